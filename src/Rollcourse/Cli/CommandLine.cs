/*
 * Turns command line arguments into one command's work and an exit code. Run builds a Definition,
 * whose constructor assembles the command tree, then applies the global options to process-wide
 * state and only after that invokes the chosen command's action. Each factory method in Definition
 * returns a command whose action reads its values from the parse result through the same option
 * objects the command was built with. Actions call Commands.Start first, check their values and
 * then hand over to a host. Parse errors and exceptions both end in Fail, which picks the output
 * stream and passes the exit code back.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Rollcourse.Desktop;
using Rollcourse.Hosting;
using Rollcourse.Platform;
using Rollcourse.Scripting;

namespace Rollcourse.Cli;

/// <summary>
/// The command line. Other tools call these forms, so they stay exactly as they are:
/// (none) plays; headless, shot, prefs, components, check, bench and backend; --data-dir, --log-level and --backend before any of them.
/// Exit codes: 0 done as expected, 1 the run did not go as expected, 2 bad arguments or content.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The data folder, log level and hooks set here are static, so several runs in one process
    /// must follow one another and not overlap.
    /// </summary>
    public static int Run(string[] args, CliEnvironment env)
    {
        var cli = new Definition(env);
        ParseResult parse;
        // An exception out of the parser counts as bad arguments, exit 2. No command is known at
        // that point, so the hint is plain "--help".
        try { parse = cli.Root.Parse(args); }
        catch (Exception ex) { return Usage(env, ex.Message); }

        // Only the first error is shown. Returning here, before the try, means a mistyped command
        // changes neither the data folder nor the log level.
        if (parse.Errors.Count > 0)
            return Usage(env, parse.Errors[0].Message, parse.CommandResult);

        // The backend started below is disposed as control leaves this block, so it has stopped
        // before the catch writes an error line and before the finally flushes the log.
        try
        {
            var dataDir = parse.GetValue(cli.DataDir);
            if (dataDir != null)
            {
                // Path.GetFullPath throws ArgumentException on empty text, which the catch below
                // would report as an internal error with exit 1. This check makes it a usage error
                // with exit 2.
                if (dataDir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder");
                DataPaths.Override = Path.GetFullPath(dataDir);
            }
            // Services: the device profile and the scene the loader hands over to (checked once scenes are known).
            ServicesCli.Read(parse.GetValue(cli.Device), parse.GetValue(cli.NextScene));
            // Assigned on every run that gets this far, with or without the option, so a debug
            // level from an earlier run in the same process does not carry over.
            Log.Level = parse.GetValue(cli.LogLevelOption) ?? LogLevel.Info;
            // Tests that bring their own scenes also bring their own hooks.
            if (env.Provider == null) Wiring.Install();
            // Backend: the embedded server starts now, in the background, for the commands that run the game.
            using var embeddedBackend = BackendCli.Apply(parse, cli.Backend);
            // The library's own exception handler is off so that exceptions from an action reach
            // the catch below, which knows the exit codes. The null timeout also switches off the
            // library's own handling of Ctrl+C.
            return parse.Invoke(new InvocationConfiguration
            {
                EnableDefaultExceptionHandler = false,
                Output = env.Out,
                Error = env.Err,
                ProcessTerminationTimeout = null,
            });
        }
        catch (Exception ex)
        {
            var command = parse.CommandResult.Command;
            // The listed types are mistakes the caller can correct, such as a script file that
            // does not exist, and give 2. Everything else gives 1 and names the exception type. A
            // new exception for bad input must be added here or wrapped in UsageException, or it
            // shows up as an internal error.
            return ex switch
            {
                UsageException or ContentException or ScriptFormatException or SavedFileException => Fail(env, command, 2, "error: " + ex.Message),
                IOException or UnauthorizedAccessException => Fail(env, command, 2, "error: " + ex.Message),
                _ => Fail(env, command, 1, $"failed: internal error: {ex.GetType().Name}: {ex.Message}"),
            };
        }
        finally
        {
            // Runs after the error line is written, and after success too, so log output still
            // held back gets out before the caller sees the exit code.
            Log.Flush();
            // Tests run many commands in one process: each lets go of its data folder when it ends.
            DataFolderLock.Release();
        }
    }

    /// <summary>
    /// Reports bad arguments with exit 2 and the help command to type next; command is null when
    /// parsing itself threw.
    /// </summary>
    static int Usage(CliEnvironment env, string message, CommandResult? command = null)
    {
        // "prefs set-int --help" rather than "set-int --help": the hint must be a line one can type.
        var path = new List<string>();
        // Walks from the innermost command up to the root, inserting at the front to restore
        // typing order: set-int first, then prefs before it, giving "prefs set-int".
        for (var r = command; r != null && r.Command is not RootCommand; r = r.Parent as CommandResult)
            path.Insert(0, r.Command.Name);
        var hint = path.Count == 0 ? "--help" : string.Join(' ', path) + " --help";
        // Going through Fail means that a bad headless option also ends as a "result: error: ..."
        // line on stdout.
        return Fail(env, command?.Command, 2, $"error: {message} (see {hint})");
    }

    /// <summary>Runs (headless, shot) end with a "result: " line on stdout; the other commands report on stderr.</summary>
    static int Fail(CliEnvironment env, Command? command, int code, string text)
    {
        // Looks at the matched command's own name, so renaming headless or shot means changing
        // this test too. A null command reports on stderr.
        if (command?.Name is "headless" or "shot") env.Out.WriteLine("result: " + text);
        else env.Err.WriteLine(text);
        // The code comes back unchanged so that callers can report and return in one statement.
        return code;
    }

    /// <summary>
    /// The command tree for one run. The option fields are public because they double as keys: Run
    /// must ask the parse result for a value with the very instance that was added to Root.
    /// </summary>
    sealed class Definition
    {
        readonly CliEnvironment _env;
        public readonly RootCommand Root = new("Rollcourse: roll a ball through obstacle courses. With no command, plays in a window.");
        /// <summary>
        /// Recursive lets the option stand after a subcommand as well, so "headless --data-dir X"
        /// reads the same as "--data-dir X headless".
        /// </summary>
        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "Folder for every saved file (default: $XDG_DATA_HOME/rollcourse)",
            HelpName = "DIR",
            Recursive = true,
        };
        /// <summary>
        /// Nullable so that an absent option yields null, which Run turns into Info.
        /// </summary>
        public readonly Option<LogLevel?> LogLevelOption = new("--log-level")
        {
            Description = "What the log shows: error, info (the default) or debug (diagnostics, repeats collapsed)",
            HelpName = "LEVEL",
            Recursive = true,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The match is exact and case-sensitive: "debug" is taken, "Debug" is refused.
                switch (text)
                {
                    case "error": return LogLevel.Error;
                    case "info": return LogLevel.Info;
                    case "debug": return LogLevel.Debug;
                }
                // The added error makes Run stop before it reads any value, so the null returned
                // below is not mistaken for an absent option.
                r.AddError($"--log-level expects error, info or debug, got '{text}'");
                return null;
            },
        };
        public readonly Option<BackendChoice> Backend = BackendCli.CreateOption();

        // Services: --device and --next-scene, before any command.
        public readonly Option<string?> Device = ServicesCli.DeviceOption();
        public readonly Option<string?> NextScene = ServicesCli.NextSceneOption();

        public Definition(CliEnvironment env)
        {
            // Set before the commands are built: BackendCli.CreateCommand receives the value at
            // once, while the lambdas below read the field only when they are invoked.
            _env = env;
            Root.Options.Add(DataDir);
            Root.Options.Add(Device);
            Root.Options.Add(NextScene);
            Root.Options.Add(LogLevelOption);
            // Backend: where the game's server is, and the commands that run and inspect it.
            Root.Options.Add(Backend);
            Root.Subcommands.Add(BackendCli.CreateCommand(_env, Backend));
            // The root's own action, run when no subcommand is given; its exit code is the window
            // host's.
            Root.SetAction(_ => Play());
            Root.Subcommands.Add(Headless());
            Root.Subcommands.Add(Shot());
            Root.Subcommands.Add(Replay());
            Root.Subcommands.Add(Prefs());
            var components = new Command("components", "List every component type content files can use");
            components.SetAction(_ => Commands.Components(_env));
            Root.Subcommands.Add(components);
            var contentDir = new Option<string?>("--content") { Description = "Content folder to check (default: the game's)", HelpName = "DIR" };
            var check = new Command("check", "Read every scene, course, prefab, asset, route, script and the language table; print every problem as FILE(LINE,COL): error RCnnnn") { contentDir };
            // Without --content the value is null, and CheckCommand then takes the game's own
            // content root.
            check.SetAction(p => CheckCommand.Run(_env, p.GetValue(contentDir)));
            Root.Subcommands.Add(check);
            var bench = new Command("bench", "Measure frame cost, allocations, start-up, rendering and memory");
            bench.SetAction(_ => Bench.BenchCommand.Run(_env));
            Root.Subcommands.Add(bench);
        }

        /// <summary>
        /// Plays in a window. The order matters: hooks and start scene first, then the recorder,
        /// then the host, which returns when the session is over; only then is the recording
        /// finished and the progress saved.
        /// </summary>
        int Play()
        {
            var provider = Commands.Start(_env);
            Wiring.InstallWindowed();
            var start = StartScene.Choose(provider);
            // Recording starts before the first scene loads: the replay begins from the same stored progress.
            var recorder = Replays.ReplayRecorder.Start(start, null, null);
            // Without a replay store for the data folder there is no ghost, and the frame callback
            // below skips it.
            var ghost = Replays.ReplayStore.ForDataFolder() is { } store ? new Replays.GhostView(store) : null;
            // Only a player at the window may start the replay viewer: scripted runs (shot) and replays never do.
            Game.ReplayShelf.Watch = Replays.ReplayListing.WatchInOwnWindow;
            var rc = DesktopHost.Run(new DesktopOptions
            {
                StartScene = start,
                AfterFrame = () =>
                {
                    // Called after each frame; both parts are optional, so either may be null.
                    recorder?.AfterFrame();
                    ghost?.AfterFrame();
                },
            });
            // Comes after the host has returned, when no further frame can reach the recorder.
            recorder?.Finish();
            PlayerPrefs.Save();
            // The session's last state, to compare with a headless replay of it.
            if (Engine.ActiveScene != null) _env.Out.WriteLine("state: " + StateDigest.Describe());
            return rc;
        }

        Command Replay()
        {
            var file = new Argument<string>("FILE") { Description = "Replay file (the data folder's replays/ keeps every course run)" };
            var cmd = new Command("replay", "Watch a recorded run in the window: Space pauses, 1-4 choose 0.5x/1x/2x/4x, C frees the camera") { file };
            cmd.SetAction(p =>
            {
                // The provider is not needed here, because the viewer brings the session up by
                // itself through Setup.
                Commands.Start(_env);
                Replays.Replay replay;
                // Run's catch does not list ReplayFormatException, so a damaged file would end as
                // an internal error with exit 1. Rethrown as UsageException it gives exit 2 and
                // just the message.
                try { replay = Replays.Replay.Read(p.GetValue(file)!); }
                catch (Replays.ReplayFormatException ex) { throw new UsageException(ex.Message); }
                // Mismatch gives the reason the recording cannot be played, or null when it can.
                // It is asked before the window hooks go in, so a refusal opens no window.
                if (Replays.ReplayPlayer.Mismatch(replay) is { } why) throw new UsageException(why);
                Wiring.InstallWindowed();
                var viewer = new Replays.ReplayViewer(replay);
                // The window host loads no scene itself: the viewer starts the session as it began.
                var rc = DesktopHost.Run(new DesktopOptions
                {
                    ExactFrames = true,
                    Playback = viewer.Playback,
                    Banner = viewer.Banner,
                    Setup = viewer.Begin,
                });
                if (Engine.ActiveScene != null) _env.Out.WriteLine("state: " + StateDigest.Describe());
                return rc;
            });
            return cmd;
        }

        /// <summary>
        /// Runs without a window, either from a recording or from a scene with an optional script
        /// or route. The state line is printed before the result line because callers rely on the
        /// result being last.
        /// </summary>
        Command Headless()
        {
            var scene = SceneOption();
            var level = IntOption("--level", "N", "Chosen level, set before the scene loads");
            var ball = IntOption("--ball", "B", "Chosen ball, set before the scene loads");
            var script = FileOption("--script", "Input script (JSON array of steps)");
            var route = FileOption("--route", "Bot route through a course");
            var seconds = SecondsOption("--seconds", "S", "Simulated seconds to run without script or route (default 10); a time limit with them", strictlyPositive: true);
            var replay = FileOption("--replay", "Play a recorded run again and print its result");
            var cmd = new Command("headless", "Run without a window at fixed 1/60 s frames; the last line starts 'result: '")
            {
                scene, level, ball, script, route, seconds, replay,
            };
            scene.Required = false;
            // Validators run while parsing, so a forbidden combination is refused with exit 2
            // before any game code starts.
            cmd.Validators.Add(r =>
            {
                // A non-null result means that the option was typed, whatever its value; none of
                // these options has a default that could produce one.
                if (r.GetResult(script) != null && r.GetResult(route) != null) r.AddError("give --script or --route, not both");
                if (r.GetResult(replay) != null)
                {
                    if (r.GetResult(scene) != null || r.GetResult(script) != null || r.GetResult(route) != null || r.GetResult(level) != null || r.GetResult(ball) != null)
                        r.AddError("--replay plays the recorded run as it was: give it alone");
                }
            });
            cmd.SetAction(p =>
            {
                var provider = Commands.Start(_env);
                // A recording brings its own scene, level and ball, so this branch returns before
                // those options are looked at.
                if (p.GetValue(replay) is { } replayPath)
                {
                    var played = Replays.ReplayPlayer.RunHeadless(replayPath);
                    if (played.State != null) _env.Out.WriteLine("state: " + played.State);
                    _env.Out.WriteLine("result: " + played.Result);
                    return played.ExitCode;
                }
                // Checked ahead of the host so that a bad level or ball fails before a scene is
                // loaded.
                HostHooks.CheckLevelAndBall(p.GetValue(level), p.GetValue(ball));
                var result = HeadlessHost.Run(new HeadlessOptions
                {
                    Scene = ChosenScene(p.GetValue(scene), provider),
                    Level = p.GetValue(level),
                    Ball = p.GetValue(ball),
                    ScriptPath = p.GetValue(script),
                    RoutePath = p.GetValue(route),
                    Seconds = p.GetValue(seconds),
                    Targets = _env.Targets,
                    Record = true,
                });
                // Code 2 means the arguments or content were refused, so there was no proper run
                // to end: no quit event is sent and no preferences are saved. Codes 0 and 1 both
                // save, so a failed run keeps its progress too.
                if (result.ExitCode != 2)
                {
                    // The run ends as an app quits: what writes its records on quit does so now.
                    Engine.SendApplicationQuit();
                    PlayerPrefs.Save();
                    // A run that went well but could not keep what it earned has not gone well.
                    if (PlayerPrefs.SaveError != null) result = result with { ExitCode = 1, Result = "failed: " + PlayerPrefs.SaveError };
                }
                if (result.State != null) _env.Out.WriteLine("state: " + result.State);
                _env.Out.WriteLine("result: " + result.Result);
                return result.ExitCode;
            });
            return cmd;
        }

        /// <summary>
        /// Runs in a window and saves one picture. Everything that can be refused is checked before
        /// the window opens; afterwards the outcome is judged in a fixed order: timeout, host
        /// error, script failure, missing file, success.
        /// </summary>
        Command Shot()
        {
            var scene = SceneOption();
            var level = IntOption("--level", "N", "Chosen level, set before the scene loads");
            var ball = IntOption("--ball", "B", "Chosen ball, set before the scene loads");
            var script = FileOption("--script", "Input script to run before the countdown");
            // Zero is allowed here, unlike for --timeout, and asks for the picture without further
            // waiting.
            var after = SecondsOption("--after", "SECONDS", "Seconds of 1/60 s frames to run (after the script) before the screenshot; they pass also while the game is paused", strictlyPositive: false);
            after.Required = true;
            var timeout = SecondsOption("--timeout", "SECONDS", "Wall-clock seconds after which the run gives up without a screenshot (default 120)", strictlyPositive: true);
            var output = new Option<string>("--out") { Description = "PNG file to write", HelpName = "FILE.png", Required = true };
            // The extension is compared without regard to case, so "A.PNG" passes while "a.jpg"
            // and blank text are refused.
            output.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string>();
                if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    r.AddError($"--out must name a .png file, got '{v}'");
            });
            var size = new Option<(int W, int H)>("--size")
            {
                Description = "Window size",
                HelpName = "WIDTHxHEIGHT",
                DefaultValueFactory = _ => (1280, 720),
                CustomParser = r =>
                {
                    var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                    if (TryParseSize(text, out var w, out var h)) return (w, h);
                    r.AddError($"--size expects WIDTHxHEIGHT like 1280x720, got '{text}'");
                    // Gives 0 by 0, which no window gets to see because the error above ends the
                    // run first.
                    return default;
                },
            };
            var cmd = new Command("shot", "Run in a window for some game time, save a screenshot and exit")
            {
                scene, level, ball, script, after, output, size, timeout,
            };
            cmd.SetAction(p =>
            {
                var provider = Commands.Start(_env);
                HostHooks.CheckLevelAndBall(p.GetValue(level), p.GetValue(ball));
                var sceneName = ChosenScene(p.GetValue(scene), provider);
                // Found out here, an unknown scene gives exit 2 without a window.
                if (!provider.Has(sceneName)) throw new ContentException($"no scene '{sceneName}'");
                var scriptPath = p.GetValue(script);
                // The script is parsed now, so a malformed one is also refused before the window
                // opens. Without a script the runner is null, and the later tests treat that as
                // nothing to fail.
                var runner = scriptPath == null ? null : new ScriptRunner(RouteRunner.ParseScriptFile(scriptPath), _env.Targets);
                var outPath = Path.GetFullPath(p.GetValue(output)!);
                var dir = Path.GetDirectoryName(outPath);
                // Creates the output folder up front, since the temporary picture is written there
                // as well.
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // The window writes a temporary file; an older picture is replaced only by a finished new one.
                var shotPath = Path.Combine(dir ?? ".", "." + Path.GetFileNameWithoutExtension(outPath) + ".tmp-" + Guid.NewGuid().ToString("N")[..8] + ".png");
                var (w, h) = p.GetValue(size);
                // The values were checked at the top but take effect only now, once the scene,
                // script and output folder have been accepted.
                HostHooks.ApplyLevelAndBall(p.GetValue(level), p.GetValue(ball));
                Wiring.InstallWindowed();
                var limit = p.GetValue(timeout) ?? 120f;
                // Kept in a variable because the host reports back through it: ShotTimedOut is
                // read after the run.
                var options = new DesktopOptions
                {
                    StartScene = sceneName,
                    Width = w,
                    Height = h,
                    ShotAfterSeconds = p.GetValue(after),
                    ShotPath = shotPath,
                    ShotTimeoutSeconds = limit,
                    // Frames are fixed steps, so nothing is gained by waiting for the display between them;
                    // scene reads and network answers land at exact frames, so a picture shows one moment.
                    TargetFps = 0,
                    ExactFrames = true,
                    // True while the script still drives the run; the countdown to the shot starts after it.
                    BeforeFrame = runner == null ? null : runner.Advance,
                    AfterFrame = Replays.ReplayStore.ForDataFolder() is { } ghostStore ? new Replays.GhostView(ghostStore).AfterFrame : null,
                };
                var rc = DesktopHost.Run(options);
                // All three must hold: the host ended well, the script (if any) passed, and the
                // file is there. A picture taken in a run whose script failed is thrown away.
                bool written = rc == 0 && runner is not { Passed: false } && File.Exists(shotPath);
                // Source and target share a folder, so this is a rename within it and does not
                // copy across drives.
                if (written) File.Move(shotPath, outPath, overwrite: true);
                else if (File.Exists(shotPath)) File.Delete(shotPath);
                // Tested before the host's code, so a timeout is named as such and gives exit 1
                // whatever the host returned.
                if (options.ShotTimedOut)
                {
                    var where = runner is { Finished: false } ? $" (the script was at step {runner.StepNumber})" : "";
                    _env.Out.WriteLine($"result: failed: no screenshot within the {limit.ToString(CultureInfo.InvariantCulture)} s time limit{where}");
                    return 1;
                }
                if (rc != 0) return rc; // the host has said why (no display, ...)
                if (runner is { Passed: false })
                {
                    // ResultText is null when the script neither passed nor failed by itself,
                    // which here means the window went away in mid-step.
                    _env.Out.WriteLine("result: " + (runner.ResultText ?? $"failed: the window closed during step {runner.StepNumber}"));
                    return 1;
                }
                if (!written)
                {
                    _env.Out.WriteLine($"result: failed: no screenshot written to {outPath}");
                    return 1;
                }
                _env.Out.WriteLine($"result: saved {outPath}");
                return 0;
            });
            return cmd;
        }

        /// <summary>
        /// The command has both an action and subcommands: "prefs" alone lists, "prefs set-int KEY
        /// N" changes.
        /// </summary>
        Command Prefs()
        {
            var cmd = new Command("prefs", "Print every stored preference as one JSON object, or change one");
            cmd.SetAction(_ => Commands.PrefsList(_env));

            var key1 = KeyArgument();
            var number = new Argument<int>("N")
            {
                Description = "Whole number",
                CustomParser = r =>
                {
                    var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                    // Takes digits with an optional sign; spaces and thousands separators are
                    // refused whatever the system's culture.
                    if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
                    // Only tells two failures apart: 3000000000 is a whole number but too big for
                    // an int, while "abc" is no number at all.
                    if (System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                        r.AddError($"prefs set-int: {text} is out of range; whole numbers go from {int.MinValue} to {int.MaxValue}");
                    else r.AddError($"prefs set-int expects a whole number, got '{text}'");
                    // Not stored: the error stops the run before the action.
                    return 0;
                },
            };
            var setInt = new Command("set-int", "Store a whole number") { key1, number };
            // The change is passed as a delegate, so PrefsChange decides when it runs and what
            // exit code follows.
            setInt.SetAction(p => Commands.PrefsChange(_env, () => PlayerPrefs.SetInt(p.GetValue(key1)!, p.GetValue(number))));

            var key2 = KeyArgument();
            var text = new Argument<string>("TEXT") { Description = "Text to store" };
            var setString = new Command("set-string", "Store a string") { key2, text };
            setString.SetAction(p => Commands.PrefsChange(_env, () => PlayerPrefs.SetString(p.GetValue(key2)!, p.GetValue(text) ?? "")));

            var key3 = KeyArgument();
            var delete = new Command("delete", "Remove a key") { key3 };
            delete.SetAction(p => Commands.PrefsChange(_env, () => PlayerPrefs.DeleteKey(p.GetValue(key3)!)));

            cmd.Subcommands.Add(setInt);
            cmd.Subcommands.Add(setString);
            cmd.Subcommands.Add(delete);
            return cmd;
        }

        static Argument<string> KeyArgument() => new("KEY") { Description = "Preference key" };

        /// <summary>--scene opens that scene alone, without the services; no --scene starts at the loader.</summary>
        static string ChosenScene(string? scene, ISceneProvider provider)
        {
            if (scene == null) return StartScene.Choose(provider);
            // --next-scene names what the loader hands over to, and --scene bypasses the loader,
            // so the two contradict each other. Thrown from the action, it still gives exit 2.
            if (ServicesCli.HasNextScene) throw new UsageException("give --scene or --next-scene, not both (--next-scene starts at the loader)");
            // Returned without checking that the scene exists; shot asks the provider itself, and
            // headless passes the name on to its host.
            return scene;
        }

        static Option<string?> SceneOption()
        {
            var o = new Option<string?>("--scene") { Description = "Scene to open by itself, without the services (default: start at the loader)", HelpName = "NAME" };
            o.Validators.Add(r =>
            {
                // Runs only when --scene was typed, so leaving it out is fine while an empty or
                // blank name is refused.
                if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--scene needs a scene name");
            });
            return o;
        }

        static Option<string?> FileOption(string name, string description) => new(name) { Description = description, HelpName = "FILE" };

        /// <summary>
        /// Builds an option for a number from 0 up. Absent stays null, which keeps "not chosen"
        /// distinct from 0.
        /// </summary>
        static Option<int?> IntOption(string name, string helpName, string description) => new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // Digits only: "7" and "007" both give 7, while "-1", "+1", " 1" and 3000000000
                // (too big for an int) are refused.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) return v;
                r.AddError($"{name} expects a whole number 0 or more, got '{text}'");
                return null;
            },
        };

        static Option<float?> SecondsOption(string name, string helpName, string description, bool strictlyPositive) => new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // Exponents are accepted, so "1e3" is 1000 seconds. IsFinite turns away NaN and
                // infinity, the upper bound is one million, and "0" passes only when
                // strictlyPositive is false.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                    && (strictlyPositive ? v > 0f : v >= 0f) && v <= 1e6f)
                    return v;
                r.AddError(strictlyPositive
                    ? $"{name} expects a number of seconds greater than 0, got '{text}'"
                    : $"{name} expects a number of seconds, 0 or more, got '{text}'");
                return null;
            },
        };
    }

    /// <summary>
    /// Reads sizes such as "1280x720", each side from 64 to 16384. The out values mean something
    /// only when the result is true: "1280xabc" returns false with width already 1280.
    /// </summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        // Exactly two parts must come out: "1280" gives one and "1x2x3" gives three, and both are
        // refused. The length test comes first, which keeps parts[1] in range.
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
