/*
 * Runs a backend server inside the test process so that tests can call it over HTTP and then look
 * into its database. Start makes a folder, the constructor writes the seed files and binds the
 * server, and only then is the server started. Get and GetText send requests, while Rows and
 * RequestRows read the tables directly. Disposing stops the server before its folder is deleted.
 */
using System.Text;

namespace Rollcourse.Backend.Tests;

/// <summary>A backend on 127.0.0.1 (system-chosen port) over a fresh data folder, with small seed documents.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string CommonSeed = "{\"MoreGames\": \"com.rollcourse.marblerush\"}";
    public const string BaseSeed = "{\"InterstitialAdsShowingType\": 1, \"MenuAds\": [2, 0], \"AdsDelay\": {\"AdToAdDelay\": 30.0}}";

    public string Dir { get; }
    public string SeedDir { get; }
    public BackendServer Server { get; }
    public HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Filled by the server's log callback under a lock on this list; take the same lock to read it
    /// while the server may still log.
    /// </summary>
    public List<string> Lines { get; } = new();
    public string Url => Server.Url;
    public LocalBackendControl Control => new(Server.Database!, SeedDir);

    TestBackend(string dir, bool control)
    {
        Dir = dir;
        SeedDir = Path.Combine(dir, "seed");
        // Creates the parent folder too, and must come before the two seed files are written.
        Directory.CreateDirectory(SeedDir);
        File.WriteAllText(Path.Combine(SeedDir, "CommonData.txt"), CommonSeed);
        File.WriteAllText(Path.Combine(SeedDir, "BaseData.txt"), BaseSeed);
        Server = BackendServer.Bind(new BackendOptions
        {
            DataDir = Path.Combine(dir, "data"),
            SeedDir = SeedDir,
            Port = 0,
            Control = control,
            Log = line => { lock (Lines) Lines.Add(line); },
        });
    }

    public static async Task<TestBackend> Start(bool control = true)
    {
        var dir = NewDir();
        var b = new TestBackend(dir, control);
        await b.Server.StartAsync();
        return b;
    }

    public static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollcourse-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public async Task<HttpResponseMessage> Get(string path, bool simulatedClock = false)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Url + path);
        if (simulatedClock) req.Headers.Add("X-Rollcourse-Clock", "simulated");
        return await Client.SendAsync(req);
    }

    public async Task<(int Status, string Body, HttpResponseMessage Response)> GetText(string path, bool simulatedClock = false)
    {
        var resp = await Get(path, simulatedClock);
        // The response is returned undisposed, so a caller can still check its headers after the
        // body has been read.
        return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync(), resp);
    }

    public IReadOnlyList<string> Rows(string table) => BackendTables.Rows(Server.Database!, table);

    /// <summary>The request log once it has <paramref name="count"/> rows: a request the client saw end
    /// without an answer (dropped, given up) may still be finishing on the server.</summary>
    public async Task<IReadOnlyList<string>> RequestRows(int count)
    {
        // Waits at most 250 times 20 ms, about 5 seconds, then returns whatever is there, so a
        // shortfall shows up in the caller's assertion.
        for (int i = 0; i < 250 && Rows("requests").Count < count; i++) await Task.Delay(20);
        return Rows("requests");
    }

    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        // Pooled connections can keep the database file open after the server has gone, which
        // would block the delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
