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
    /// <summary>Multisampling: smoother edges for about a fifth more frame time.</summary>
    public bool Antialias = true;
    /// <summary>Frames per second to hold; 0 runs as fast as the machine draws.</summary>
    public int TargetFps = 60;
    /// <summary>Exact frames as in headless runs (background work joined at frame boundaries); off for play.</summary>
    public bool ExactFrames;
}

/// <summary>Runs the engine in a Raylib window.</summary>
public static class DesktopHost
{
    /// <summary>Returns the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        var problem = OpenWindow(options.Width, options.Height, options.Antialias, options.TargetFps);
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
    internal static string? OpenWindow(int width, int height, bool antialias, int targetFps)
    {
        var problem = DisplayProbe.Problem();
        if (problem != null) return problem;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        try { Raylib.InitWindow(Math.Max(160, width), Math.Max(90, height), "Rollcourse"); }
        finally { DisplayProbe.Release(); }
        if (!Raylib.IsWindowReady()) return "the window could not be created";
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(targetFps);
        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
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

            Engine.Frame(shotWanted ? ShotFrameSeconds : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
            AudioOut.Update();

            Raylib.BeginDrawing();
            SceneRenderer.Draw(w, h);
            UiPainter.DrawWorld(w, h);
            UiPainter.Draw(w, h);
            bool shoot = shotWanted && !scripted && framesAfterScript++ >= shotFrames;
            if (shoot) TakeShot(options.ShotPath!);
            Raylib.EndDrawing();
            if (shoot) return File.Exists(options.ShotPath!) ? 0 : 1;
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
