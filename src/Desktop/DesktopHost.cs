using System.Numerics;
using Raylib_cs;
using Rollcourse.Desktop.Audio;
using Rollcourse.Desktop.Rendering;
using Rollcourse.Desktop.Ui;
using Rollcourse.Platform;

namespace Rollcourse.Desktop;

public sealed class DesktopOptions
{
    public string StartScene = "";
    public int Width = 1280;
    public int Height = 720;
    /// <summary>
    /// For the shot command: seconds to run before the screenshot, then exit. They count frames of 1/60 s
    /// whatever the time scale, so a scene that opens paused still gets its picture, and the same command
    /// shows the same moment on a fast or a slow machine.
    /// </summary>
    public float? ShotAfterSeconds;
    public string? ShotPath;
    /// <summary>For the shot command: wall-clock seconds after which the run gives up without a picture.</summary>
    public double ShotTimeoutSeconds = 120;
    /// <summary>Set by the run when it gave up at <see cref="ShotTimeoutSeconds"/>.</summary>
    public bool ShotTimedOut;
    /// <summary>Called once per frame before the engine frame (scripts drive input here).</summary>
    public Func<bool>? BeforeFrame;
    /// <summary>Multisampled window: null follows the player's setting (by default on a real GPU, not on a software rasteriser).</summary>
    public bool? Antialias;
    /// <summary>Frames per second to hold; 0 runs as fast as the machine draws.</summary>
    public int TargetFps = 60;
    /// <summary>Exact frames as in headless runs (background work joined at frame boundaries); off for play.</summary>
    public bool ExactFrames;
    /// <summary>Called after every engine frame (a replay recorder follows the run here).</summary>
    public Action? AfterFrame;
    /// <summary>
    /// Plays recorded frames in place of the player's input and the real frame time: given the drawn frame's
    /// real duration, runs the engine frames it wants. The real keys and mouse never reach the game meanwhile.
    /// </summary>
    public Action<float>? Playback;
    /// <summary>A line shown over the picture (the replay's controls and speed); null shows nothing.</summary>
    public Func<string?>? Banner;
    /// <summary>Runs once the window is open, in place of loading <see cref="StartScene"/>.</summary>
    public Action? Setup;
}

/// <summary>Runs the engine in a Raylib window.</summary>
public static class DesktopHost
{
    /// <summary>Preference: whether the last window found a software GL renderer (1) or a GPU (0).</summary>
    const string SoftwareGlKey = "GraphicsSoftwareGl";

    /// <summary>Names a scene: the window exits after that scene's first presented frame, printing the time since the process started.</summary>
    public const string ReportFirstFrameVariable = "ROLLCOURSE_REPORT_FIRST_FRAME";

    /// <summary>Returns the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        // ROLLCOURSE_TARGET_FPS=0 runs unpaced, for measuring against other programs.
        int fps = int.TryParse(Environment.GetEnvironmentVariable("ROLLCOURSE_TARGET_FPS"), out var f) && f >= 0 ? f : options.TargetFps;
        var problem = OpenWindow(options.Width, options.Height, options.Antialias, fps);
        if (problem != null)
        {
            Console.Error.WriteLine($"no display: {problem}");
            return 1;
        }
        int code = 0;
        // Play keeps loading and network answers in the background so the window never waits on them.
        Engine.Deterministic = options.ExactFrames;
        try
        {
            if (options.Setup != null) options.Setup();
            else if (!string.IsNullOrEmpty(options.StartScene)) SceneManager.LoadSceneImmediate(options.StartScene);
            code = Loop(options);
            Engine.SendApplicationQuit();
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            code = 1;
        }
        finally
        {
            CloseWindow();
        }
        return code;
    }

    /// <summary>Opens the window and the drawing, UI and audio back-ends; returns why not when there is no usable display.</summary>
    /// <param name="antialias">Multisampling forced on or off; null follows <see cref="GraphicsSettings.Antialiasing"/>.</param>
    internal static string? OpenWindow(int width, int height, bool? antialias, int targetFps)
    {
        var problem = DisplayProbe.Problem();
        if (problem != null) return problem;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a property of the window, so it is settled before the window opens. Whether the
        // GPU is a software one is only known once a context exists: the answer of the last run is kept,
        // and when it turns out wrong (first run, another machine) the window is opened once more.
        var choice = GraphicsSettings.Antialiasing;
        int known = PlayerPrefs.GetInt(SoftwareGlKey, -1);
        bool msaa = antialias ?? GraphicsSettings.Resolve(choice, known != 0) == AntialiasingMode.Msaa;
        for (int attempt = 0; ; attempt++)
        {
            var flags = ConfigFlags.ResizableWindow;
            if (msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            try { Raylib.InitWindow(Math.Max(160, width), Math.Max(90, height), "Rollcourse"); }
            finally { DisplayProbe.Release(); }
            if (!Raylib.IsWindowReady()) return "the window could not be created";
            string renderer = GlDirect.Renderer();
            bool software = GlDirect.IsSoftware(renderer);
            GraphicsSettings.SoftwareRenderer = software;
            if (renderer.Length > 0 && known != (software ? 1 : 0)) PlayerPrefs.SetInt(SoftwareGlKey, software ? 1 : 0);
            bool wanted = antialias ?? GraphicsSettings.Resolve(choice, software) == AntialiasingMode.Msaa;
            if (wanted == msaa || attempt > 0 || renderer.Length == 0) break;
            Raylib.CloseWindow();
            msaa = wanted;
        }
        GraphicsSettings.WindowHasMsaa = msaa;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(targetFps);
        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        DrawnPoses.Enabled = true;
        SceneRenderer.Init();
        UiPainter.Init();
        AudioOut.Init();
        return null;
    }

    internal static void CloseWindow()
    {
        AudioOut.Shutdown();
        UiPainter.Shutdown();
        SceneRenderer.Shutdown();
        Raylib.CloseWindow();
    }

    /// <summary>The step of a shot run: the headless frame, so a picture shows the same moment on every machine.</summary>
    const float ShotFrameSeconds = 1f / 60f;

    static int Loop(DesktopOptions options)
    {
        bool shotWanted = options.ShotAfterSeconds.HasValue && !string.IsNullOrEmpty(options.ShotPath);
        // Frames after the script (or from the start) until the picture; 0 shoots the first frame drawn.
        int shotFrames = shotWanted ? (int)MathF.Ceiling(options.ShotAfterSeconds!.Value / ShotFrameSeconds - 1e-3f) : 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool focused = true;
        // A script drives the run first; the countdown to the screenshot starts when it is done.
        bool scripted = options.BeforeFrame != null;
        int framesAfterScript = 0;
        var reportScene = Environment.GetEnvironmentVariable(ReportFirstFrameVariable);
        if (string.IsNullOrEmpty(reportScene)) reportScene = null;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            if (shotWanted && wall.Elapsed.TotalSeconds >= options.ShotTimeoutSeconds)
            {
                options.ShotTimedOut = true;
                return 1;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || Screen.fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.ToggleBorderlessWindowed();
                Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            }
            bool nowFocused = Raylib.IsWindowFocused();
            // A shot ignores focus: a window opened behind others (or on a virtual screen) must not pause its scene.
            if (nowFocused != focused && !shotWanted)
            {
                focused = nowFocused;
                Engine.SendApplicationPause(!focused);
            }

            int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
            if (options.Playback != null)
            {
                options.Playback(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
                AudioOut.Update();
                Raylib.BeginDrawing();
                SceneRenderer.Draw(w, h);
                UiPainter.DrawWorld(w, h);
                UiPainter.Draw(w, h);
                DrawBanner(options.Banner?.Invoke(), w, h);
                Raylib.EndDrawing();
                continue;
            }
            Screen.SetSize(w, h);
            Input.BeginFrame();
            // While a script plays, it owns the keys and the pointer: two reports in one frame would break touch phases.
            // A shot without a script takes no input at all, so a stray pointer cannot change the picture.
            if (!shotWanted || scripted) InputFeed.Feed(w, h, feedPointer: !scripted);
            if (scripted && !options.BeforeFrame!())
            {
                scripted = false;
                if (!shotWanted) break;
            }

            // Whole ticks, so a replay of this run stores a small step per frame and repeats it to the bit.
            Engine.Frame(shotWanted ? ShotFrameSeconds : InputTape.Quantize(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f)));
            options.AfterFrame?.Invoke();
            AudioOut.Update();

            Raylib.BeginDrawing();
            SceneRenderer.Draw(w, h);
            UiPainter.DrawWorld(w, h);
            UiPainter.Draw(w, h);
            FpsReadout.Draw(w, h);
            bool shoot = shotWanted && !scripted && framesAfterScript++ >= shotFrames;
            if (shoot) TakeShot(options.ShotPath!);
            Raylib.EndDrawing();
            if (shoot) return File.Exists(options.ShotPath!) ? 0 : 1;
            if (reportScene != null && SceneManager.GetActiveScene().name == reportScene && Canvas.Sorted().Count > 0)
            {
                // The bench's start-up figure: the first frame of that scene presented, taking input.
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"first_interactive_frame: {(DateTime.Now - self.StartTime).TotalMilliseconds:0.#} ms"));
                return 0;
            }
        }
        return 0;
    }

    /// <summary>Whether the viewer pressed a key this drawn frame (replay controls; the game does not see it).</summary>
    public static bool ViewerKeyPressed(KeyCode key) => InputFeed.RaylibKey(key) is { } k && Raylib.IsKeyPressed(k);

    /// <summary>The viewer's mouse this frame: movement in pixels while the left button is held, and the wheel.</summary>
    public static (Vector2 Drag, float Wheel) ViewerMouse() =>
        (Raylib.IsMouseButtonDown(MouseButton.Left) ? Raylib.GetMouseDelta() : Vector2.Zero, Raylib.GetMouseWheelMove());

    /// <summary>A translucent ghost ball drawn at this position and radius (null: none); never part of the game.</summary>
    public static (Vector3 Position, float Radius)? Ghost
    {
        get => SceneRenderer.Ghost;
        set => SceneRenderer.Ghost = value;
    }

    /// <summary>Draws the scene from here instead of the game's camera (a free camera); the game's camera is untouched.</summary>
    public static (Vector3 Position, Quaternion Rotation)? ViewOverride
    {
        get => SceneRenderer.ViewOverride;
        set => SceneRenderer.ViewOverride = value;
    }

    static void DrawBanner(string? text, int w, int h)
    {
        if (string.IsNullOrEmpty(text)) return;
        float px = Math.Max(14f, h / 40f);
        var font = UiFonts.Get(px, true, out _);
        var size = Raylib.MeasureTextEx(font, text, px, 1f);
        // Bottom centre: the game's own buttons sit in the corners and along the top.
        float pad = px * 0.5f;
        float x = (w - size.X) / 2f, y = h - size.Y - 3 * pad;
        Raylib.DrawRectangleRounded(new Rectangle(x - pad, y - pad / 2, size.X + 2 * pad, size.Y + pad), 0.3f, 6, new Raylib_cs.Color(16, 20, 30, 190));
        Raylib.DrawTextEx(font, text, new Vector2(x, y), px, 1f, new Raylib_cs.Color(245, 240, 225, 255));
    }

    static void TakeShot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok) Console.Error.WriteLine($"error: could not write the screenshot to {path}");
    }
}
