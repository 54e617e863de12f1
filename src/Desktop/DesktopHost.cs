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
    /// <summary>For the shot command: game seconds to run before the screenshot, then exit.</summary>
    public float? ShotAfterSeconds;
    public string? ShotPath;
    /// <summary>Called once per frame before the engine frame (scripts drive input here).</summary>
    public Func<bool>? BeforeFrame;
    /// <summary>Multisampled window: null follows the player's setting (by default on a real GPU, not on a software rasteriser).</summary>
    public bool? Antialias;
    /// <summary>Frames per second to hold; 0 runs as fast as the machine draws.</summary>
    public int TargetFps = 60;
    /// <summary>Exact frames as in headless runs (background work joined at frame boundaries); off for play.</summary>
    public bool ExactFrames;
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
            if (!string.IsNullOrEmpty(options.StartScene)) SceneManager.LoadSceneImmediate(options.StartScene);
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
            Raylib.InitWindow(Math.Max(160, width), Math.Max(90, height), "Rollcourse");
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

    static int Loop(DesktopOptions options)
    {
        bool shotWanted = options.ShotAfterSeconds.HasValue && !string.IsNullOrEmpty(options.ShotPath);
        bool focused = true;
        // A script drives the run first; the countdown to the screenshot starts when it is done.
        bool scripted = options.BeforeFrame != null;
        float shotStart = 0f;
        var reportScene = Environment.GetEnvironmentVariable(ReportFirstFrameVariable);
        if (string.IsNullOrEmpty(reportScene)) reportScene = null;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || Screen.fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.ToggleBorderlessWindowed();
                Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            }
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Engine.SendApplicationPause(!focused);
            }

            int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
            Screen.SetSize(w, h);
            Input.BeginFrame();
            // While a script plays, it owns the keys and the pointer: two reports in one frame would break touch phases.
            InputFeed.Feed(w, h, feedPointer: !scripted);
            if (scripted && !options.BeforeFrame!())
            {
                scripted = false;
                shotStart = Time.time;
                if (!shotWanted) break;
            }

            Engine.Frame(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
            AudioOut.Update();

            Raylib.BeginDrawing();
            SceneRenderer.Draw(w, h);
            UiPainter.DrawWorld(w, h);
            UiPainter.Draw(w, h);
            FpsReadout.Draw(h);
            bool shoot = shotWanted && !scripted && Time.time >= shotStart + options.ShotAfterSeconds!.Value;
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
