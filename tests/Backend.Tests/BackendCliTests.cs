using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Rollcourse.Cli;
using Rollcourse.Platform;

namespace Rollcourse.Backend.Tests;

[Collection("Engine")]
public sealed class BackendCliTests : IDisposable
{
    readonly string _dir = TestBackend.NewDir();

    public void Dispose()
    {
        Engine.ResetAll();
        DataPaths.Override = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int Code, string Out, string Err) Cli(params string[] args) => CliIn(_dir, CancellationToken.None, args);

    static (int Code, string Out, string Err) CliIn(string dataDir, CancellationToken stop, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var env = new CliEnvironment { Out = output, Err = error, Stop = stop };
        int code = CommandLine.Run(new[] { "--data-dir", dataDir }.Concat(args).ToArray(), env);
        return (code, output.ToString(), error.ToString());
    }

    string File(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_commands_work_on_the_data_folder_s_database_without_a_server()
    {
        var doc = File("newer.json", "{\"version\": {\"x86\": \"9.9\"}}");
        Assert.Equal(0, Cli("backend", "set-document", "BaseData", doc).Code);
        Assert.Equal(0, Cli("backend", "fault", "/config/CommonData.json", "--status", "500", "--times", "2").Code);
        Assert.Equal(0, Cli("backend", "fault", "/probe", "--delay", "1.5").Code);

        var faults = Cli("backend", "show", "faults").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, faults.Length);
        Assert.Contains("\"remaining\":2", faults[0]);
        var docs = Cli("backend", "show", "documents").Out;
        Assert.Contains("\"source\":\"set\"", docs);
        Assert.Contains("9.9", docs);

        var off = Cli("backend", "fault", "/probe", "--off");
        Assert.Equal(0, off.Code);
        Assert.Contains("removed", off.Out);
        Assert.Equal(0, Cli("backend", "clear").Code);
        Assert.Equal("", Cli("backend", "show", "faults").Out);
        // Cleared documents are the packaged copies again.
        Assert.Contains("\"source\":\"seed\"", Cli("backend", "show", "documents").Out);
    }

    [Fact]
    public async Task A_served_backend_takes_game_requests_and_shows_them_to_a_command_that_names_its_address()
    {
        var serverDir = Path.Combine(_dir, "server");
        using var stop = new CancellationTokenSource();
        var output = new BlockingWriter();
        var serve = Task.Run(() => CommandLine.Run(new[] { "--data-dir", serverDir, "backend", "serve", "--port", "0", "--control" },
            new CliEnvironment { Out = output, Err = output, Stop = stop.Token }));
        var line = output.WaitForLine("backend: listening on ", TimeSpan.FromSeconds(30));
        var url = line["backend: listening on ".Length..].Trim();
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", url);
        Assert.NotEqual("http://127.0.0.1:0", url);

        using (var http = new HttpClient())
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url + "/gamedownload/installcount.php?gamesid=com.rollcourse.game")).StatusCode);

        // A command with another data folder reaches that server's tables through its address.
        var shown = Cli("--backend", url, "backend", "show", "requests");
        Assert.Equal(0, shown.Code);
        Assert.Contains("/gamedownload/installcount.php?gamesid=com.rollcourse.game", shown.Out);
        Assert.Equal("", Cli("backend", "show", "requests").Out);
        Assert.Equal(0, Cli("--backend", url, "backend", "fault", "/probe", "--html").Code);
        Assert.Single(CliIn(serverDir, CancellationToken.None, "backend", "show", "faults").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        stop.Cancel();
        Assert.Equal(0, await serve.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void A_game_run_gets_the_embedded_server_which_the_platform_client_reaches_at_the_next_frame()
    {
        Engine.ResetAll();
        DataPaths.Override = _dir;
        using (var handle = StartEmbedded())
        {
            Assert.NotNull(handle);
            Assert.False(RemoteServer.IsOffline);
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", RemoteServer.BaseUrl!);
            var count = Http.GetText(RemoteServer.Resolve("/gamedownload/installcount.php?gamesid=com.rollcourse.game"));
            Engine.Frame(1f / 60f);
            Assert.True(count.isDone);
            Assert.Null(count.error);
            Assert.Contains("\"installs\":1", count.text);
        }
        Assert.True(RemoteServer.IsOffline);
        Assert.Single(Cli("backend", "show", "installs").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_held_answer_from_the_embedded_server_arrives_after_its_simulated_seconds()
    {
        Engine.ResetAll();
        DataPaths.Override = _dir;
        Assert.Equal(0, Cli("backend", "fault", "/config/BaseData.json", "--delay", "0.5").Code);
        Assert.Equal(0, Cli("backend", "fault", "/probe", "--reset").Code);
        DataPaths.Override = _dir;
        using var handle = StartEmbedded();
        var held = Http.GetText(RemoteServer.Resolve("/config/BaseData.json"));
        var reset = Http.GetText(RemoteServer.Resolve("/probe"));
        int frames = 0;
        while (!held.isDone && frames < 600) { Engine.Frame(1f / 60f); frames++; }
        Assert.Null(held.error);
        Assert.Contains("InterstitialAdsShowingType", held.text);
        Assert.InRange(frames, 30, 32);
        Assert.NotNull(reset.error);
    }

    [Fact]
    public void A_document_over_the_answer_cap_reaches_the_game_as_an_error()
    {
        Engine.ResetAll();
        var big = File("big.json", "[" + new string(' ', Http.MaxBodyBytes) + "]");
        Assert.Equal(0, Cli("backend", "set-document", "BaseData", big).Code);
        DataPaths.Override = _dir;
        using var handle = StartEmbedded();
        var tooBig = Http.GetText(RemoteServer.Resolve("/config/BaseData.json"));
        var fine = Http.GetText(RemoteServer.Resolve("/config/CommonData.json"));
        Engine.Frame(1f / 60f);
        Assert.Equal("answer too large", tooBig.error);
        Assert.Null(fine.error);
    }

    [Fact]
    public void Requests_to_the_embedded_server_wait_until_it_has_started()
    {
        Engine.ResetAll();
        RemoteServer.BaseUrl = "http://127.0.0.1:9";
        RemoteServer.Ready = Task.FromException(new InvalidOperationException("the embedded server did not start"));
        var own = Http.GetText(RemoteServer.Resolve("/probe"));
        Engine.Frame(1f / 60f);
        Assert.Equal("the embedded server did not start", own.error);
    }

    static IDisposable? StartEmbedded()
    {
        var cli = new System.CommandLine.RootCommand();
        var option = BackendCli.CreateOption();
        cli.Options.Add(option);
        var headless = new System.CommandLine.Command("headless");
        cli.Subcommands.Add(headless);
        return BackendCli.Apply(cli.Parse(new[] { "headless" }), option);
    }

    [Theory]
    [InlineData("off", true)]
    [InlineData("http://10.0.0.2:8080/", false)]
    [InlineData("https://backend.example/base", false)]
    public void Off_and_an_address_start_no_server(string value, bool offline)
    {
        var cli = new System.CommandLine.RootCommand();
        var option = BackendCli.CreateOption();
        cli.Options.Add(option);
        cli.Subcommands.Add(new System.CommandLine.Command("headless"));
        Assert.Null(BackendCli.Apply(cli.Parse(new[] { "--backend", value, "headless" }), option));
        Assert.Equal(offline, RemoteServer.IsOffline);
        if (!offline)
        {
            Assert.False(RemoteServer.BaseUrl!.EndsWith('/'));
            Assert.Equal(RemoteServer.BaseUrl + "/probe", RemoteServer.Resolve("/probe"));
        }
    }

    [Theory]
    [InlineData("--backend", "ftp://files.example", "headless", "--scene", "Menu")]
    [InlineData("--backend", "localhost", "headless", "--scene", "Menu")]
    [InlineData("--backend", "http://user:secret@backend.example", "headless", "--scene", "Menu")]
    [InlineData("--backend", "", "backend", "show", "requests")]
    [InlineData("backend", "show", "passwords")]
    [InlineData("backend", "fault", "/probe")]
    [InlineData("backend", "fault", "probe", "--hang")]
    [InlineData("backend", "fault", "/probe", "--hang", "--html")]
    [InlineData("backend", "fault", "/probe", "--status", "700")]
    [InlineData("backend", "fault", "/probe", "--status", "abc")]
    [InlineData("backend", "fault", "/probe", "--delay", "-1")]
    [InlineData("backend", "fault", "/probe", "--delay", "NaN")]
    [InlineData("backend", "fault", "/probe", "--reset", "--times", "0")]
    [InlineData("backend", "fault", "/probe", "--off", "--times", "2")]
    [InlineData("backend", "fault", "/probe", "--body", "/no/such/file.json")]
    [InlineData("backend", "fault", "/control/clear", "--reset")]
    [InlineData("backend", "set-document", "Secrets", "/etc/hostname")]
    [InlineData("backend", "set-document", "BaseData", "/no/such/file.json")]
    [InlineData("backend", "serve", "--port", "70000")]
    [InlineData("backend", "serve", "--port", "-1")]
    public void Bad_input_is_one_error_line_and_exit_2(params string[] args)
    {
        var (code, output, err) = Cli(args);
        Assert.Equal(2, code);
        var lines = (output + err).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.StartsWith("result: ", StringComparison.Ordinal) ? l["result: ".Length..] : l).ToList();
        Assert.StartsWith("error: ", Assert.Single(lines));
    }

    [Fact]
    public void A_port_in_use_and_a_data_folder_that_cannot_be_made_are_one_error_line_and_exit_2()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen(1);
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        var (code, output, err) = Cli("backend", "serve", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal($"error: port {port} on 127.0.0.1 is in use", err.Trim());

        var blocker = File("plain-file", "x");
        foreach (var args in new[] { new[] { "backend", "show", "installs" }, new[] { "headless", "--scene", "Menu", "--seconds", "1" } })
        {
            var blocked = CliIn(Path.Combine(blocker, "data"), CancellationToken.None, args);
            Assert.Equal(2, blocked.Code);
            var line = Assert.Single((blocked.Out + blocked.Err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("error: ", line);
        }

        taken.Dispose(); // nothing listens there now
        var unreachable = Cli("--backend", $"http://127.0.0.1:{port}", "backend", "show", "installs");
        Assert.Equal(2, unreachable.Code);
        Assert.StartsWith("error: ", unreachable.Err);
    }

    /// <summary>Collects what a command writes from its own thread; a test waits for a line.</summary>
    sealed class BlockingWriter : StringWriter
    {
        readonly object _gate = new();
        readonly System.Text.StringBuilder _text = new();

        public override void Write(char value) { lock (_gate) { _text.Append(value); Monitor.PulseAll(_gate); } }
        public override void Write(string? value) { lock (_gate) { _text.Append(value); Monitor.PulseAll(_gate); } }
        public override void WriteLine(string? value) => Write(value + "\n");

        public string WaitForLine(string prefix, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            lock (_gate)
            {
                while (true)
                {
                    var text = _text.ToString();
                    var end = text.LastIndexOf('\n');
                    var line = end < 0 ? null : text[..end].Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                    if (line != null) return line;
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) throw new TimeoutException("no line '" + prefix + "' in: " + _text);
                    Monitor.Wait(_gate, left);
                }
            }
        }
    }
}
