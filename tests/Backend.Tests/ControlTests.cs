/*
 * Exercises the backend's control surface and the ways it opens its database or fails to start. A
 * RemoteBackendControl sends its calls over HTTP to the /control/ routes, which act on the same
 * data that b.Control reaches directly, so one side can verify the other. Tests that need a
 * running server start their own and dispose it with await using. The database tests prepare a
 * folder first, then call BackendDatabase.Open, with a list collecting the lines it reports.
 * Expected failures arrive as BackendException, and the tests check the message because that text
 * is what a user gets to see.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Rollcourse.Backend.Tests;

public sealed class ControlTests
{
    [Fact]
    public async Task The_remote_control_does_over_http_what_the_local_one_does_on_the_file()
    {
        await using var b = await TestBackend.Start(control: true);
        using var remote = new RemoteBackendControl(b.Url);
        // Gives the installs table a row, so the comparison below is not between two empty
        // results.
        await b.GetText("/gamedownload/installcount.php?gamesid=com.rollcourse.game");

        Assert.Equal(b.Control.Show("installs"), remote.Show("installs"));
        remote.SetDocument("BaseData", "{\"isalterAds\": true}"u8.ToArray());
        Assert.Equal("{\"isalterAds\": true}", (await b.GetText("/config/BaseData.json")).Body);
        // Times: 1 is used up by the next request. The status rule set after it has no count, so
        // it is still stored when the first RemoveFault returns true; the second finds nothing and
        // returns false.
        remote.SetFault(new FaultRule("/probe", FaultKind.Body, Body: new byte[] { 1, 2, 3 }, Times: 1));
        Assert.Equal(new byte[] { 1, 2, 3 }, await (await b.Get("/probe")).Content.ReadAsByteArrayAsync());
        remote.SetFault(new FaultRule("/probe", FaultKind.Status, Status: 404));
        Assert.True(remote.RemoveFault("/probe"));
        Assert.False(remote.RemoveFault("/probe"));

        // A status of 1 is outside the accepted range. The message has to name the option that
        // carries the value, so the mistake can be traced to it.
        var bad = Assert.Throws<BackendException>(() => remote.SetFault(new FaultRule("/probe", FaultKind.Status, Status: 1)));
        Assert.Contains("--status", bad.Message);
        Assert.Contains("no table", Assert.Throws<BackendException>(() => remote.Show("secrets")).Message);

        // Clear brings the seed document back in place of the one set above. The Show that follows
        // is itself a control request made after the log was emptied, so it would appear in the
        // last check if such requests were logged.
        remote.Clear();
        Assert.Empty(remote.Show("installs"));
        Assert.Equal(TestBackend.BaseSeed, (await b.GetText("/config/BaseData.json")).Body);
        // Control requests change the backend; they are not part of its request log.
        Assert.DoesNotContain(b.Rows("requests"), r => r.Contains("/control/"));
    }

    [Fact]
    public async Task A_server_without_control_has_no_control_routes()
    {
        await using var b = await TestBackend.Start(control: false);
        using var remote = new RemoteBackendControl(b.Url);
        // The routes do not exist here, and the client has to turn that into an error naming the
        // option the server must be started with.
        var ex = Assert.Throws<BackendException>(() => remote.Show("requests"));
        Assert.Contains("--control", ex.Message);
        Assert.Throws<BackendException>(() => remote.Clear());
    }

    [Fact]
    public async Task A_control_request_without_the_control_header_is_refused()
    {
        // Control is on, so a 403 comes from the refusal check and not from a missing route.
        await using var b = await TestBackend.Start(control: true);
        // The shared client adds no control header. A web page can send a plain POST like this
        // across sites without asking first, but not one with a custom header, which is why the
        // header is demanded.
        var resp = await b.Client.PostAsync(b.Url + "/control/clear", new StringContent(""));
        Assert.Equal(HttpStatusCode.Forbidden, resp.StatusCode);
        // A page on another site that names this server by its own host name is refused too.
        using var req = new HttpRequestMessage(HttpMethod.Get, b.Url + "/control/show/requests");
        // Only the Host header changes; the connection still goes to b.Url. With the control
        // header present, the host name alone causes the refusal.
        req.Headers.Host = "attacker.example";
        req.Headers.Add(ControlRoutes.Header, "1");
        Assert.Equal(HttpStatusCode.Forbidden, (await b.Client.SendAsync(req)).StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1:5000", true, true)]
    [InlineData("::1", "[::1]:5000", true, true)]
    [InlineData("127.0.0.1", "localhost:5000", true, true)]
    [InlineData("10.1.2.3", "127.0.0.1:5000", true, false)]
    [InlineData("192.168.0.7", "localhost", true, false)]
    [InlineData("127.0.0.1", "rebound.example:5000", true, false)]
    [InlineData("127.0.0.1", "127.0.0.1:5000", false, false)]
    public void Control_is_for_loopback_callers_naming_a_loopback_host(string remote, string host, bool header, bool allowed)
    {
        // A hand-built context lets the caller's address be a remote one, which a real connection
        // from the test process to loopback could not show.
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        ctx.Request.Host = HostString.FromUriComponent(host);
        if (header) ctx.Request.Headers[ControlRoutes.Header] = "1";
        // Refusal returns null when the request may proceed.
        Assert.Equal(allowed, ControlRoutes.Refusal(ctx) == null);
    }

    [Fact]
    public void A_corrupt_database_is_kept_aside_byte_identical_and_a_new_one_started()
    {
        var dir = TestBackend.NewDir();
        // Has to be the path Open uses below the data folder, or Open would simply create a
        // database elsewhere and never meet the junk.
        var file = Path.Combine(dir, "backend", "backend.db");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var junk = "not a database, just text that went where the database was\n"u8.ToArray();
        File.WriteAllBytes(file, junk);
        var lines = new List<string>();

        var db = BackendDatabase.Open(dir, lines.Add);

        var line = Assert.Single(lines);
        // Exactly one copy is kept, and the reported line must contain its name so that the user
        // can find it.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "backend.db.corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(junk, File.ReadAllBytes(aside));
        // Counting from 1 shows that the replacement database has usable tables and starts empty.
        var maker = new MakerServerData(db, null);
        Assert.Equal(1, maker.CountInstall("com.rollcourse.game"));
        // A second open finds a good database: nothing more is kept aside.
        BackendDatabase.Open(dir, lines.Add);
        // Still one line, and the install counted above is still there, so the second open neither
        // reported nor replaced anything.
        Assert.Single(lines);
        Assert.Single(BackendTables.Rows(db, "installs"));
    }

    [Fact]
    public async Task A_truncated_database_is_kept_aside_too()
    {
        var dir = TestBackend.NewDir();
        var db = BackendDatabase.Open(dir);
        var maker = new MakerServerData(db, null);
        // Distinct ids make 200 separate rows, giving the file content beyond its first page for
        // the cut to remove.
        for (int i = 0; i < 200; i++) maker.CountInstall("com.rollcourse.game" + i);
        // Pooled connections keep the file open after use. They must be closed before the file is
        // read and rewritten underneath them.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var file = db.FilePath;
        var bytes = await File.ReadAllBytesAsync(file);
        // Keep the header page and cut the rest: the file still says it is a database.
        await File.WriteAllBytesAsync(file, bytes.AsSpan(0, Math.Min(bytes.Length, 4096 + 100)).ToArray());
        // SQLite replays a leftover write-ahead log on opening, which could bring back the pages
        // just cut off.
        if (File.Exists(file + "-wal")) File.Delete(file + "-wal");
        var lines = new List<string>();
        var reopened = BackendDatabase.Open(dir, lines.Add);
        Assert.Single(lines);
        Assert.Empty(BackendTables.Rows(reopened, "installs"));
    }

    [Fact]
    public async Task Port_in_use_and_an_unusable_data_folder_are_one_line_each()
    {
        await using var b = await TestBackend.Start();
        // The port is taken by the running server, so Bind itself throws.
        var inUse = Assert.Throws<BackendException>(() => BackendServer.Bind(new BackendOptions { DataDir = b.Dir, Port = b.Server.Port }));
        Assert.Contains("in use", inUse.Message);

        // A path below a regular file can never become a folder, whatever the permissions of the
        // account running the test.
        var blocker = Path.Combine(b.Dir, "a-file");
        File.WriteAllText(blocker, "x");
        var ex = Assert.Throws<BackendException>(() => BackendDatabase.Open(Path.Combine(blocker, "data")));
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public async Task A_server_that_cannot_open_its_database_turns_callers_away_at_once()
    {
        var dir = TestBackend.NewDir();
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "x");
        // Bind succeeds although the data folder is unusable; the database is opened in
        // StartAsync, so that is where the failure shows.
        await using var server = BackendServer.Bind(new BackendOptions { DataDir = Path.Combine(blocker, "data") });
        await Assert.ThrowsAsync<BackendException>(() => server.StartAsync());
        // If the port stayed open with nobody answering, the request would end in
        // TaskCanceledException after 20 seconds and fail the assertion below.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(server.Url + "/probe"));
        // A socket error underneath means that the connection itself failed, as opposed to an HTTP
        // error answer.
        Assert.IsType<System.Net.Sockets.SocketException>(refused.InnerException);
    }

    [Fact]
    public async Task Rows_print_as_json_objects_with_the_table_s_columns()
    {
        await using var b = await TestBackend.Start();
        // Times is stored as the remaining count, still 3 because no request has reached /probe.
        // Status is left out and must print as an explicit null.
        b.Control.SetFault(new FaultRule("/probe", FaultKind.Delay, Delay: 2.5, Times: 3));
        var fault = JsonDocument.Parse(Assert.Single(b.Rows("faults"))).RootElement;
        Assert.Equal("/probe", fault.GetProperty("route").GetString());
        Assert.Equal(2.5, fault.GetProperty("delay").GetDouble());
        Assert.Equal(3, fault.GetProperty("remaining").GetInt32());
        Assert.Equal(JsonValueKind.Null, fault.GetProperty("status").ValueKind);
        var docs = b.Rows("documents").Select(r => JsonDocument.Parse(r).RootElement).ToList();
        // Also fixes the row order, which the docs[0] checks below depend on.
        Assert.Equal(new[] { "BaseData", "CommonData" }, docs.Select(d => d.GetProperty("name").GetString()));
        Assert.Equal(TestBackend.BaseSeed, docs[0].GetProperty("body").GetString());
        Assert.Equal("seed", docs[0].GetProperty("source").GetString());
        // SQLite does have this table, so the exception shows that Rows rejects the name itself.
        Assert.Throws<BackendException>(() => b.Rows("sqlite_master"));
    }
}
