using System.Globalization;
using Rollcourse.Platform;
using Rollcourse.Scripting;

namespace Rollcourse.Hosting;

public sealed class HeadlessOptions
{
    public string Scene = "";
    public int? Level;
    public int? Ball;
    public string? ScriptPath;
    public string? RoutePath;
    /// <summary>Simulated seconds: the length of a run without script or route, a time limit otherwise.</summary>
    public float? Seconds;
    /// <summary>The UI as scripts see it; null is the real UI.</summary>
    public IUiTargets? Targets;
    /// <summary>Runs before every frame of a script or route, after its input: tests use it to play a service
    /// the headless run has not got (a rewarded video that ends in a continue).</summary>
    public Action? BeforeFrame;
    /// <summary>Keep the course runs of this session as replays in the data folder.</summary>
    public bool Record;
}

/// <param name="ExitCode">0 the run went as expected, 1 it did not, 2 bad arguments or content.</param>
/// <param name="Result">The text after "result: ".</param>
/// <param name="State">A summary of the final state (frames, objects, a digest of every transform), null if nothing ran.</param>
public readonly record struct HeadlessResult(int ExitCode, string Result, string? State);

/// <summary>
/// The engine loop without a window: fixed 1/60 s frames on a 1920x1080 screen, input only from a
/// script or route, so the same inputs give the same run.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;
    public const int ScreenWidth = 1920, ScreenHeight = 1080;
    public const float DefaultSeconds = 10f;
    /// <summary>Time limit of a script or route when --seconds is not given: a run always ends.</summary>
    public const float DefaultRouteLimit = 600f;

    /// <summary>Expects <see cref="SceneManager.Provider"/> to be set. Never throws for bad input: it becomes exit 2.</summary>
    public static HeadlessResult Run(HeadlessOptions options)
    {
        ScriptRunner? script = null;
        RouteRunner? route = null;
        try
        {
            if (options.ScriptPath != null && options.RoutePath != null)
                return Error("give --script or --route, not both");
            if (options.ScriptPath != null) script = new ScriptRunner(RouteRunner.ParseScriptFile(options.ScriptPath), options.Targets);
            if (options.RoutePath != null)
                route = new RouteRunner(RouteRunner.ParseFile(options.RoutePath), options.Targets, HostHooks.RouteOutcome);

            Screen.SetSize(ScreenWidth, ScreenHeight);
            HostHooks.ApplyLevelAndBall(options.Level, options.Ball);
            if (options.Record) _recorder = Replays.ReplayRecorder.Start(options.Scene, options.Level, options.Ball);
            LoadScene(options.Scene);
        }
        catch (ScriptFormatException ex) { return Error(ex.Message); }
        catch (ContentException ex) { _recorder?.Finish(); _recorder = null; return Error(ex.Message); }
        try { return RunLoaded(options, script, route); }
        finally
        {
            _recorder?.Finish();
            _recorder = null;
        }
    }

    static Replays.ReplayRecorder? _recorder;

    static void Frame()
    {
        Engine.Frame(FrameSeconds);
        _recorder?.AfterFrame();
    }

    static HeadlessResult RunLoaded(HeadlessOptions options, ScriptRunner? script, RouteRunner? route)
    {
        if (script == null && route == null)
        {
            float seconds = options.Seconds ?? DefaultSeconds;
            int frames = FramesFor(seconds);
            for (int i = 0; i < frames; i++) Step();
            var state = StateDigest.Describe();
            if (Log.ErrorCount == 0) return new HeadlessResult(0, $"ran {Fmt(seconds)} s", state);
            var errors = Log.ErrorCount == 1 ? "1 error" : $"{Log.ErrorCount} errors";
            return new HeadlessResult(1, $"failed: {errors} logged, last: {Log.LastError}", state);
        }

        if (script != null)
        {
            float limitSeconds = options.Seconds ?? DefaultRouteLimit;
            int limit = FramesFor(limitSeconds);
            int frame = 0;
            while (true)
            {
                Input.BeginFrame();
                if (!script.Advance()) break;
                if (frame++ >= limit) { script.Abort($"still running after {Fmt(limitSeconds)} s"); break; }
                options.BeforeFrame?.Invoke();
                Frame();
            }
            return new HeadlessResult(script.Passed ? 0 : 1, script.ResultText!, StateDigest.Describe());
        }

        {
            float limitSeconds = options.Seconds ?? DefaultRouteLimit;
            int limit = FramesFor(limitSeconds);
            int frame = 0;
            while (true)
            {
                Input.BeginFrame();
                if (!route!.Advance()) break;
                if (frame++ >= limit)
                {
                    route.Abort(route.HasOutcomeHook ? $"no outcome after {Fmt(limitSeconds)} s" : $"still running after {Fmt(limitSeconds)} s");
                    break;
                }
                options.BeforeFrame?.Invoke();
                Frame();
            }
            return new HeadlessResult(route.Succeeded ? 0 : 1, route.ResultText!, StateDigest.Describe());
        }
    }

    static void Step()
    {
        Input.BeginFrame();
        Frame();
    }

    /// <summary>Loads the first scene at once; a missing scene or bad content is a ContentException.</summary>
    public static void LoadScene(string name)
    {
        var provider = SceneManager.Provider ?? throw new ContentException("no scene provider");
        if (!provider.Has(name))
        {
            var known = provider.BuildOrder.Count == 0 ? "" : $" (scenes: {string.Join(", ", provider.BuildOrder)})";
            throw new ContentException($"no scene '{name}'{known}");
        }
        SceneManager.LoadSceneImmediate(name);
    }

    public static int FramesFor(float seconds) => (int)Math.Round(seconds / FrameSeconds, MidpointRounding.AwayFromZero);

    static HeadlessResult Error(string message) => new(2, "error: " + message, null);

    static string Fmt(float s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
