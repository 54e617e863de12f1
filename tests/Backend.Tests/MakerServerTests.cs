/*
 * Tests the routes the game calls: the probe, the two JSON documents, and the install counter,
 * along with the request log kept about them. Most tests start a TestBackend, make requests over
 * HTTP and then read the tables back through b.Rows, whose rows are JSON strings that are parsed
 * before comparing. A document comes either from a seed file or from SetDocument, and a set one
 * wins until Clear. The packaged-documents test binds a server to the shipped seed folder, and the
 * log test works on RequestLogData alone with no server.
 */
using System.Text.Json;

namespace Rollcourse.Backend.Tests;

public sealed class MakerServerTests
{
    [Fact]
    public async Task Probe_and_documents_answer_and_every_request_is_logged_with_its_query()
    {
        await using var b = await TestBackend.Start();
        var probe = await b.GetText("/probe");
        Assert.Equal(200, probe.Status);
        Assert.Equal(TestBackend.CommonSeed, (await b.GetText("/config/CommonData.json")).Body);
        var baseData = await b.GetText("/config/BaseData.json");
        Assert.Equal(TestBackend.BaseSeed, baseData.Body);
        Assert.Equal("application/json", baseData.Response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(404, (await b.GetText("/config/Other.json")).Status);
        // The path exists but the method is wrong, hence 405 and not 404.
        Assert.Equal(405, (int)(await b.Client.PostAsync(b.Url + "/probe", new StringContent(""))).StatusCode);

        var rows = b.Rows("requests").Select(r => JsonDocument.Parse(r).RootElement).ToList();
        // Rows come back in the order the requests were made, and refused ones are logged too. The
        // two /probe entries differ by method, so the last must be the POST.
        Assert.Equal(new[] { "/probe", "/config/CommonData.json", "/config/BaseData.json", "/config/Other.json", "/probe" },
            rows.Select(r => r.GetProperty("path").GetString()));
        Assert.Equal(new[] { 200, 200, 200, 404, 405 }, rows.Select(r => r.GetProperty("status").GetInt32()));
        Assert.Equal("POST", rows[^1].GetProperty("method").GetString());
        Assert.True(DateTime.TryParse(rows[0].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public async Task Installs_are_counted_per_package_id_in_one_row_each()
    {
        await using var b = await TestBackend.Start();
        const string route = "/gamedownload/installcount.php?gamesid=";
        var first = await b.GetText(route + "com.rollcourse.game");
        Assert.Equal(200, first.Status);
        // The answer carries the new total, so the first request for an id returns 1.
        Assert.Equal(1, JsonDocument.Parse(first.Body).RootElement.GetProperty("installs").GetInt64());
        await b.GetText(route + "com.rollcourse.game");
        await b.GetText(route + "com.rollcourse.other");

        var rows = b.Rows("installs").Select(r => JsonDocument.Parse(r).RootElement).ToList();
        Assert.Equal(new[] { "com.rollcourse.game", "com.rollcourse.other" }, rows.Select(r => r.GetProperty("package_id").GetString()));
        // The id requested twice stands at 2 in a single row, and the other id has its own count.
        Assert.Equal(new[] { 2L, 1L }, rows.Select(r => r.GetProperty("install_count").GetInt64()));
        // The query is logged as part of the path. The escaped quote at the end of the pattern
        // makes sure nothing follows the id.
        Assert.Contains(b.Rows("requests"), r => r.Contains("\"path\":\"/gamedownload/installcount.php?gamesid=com.rollcourse.game\""));
    }

    /// <summary>
    /// In order: no query, an empty id, a blank one, the id given twice, an id containing a line
    /// feed (%0A), and a query without gamesid.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?gamesid=")]
    [InlineData("?gamesid=%20")]
    [InlineData("?gamesid=a&gamesid=b")]
    [InlineData("?gamesid=a%0Ab")]
    [InlineData("?other=com.rollcourse.game")]
    public async Task The_counter_refuses_a_missing_or_unusable_package_id_and_counts_nothing(string query)
    {
        await using var b = await TestBackend.Start();
        Assert.Equal(400, (await b.GetText("/gamedownload/installcount.php" + query)).Status);
        // One character over the limit, the shortest id that is too long.
        Assert.Equal(400, (await b.GetText("/gamedownload/installcount.php?gamesid=" + new string('a', MakerServer.MaxPackageIdLength + 1))).Status);
        Assert.Empty(b.Rows("installs"));
    }

    [Fact]
    public async Task A_hostile_package_id_is_stored_as_text_and_leaves_the_tables_alone()
    {
        await using var b = await TestBackend.Start();
        const string hostile = "x'); DROP TABLE installs; DELETE FROM documents; --";
        // Escaping keeps the quotes, spaces and semicolons together as one parameter value, so the
        // server receives the string whole.
        var answer = await b.GetText("/gamedownload/installcount.php?gamesid=" + Uri.EscapeDataString(hostile));
        Assert.Equal(200, answer.Status);
        await b.GetText("/gamedownload/installcount.php?gamesid=" + Uri.EscapeDataString(hostile));

        var row = JsonDocument.Parse(Assert.Single(b.Rows("installs"))).RootElement;
        Assert.Equal(hostile, row.GetProperty("package_id").GetString());
        // The second request found the row of the first, so the id is matched as well as stored
        // exactly as text.
        Assert.Equal(2, row.GetProperty("install_count").GetInt64());
        // The two seeded documents are still there, so the DELETE inside the id was not executed.
        Assert.Equal(2, b.Rows("documents").Count);
        Assert.Equal(TestBackend.BaseSeed, (await b.GetText("/config/BaseData.json")).Body);
    }

    [Fact]
    public async Task A_set_document_is_served_unchecked_until_cleared_and_seeds_follow_their_files()
    {
        await using var b = await TestBackend.Start();
        // 0xFF cannot occur in UTF-8 and the brackets are never closed, so parsing the document or
        // passing it through a string would fail or change the bytes.
        var broken = new byte[] { (byte)'{', 0xFF, 0x00, (byte)'[' };
        b.Control.SetDocument("BaseData", broken);
        var resp = await b.Get("/config/BaseData.json");
        Assert.Equal(broken, await resp.Content.ReadAsByteArrayAsync());
        // Only the known document names can be set; a new name is refused, not added.
        Assert.Throws<BackendException>(() => b.Control.SetDocument("Other", broken));

        // A changed seed file replaces a seeded document, never one that was set.
        File.WriteAllText(Path.Combine(b.SeedDir, "CommonData.txt"), "{\"MoreGames\": \"Changed\"}");
        File.WriteAllText(Path.Combine(b.SeedDir, "BaseData.txt"), "{\"isalterAds\": true}");
        // Seed reads the files again into the running server's database, which stands in for a
        // restart with changed files.
        new MakerServerData(b.Server.Database!, b.SeedDir).Seed();
        Assert.Equal("{\"MoreGames\": \"Changed\"}", (await b.GetText("/config/CommonData.json")).Body);
        Assert.Equal(broken, await (await b.Get("/config/BaseData.json")).Content.ReadAsByteArrayAsync());

        // Clearing drops the set bytes and goes back to the seed file as it is now: the changed
        // text from above, not what the server started with.
        b.Control.Clear();
        // The tables are read before the next request, which would itself add a row to the request
        // log.
        Assert.All(new[] { "requests", "installs", "faults" }, t => Assert.Empty(b.Rows(t)));
        Assert.Equal("{\"isalterAds\": true}", (await b.GetText("/config/BaseData.json")).Body);
    }

    [Fact]
    public async Task The_packaged_documents_are_served_as_the_game_finds_them()
    {
        var seeds = Path.Combine(Platform.ContentPaths.Root, "services");
        var dir = TestBackend.NewDir();
        await using var server = BackendServer.Bind(new BackendOptions { DataDir = dir, SeedDir = seeds });
        await server.StartAsync();
        using var http = new HttpClient();
        foreach (var name in MakerServerData.DocumentNames)
        {
            var served = await http.GetByteArrayAsync(server.Url + "/config/" + name + ".json");
            // Compared as bytes, so a change of encoding or line endings on the way would show.
            Assert.Equal(File.ReadAllBytes(Path.Combine(seeds, name + ".txt")), served);
            using var doc = JsonDocument.Parse(served); // the packaged copies are well-formed
        }
        var baseData = JsonDocument.Parse(await http.GetByteArrayAsync(server.Url + "/config/BaseData.json")).RootElement;
        Assert.StartsWith("Love Rollcourse", baseData.GetProperty("RatePopUp").GetProperty("message").GetString());
        Assert.Equal("/rollcourse/tw/", baseData.GetProperty("Share").GetProperty("TwitterShare").GetString());
    }

    [Fact]
    public void The_request_log_keeps_the_newest_rows_and_drops_the_oldest()
    {
        var db = BackendDatabase.Open(TestBackend.NewDir());
        var log = new RequestLogData(db, keepRows: 100);
        for (int i = 1; i <= 1000; i++) log.Add(BackendDatabase.Now(), "GET", "/probe?n=" + i, 200);
        var rows = BackendTables.Rows(db, "requests");
        // The log may run past keepRows by up to 256 rows, so 100 to 356 are accepted after 1000
        // additions. Code reading the log must not expect exactly keepRows.
        Assert.InRange(rows.Count, 100, 100 + 256);
        // The closing quote in the patterns ends the number. Without it, the search for n=1 below
        // would also match n=1000.
        Assert.Contains("/probe?n=1000\"", rows[^1]);
        Assert.DoesNotContain(rows, r => r.Contains("/probe?n=1\""));
    }
}
