/*
 * Parses the choice of backend for a run and acts on it, and defines the commands that serve,
 * inspect and change a backend's data. For a game run, Apply validates nothing further but turns
 * the parsed BackendChoice into RemoteServer.BaseUrl and RemoteServer.Ready, the shared state that
 * ControlForRun reads later, so Apply has to come first. The handle it returns for an embedded
 * server must be disposed when the run ends. The backend commands leave that state alone: they
 * check their arguments, then go through WithControl, which picks a remote or a database control
 * for one piece of work. Serve instead holds a server in the foreground until it is stopped.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.InteropServices;
using Rollcourse.Backend;
using Rollcourse.Platform;

namespace Rollcourse.Cli;

/// <summary>Which backend a run talks to: the embedded one, none, or one at an address.</summary>
public sealed record BackendChoice(BackendChoice.Modes Mode, string? Url = null)
{
    /// <summary>
    /// Parse sets Url for Remote alone; Local and Off leave it null.
    /// </summary>
    public enum Modes { Local, Off, Remote }

    public static readonly BackendChoice Local = new(Modes.Local);
    public static readonly BackendChoice Off = new(Modes.Off);

    /// <summary>
    /// Gives back text that Parse accepts: local, off, or the trimmed address of a remote choice.
    /// </summary>
    public override string ToString() => Mode switch { Modes.Local => "local", Modes.Off => "off", _ => Url ?? "" };

    /// <summary>Null when <paramref name="text"/> names no backend; <paramref name="problem"/> then says why.</summary>
    public static BackendChoice? Parse(string text, out string? problem)
    {
        // The words are matched exactly, case included, so "Local" falls through to the address
        // check and is refused there.
        problem = null;
        if (text == "local") return Local;
        if (text == "off") return Off;
        // TryCreate comes first because the later tests need a non-null uri. The scheme test is
        // needed as well: a text such as "ftp:" plus a host is a valid absolute URI, and on Unix
        // so is a plain rooted path.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host))
        {
            problem = $"--backend expects local, off or an http:// or https:// address, got '{text}'";
            return null;
        }
        // This message leaves the text out, unlike the ones around it, so the user name and
        // password are not repeated in it.
        if (uri.UserInfo.Length > 0) { problem = "--backend: the address must not carry a user name or password"; return null; }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) { problem = $"--backend: the address takes no query or fragment, got '{text}'"; return null; }
        // Trailing slashes are cut so that a route beginning with a slash can be appended without
        // doubling it: a path of /game/ is kept as /game, and a bare / disappears.
        return new BackendChoice(Modes.Remote, uri.GetLeftPart(UriPartial.Path).TrimEnd('/'));
    }
}

/// <summary>
/// The <c>--backend</c> option, the embedded server of a game run, and the <c>backend</c> commands. The commands
/// work on the data folder's database directly (a server using the same folder sees the change at its next
/// request), or, with <c>--backend URL</c>, on that server through its control routes.
/// </summary>
static class BackendCli
{
    /// <summary>Commands that run the game and so get the embedded server with <c>--backend local</c>.</summary>
    static readonly HashSet<string> GameCommands = new(StringComparer.Ordinal) { "headless", "shot", "bench" };

    /// <summary>
    /// Recursive makes the option valid after subcommands too, which is how the backend commands
    /// can share it with game runs.
    /// </summary>
    public static Option<BackendChoice> CreateOption() => new("--backend")
    {
        Description = "The game's server: local (embedded, the default), off (offline) or an http(s) address",
        HelpName = "local|off|URL",
        Recursive = true,
        DefaultValueFactory = _ => BackendChoice.Local,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            var choice = BackendChoice.Parse(text, out var problem);
            // The added error fails the parse; the Local returned below only satisfies the
            // parser's need for a non-null value.
            if (choice == null) r.AddError(problem!);
            return choice ?? BackendChoice.Local;
        },
    };

    /// <summary>
    /// Points <see cref="RemoteServer"/> at the run's backend. For a game run on <c>local</c> the embedded server takes
    /// its port now and starts on a background thread; the returned handle stops it when the run ends.
    /// </summary>
    public static IDisposable? Apply(ParseResult parse, Option<BackendChoice> option)
    {
        var choice = parse.GetValue(option) ?? BackendChoice.Local;
        var command = parse.CommandResult.Command;
        // The root command with no subcommand counts as a game run. The name tested is that of the
        // innermost command, so "bench" passes while "backend show" is tested as "show", returns
        // null and leaves RemoteServer untouched.
        bool runsGame = command is RootCommand || GameCommands.Contains(command.Name);
        if (!runsGame) return null;
        switch (choice.Mode)
        {
            case BackendChoice.Modes.Off:
                RemoteServer.BaseUrl = null;
                // A completed task lets code that waits on Ready go on at once, as there is no
                // server of ours to start.
                RemoteServer.Ready = Task.CompletedTask;
                return null;
            case BackendChoice.Modes.Remote:
                RemoteServer.BaseUrl = choice.Url;
                RemoteServer.Ready = Task.CompletedTask;
                return null;
        }
        // A data folder that cannot be made is the command's one error line, not a failed start later.
        var dataDir = DataPaths.DataDir;
        try { Directory.CreateDirectory(Path.Combine(dataDir, "backend")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new UsageException($"data folder '{dataDir}': {ex.Message}");
        }
        BackendServer server;
        // Port 0 lets the system choose. Binding happens here, not in the background task, so a
        // bind failure ends the command as a usage error and server.Url is known before the start
        // completes. Control is on because ControlForRun reaches this server through its control
        // routes.
        try { server = BackendServer.Bind(Options(0, control: true, log: Log.Info)); }
        catch (BackendException ex) { throw new UsageException(ex.Message); }
        var started = Task.Run(async () =>
        {
            try { await server.StartAsync().ConfigureAwait(false); }
            catch (Exception ex)
            {
                // Logged for the user, then rethrown so the task stays faulted and a waiter on
                // RemoteServer.Ready sees the failure too.
                Log.Error($"backend: cannot start: {ex.Message}");
                throw;
            }
        });
        RemoteServer.BaseUrl = server.Url;
        RemoteServer.Ready = started;
        return new Embedded(server, started);
    }

    /// <summary>
    /// Owns the embedded server for the length of the run, together with the task that starts it.
    /// </summary>
    sealed class Embedded(BackendServer server, Task started) : IDisposable
    {
        public void Dispose()
        {
            // Cleared before the server stops, so a later ControlForRun opens the database and
            // does not call an address that is going away.
            RemoteServer.BaseUrl = null;
            RemoteServer.Ready = Task.CompletedTask;
            // A run that ends at once still lets the start finish, so nothing starts after the run.
            // A request held open (a hang fault) must not keep the process from ending: both waits are bounded.
            try { started.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
            // A wait that runs out returns false and one on a failed task throws
            // AggregateException, which is dropped so that ending the run does not fail. The two
            // waits add up to at most 15 seconds.
            try { server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        }
    }

    /// <summary>
    /// Shared by the embedded and the foreground server, so both use the same data and seed folders
    /// and differ only in port, control routes and log.
    /// </summary>
    static BackendOptions Options(int port, bool control, Action<string> log) => new()
    {
        DataDir = DataPaths.DataDir,
        SeedDir = SeedDir(),
        Port = port,
        Control = control,
        Log = log,
    };

    /// <summary>
    /// Null when no content root is found; otherwise the services folder beneath it.
    /// </summary>
    static string? SeedDir()
    {
        var root = ContentPaths.TryFindRoot();
        return root == null ? null : Path.Combine(root, "services");
    }

    /// <summary>
    /// The control of the server this run talks to, for script steps that set faults or look at tables: the
    /// embedded or given server through its control routes, or the data folder's database when offline.
    /// </summary>
    public static IBackendControl ControlForRun() =>
        RemoteServer.BaseUrl is { } url
            ? new RemoteBackendControl(url)
            : new LocalBackendControl(BackendDatabase.Open(DataPaths.DataDir, Log.Info), SeedDir());

    // ---------------------------------------------------------------- the backend command

    public static Command CreateCommand(CliEnvironment env, Option<BackendChoice> backendOption)
    {
        var cmd = new Command("backend", "Run the game's server alone, or look at and change what it holds");

        var port = new Option<int>("--port")
        {
            Description = "Port on 127.0.0.1 (0: the system chooses; the line printed names the real one)",
            HelpName = "N",
            DefaultValueFactory = _ => 0,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // NumberStyles.None admits digits only, so "-1" and "+80" fail to parse and just
                // the upper bound is left to test: 65535 passes, 65536 does not.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= 65535) return v;
                r.AddError($"--port expects a port from 0 to 65535, got '{text}'");
                return 0;
            },
        };
        var control = new Option<bool>("--control") { Description = "Also answer the control routes (faults, documents, show, clear) from this machine" };
        var serve = new Command("serve", "Run the server in the foreground until interrupted") { port, control };
        serve.SetAction(p => Serve(env, p.GetValue(port), p.GetValue(control)));
        cmd.Subcommands.Add(serve);

        var table = new Argument<string>("TABLE") { Description = "One of: " + string.Join(", ", BackendTables.Names) };
        var show = new Command("show", "Print a table, one JSON object per row") { table };
        show.SetAction(p =>
        {
            var name = p.GetValue(table)!;
            // Checked before WithControl, so a wrong name is reported without opening a database
            // or contacting a server.
            if (!BackendTables.Has(name)) throw new UsageException($"no table '{name}' (tables: {string.Join(", ", BackendTables.Names)})");
            return WithControl(env, p.GetValue(backendOption), c =>
            {
                // Rows are written inside the callback because the control is disposed as soon as
                // it returns.
                foreach (var row in c.Show(name)) env.Out.WriteLine(row);
            });
        });
        cmd.Subcommands.Add(show);

        var docName = new Argument<string>("DOCUMENT") { Description = "CommonData or BaseData" };
        var docFile = new Argument<string>("FILE") { Description = "File whose bytes are served as they are, unchecked" };
        var setDocument = new Command("set-document", "Serve a file as one of the configuration documents") { docName, docFile };
        setDocument.SetAction(p =>
        {
            var name = p.GetValue(docName)!;
            if (!MakerServerData.IsDocumentName(name))
                throw new UsageException($"no document '{name}' (documents: {string.Join(", ", MakerServerData.DocumentNames)})");
            // Read before a control is opened, so an unreadable or oversized file changes nothing
            // on the backend.
            var bytes = ReadFile(p.GetValue(docFile)!, "document");
            return WithControl(env, p.GetValue(backendOption), c => c.SetDocument(name, bytes));
        });
        cmd.Subcommands.Add(setDocument);

        cmd.Subcommands.Add(FaultCommand(env, backendOption));

        var clear = new Command("clear", "Empty every table; the documents go back to the packaged copies");
        clear.SetAction(p => WithControl(env, p.GetValue(backendOption), c => c.Clear()));
        cmd.Subcommands.Add(clear);
        return cmd;
    }

    /// <summary>
    /// Turns the options into one FaultRule. Those with a value are kept as text, so null means
    /// "not given" and the number checks can word their own errors.
    /// </summary>
    static Command FaultCommand(CliEnvironment env, Option<BackendChoice> backendOption)
    {
        var route = new Argument<string>("ROUTE") { Description = "Path the fault applies to, e.g. /config/BaseData.json" };
        var status = new Option<string?>("--status") { Description = "Answer with this HTTP status", HelpName = "N" };
        var delay = new Option<string?>("--delay") { Description = "Answer after S seconds (simulated seconds in headless runs)", HelpName = "S" };
        var hang = new Option<bool>("--hang") { Description = "Never answer (the client's time-out applies)" };
        var malformed = new Option<bool>("--malformed") { Description = "Send the answer's JSON cut short" };
        var html = new Option<bool>("--html") { Description = "Send an HTML error page with status 200" };
        var reset = new Option<bool>("--reset") { Description = "Drop the connection without an answer" };
        var body = new Option<string?>("--body") { Description = "Answer with this file's bytes, status 200", HelpName = "FILE" };
        var off = new Option<bool>("--off") { Description = "Remove the route's fault" };
        var times = new Option<string?>("--times") { Description = "Apply the fault K times, then clear it (default: until cleared)", HelpName = "K" };
        var cmd = new Command("fault", "Make one route misbehave: give exactly one of --status, --delay, --hang, --malformed, --html, --reset, --body, --off")
        {
            route, status, delay, hang, malformed, html, reset, body, off, times,
        };
        cmd.SetAction(p =>
        {
            var path = p.GetValue(route)!;
            // Collects every kind given so that the error can name them: --hang with --html yields
            // "got --hang and --html". --times is not collected, since it qualifies a kind and is
            // not one itself.
            var chosen = new List<string>();
            if (p.GetValue(status) != null) chosen.Add("--status");
            if (p.GetValue(delay) != null) chosen.Add("--delay");
            if (p.GetValue(hang)) chosen.Add("--hang");
            if (p.GetValue(malformed)) chosen.Add("--malformed");
            if (p.GetValue(html)) chosen.Add("--html");
            if (p.GetValue(reset)) chosen.Add("--reset");
            if (p.GetValue(body) != null) chosen.Add("--body");
            if (p.GetValue(off)) chosen.Add("--off");
            if (chosen.Count != 1)
                throw new UsageException(chosen.Count == 0
                    ? "backend fault needs one of --status, --delay, --hang, --malformed, --html, --reset, --body, --off"
                    : $"backend fault takes one kind of fault, got {string.Join(" and ", chosen)}");
            if (FaultRule.RouteProblem(path) is { } rp) throw new UsageException(rp);

            // Stays null without --times, which leaves the fault in place until it is cleared.
            int? count = null;
            if (p.GetValue(times) is { } t)
            {
                if (chosen[0] == "--off") throw new UsageException("--times does not go with --off");
                if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k < 1 || k > FaultRule.MaxTimes)
                    throw new UsageException($"--times expects a whole number from 1 to {FaultRule.MaxTimes}, got '{t}'");
                count = k;
            }
            // Returns before the switch below, which has no arm for --off. The exit code is 0
            // whether or not the route had a fault.
            if (chosen[0] == "--off")
                return WithControl(env, p.GetValue(backendOption), c => env.Out.WriteLine(c.RemoveFault(path) ? $"backend: fault on {path} removed" : $"backend: no fault on {path}"));

            // Exactly one kind is left here and --off is gone, so the last arm can only be --body.
            // Values are parsed inside the chosen arm.
            FaultRule fault = chosen[0] switch
            {
                "--status" => new FaultRule(path, FaultKind.Status, Status: ParseStatus(p.GetValue(status)!), Times: count),
                "--delay" => new FaultRule(path, FaultKind.Delay, Delay: ParseSeconds(p.GetValue(delay)!), Times: count),
                "--hang" => new FaultRule(path, FaultKind.Hang, Times: count),
                "--malformed" => new FaultRule(path, FaultKind.Malformed, Times: count),
                "--html" => new FaultRule(path, FaultKind.Html, Times: count),
                "--reset" => new FaultRule(path, FaultKind.Reset, Times: count),
                _ => new FaultRule(path, FaultKind.Body, Body: ReadFile(p.GetValue(body)!, "--body"), Times: count),
            };
            // The finished rule is checked before either kind of control receives it.
            if (fault.Problem() is { } problem) throw new UsageException(problem);
            return WithControl(env, p.GetValue(backendOption), c => c.SetFault(fault));
        });
        return cmd;
    }

    /// <summary>
    /// Digits only, both ends included: 200 and 599 pass, 199, 600 and "+200" are refused.
    /// </summary>
    static int ParseStatus(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 200 and <= 599
            ? v
            : throw new UsageException($"--status expects an HTTP status from 200 to 599, got '{text}'");

    /// <summary>
    /// Fractions and exponents are read, so "1e1" means 10 seconds. IsFinite turns away NaN and
    /// infinity, which the parser can also produce.
    /// </summary>
    static double ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0 && v <= FaultRule.MaxDelaySeconds
            ? v
            : throw new UsageException($"--delay expects seconds from 0 to {FaultRule.MaxDelaySeconds.ToString(CultureInfo.InvariantCulture)}, got '{text}'");

    static byte[] ReadFile(string path, string what)
    {
        try
        {
            var info = new FileInfo(path);
            // Exists is false for a directory as well, so naming one gives this message.
            if (!info.Exists) throw new UsageException($"{what}: no file '{path}'");
            // The length is tested before reading, so an oversized file is never loaded by this
            // call. The shift by 20 turns bytes into MiB for the message: 1048576 becomes 1.
            if (info.Length > FaultRule.MaxBodyBytes) throw new UsageException($"{what}: '{path}' is larger than {FaultRule.MaxBodyBytes >> 20} MiB");
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{what}: cannot read '{path}': {ex.Message}");
        }
    }

    /// <summary>Runs <paramref name="work"/> on the chosen backend: a server by address, else the data folder's database.</summary>
    static int WithControl(CliEnvironment env, BackendChoice? choice, Action<IBackendControl> work)
    {
        // Anything but a remote choice with an address uses the database, so --backend off works
        // there just as local does. Database log lines go to Err, which keeps Out for the
        // command's own output. A BackendException from opening or from the work becomes a usage
        // error.
        try
        {
            using IBackendControl control = choice is { Mode: BackendChoice.Modes.Remote, Url: { } url }
                ? new RemoteBackendControl(url)
                : new LocalBackendControl(BackendDatabase.Open(DataPaths.DataDir, line => env.Err.WriteLine(line)), SeedDir());
            work(control);
            return 0;
        }
        catch (BackendException ex)
        {
            throw new UsageException(ex.Message);
        }
    }

    static int Serve(CliEnvironment env, int port, bool control)
    {
        // A standalone server owns its data folder as a game does: a second server or a game there is refused.
        Commands.LockForGame();
        BackendServer server;
        try
        {
            // The lock keeps lines whole when log calls arrive from several threads.
            server = BackendServer.Bind(Options(port, control, line => { lock (env.Err) env.Err.WriteLine(line); }));
            // GetResult rethrows the start's own exception, where Wait would wrap it in an
            // AggregateException that the catch below would miss.
            server.StartAsync().GetAwaiter().GetResult();
        }
        catch (BackendException ex)
        {
            throw new UsageException(ex.Message);
        }
        // Either env.Stop or a signal ends the wait below.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(env.Stop);
        void Interrupt(PosixSignalContext c)
        {
            // Cancels the default handling, which would end the process before the server is
            // stopped below.
            c.Cancel = true;
            // A signal can arrive while the method is returning and the source is already
            // disposed; there is nothing left to stop then.
            try { stop.Cancel(); } catch (ObjectDisposedException) { }
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        // Printed once the server has started, with the real port when 0 was asked for, and
        // flushed so that a program reading the output through a pipe gets it immediately.
        env.Out.WriteLine($"backend: listening on {server.Url}");
        env.Out.Flush();
        stop.Token.WaitHandle.WaitOne();
        // Bounded, so a request still open cannot hold up the exit for longer than 5 seconds here.
        server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        env.Out.WriteLine("backend: stopped");
        return 0;
    }
}
