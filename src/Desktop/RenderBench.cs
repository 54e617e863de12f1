using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollcourse.Desktop.Rendering;
using Rollcourse.Desktop.Ui;
using Rollcourse.Platform;
using RColor = Raylib_cs.Color;

namespace Rollcourse.Desktop;

/// <param name="OursMsPerFrame">Median drawing time of our renderer (sky, sun shadows, lit meshes, particles).</param>
/// <param name="RawMsPerFrame">Median drawing time of raylib's own DrawCube/DrawSphere/... for the same objects, unlit.</param>
/// <param name="StartupSeconds">Opening the window and loading the scene, to the first presented frame.</param>
/// <param name="Renderers">Mesh renderers in the scene.</param>
public sealed record RenderBenchResult(double OursMsPerFrame, double RawMsPerFrame, double StartupSeconds, long PeakMemoryBytes, string? Error, int Renderers = 0)
{
    /// <summary>Median time of the whole frame a player sees: our scene plus the world text and the UI on top.</summary>
    public double FullMsPerFrame { get; init; }
}

/// <param name="WithUiMs">Median ms per whole frame (logic, scene, world text, UI) of each run; 0 where it failed.</param>
/// <param name="NoUiMs">The same frames without world text and UI.</param>
/// <param name="Passes">Per run: what a frame draws and what each pass costs, from frames timed pass by pass.</param>
public readonly record struct PlayRenderResult(double[] WithUiMs, double[] NoUiMs, PassFigures[] Passes);

/// <summary>Medians over a run's pass-timed frames: draw calls, vertices and triangles submitted, ms per pass, font atlases held at the end.</summary>
public struct PassFigures
{
    public double DrawCalls, Vertices, Triangles, ShadowMs, SceneMs, SkyMs, UiMs;
    public int FontAtlases;
    public double FontMegabytes;
    public string Antialiasing;
}

/// <summary>
/// Render timing for the bench command: the engine's frame against raw Raylib drawing the same primitives,
/// in the same window (so the same MSAA and vsync-off pacing), frames taking turns so load on the machine
/// hits both alike. A third turn draws the whole frame with the UI to show what the UI pass adds.
/// </summary>
public static class RenderBench
{
    public static RenderBenchResult Measure(string sceneName, int width, int height, int frames)
    {
        frames = Math.Max(1, frames);
        // The bench runs other figures first, so start-up is timed from opening the window, not from process start.
        var opened = Stopwatch.StartNew();
        var problem = DesktopHost.OpenWindow(width, height, antialias: null, targetFps: 0);
        if (problem != null) return new RenderBenchResult(0, 0, 0, 0, "no display: " + problem);
        try
        {
            SceneManager.LoadSceneImmediate(sceneName);
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Screen.SetSize(w, h);

            double startup = 0;
            var ours = new double[frames];
            var raw = new double[frames];
            var full = new double[frames];
            var sw = new Stopwatch();
            // Ours and raw take turns frame by frame, so a machine that gets busier or quieter during the
            // run moves both figures alike and the ratio stays fair.
            for (int i = -10; i < frames; i++)
            {
                Engine.Frame(1f / 60f);
                sw.Restart();
                Raylib.BeginDrawing();
                SceneRenderer.Draw(w, h);
                Raylib.EndDrawing();
                sw.Stop();
                if (startup == 0) startup = opened.Elapsed.TotalSeconds;
                if (i >= 0) ours[i] = sw.Elapsed.TotalMilliseconds;

                sw.Restart();
                Raylib.BeginDrawing();
                DrawRaw(w, h);
                Raylib.EndDrawing();
                sw.Stop();
                if (i >= 0) raw[i] = sw.Elapsed.TotalMilliseconds;

                sw.Restart();
                Raylib.BeginDrawing();
                SceneRenderer.Draw(w, h);
                UiPainter.DrawWorld(w, h);
                UiPainter.Draw(w, h);
                Raylib.EndDrawing();
                sw.Stop();
                if (i >= 0) full[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(ours);
            Array.Sort(raw);
            Array.Sort(full);
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            return new RenderBenchResult(ours[frames / 2], raw[frames / 2], startup, self.PeakWorkingSet64, null, Drawables.Renderers.Count) { FullMsPerFrame = full[frames / 2] };
        }
        catch (Exception ex)
        {
            return new RenderBenchResult(0, 0, 0, 0, ex.Message);
        }
        finally
        {
            DesktopHost.CloseWindow();
        }
    }

    /// <summary>
    /// The frames a player gets of a scene in play, several runs in one window: for run i, <paramref name="prepare"/>
    /// sets it up (the level to build, the driver), the scene loads, <paramref name="warmupFrames"/> frames of
    /// logic run undrawn, then <paramref name="frames"/> whole frames (logic, scene, world text, UI) are timed.
    /// <paramref name="drive"/> is called before each frame's logic, after the input frame began; it returns
    /// false once it has nothing more to do. Returns the median ms per frame of each run (0: the run failed).
    /// Frames take turns with and without the UI, so the difference is what the UI costs in that scene.
    /// </summary>
    public static PlayRenderResult MeasurePlay(string sceneName, int width, int height, int runs, Action<int> prepare, Func<bool> drive, int warmupFrames, int frames, out string? error)
    {
        var result = new PlayRenderResult(new double[runs], new double[runs], new PassFigures[runs]);
        frames = Math.Max(2, frames);
        error = DesktopHost.OpenWindow(width, height, antialias: null, targetFps: 0);
        if (error != null) { error = "no display: " + error; return result; }
        try
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            var with = new double[frames / 2];
            var without = new double[frames / 2];
            var sw = new Stopwatch();
            for (int run = 0; run < runs; run++)
            {
                prepare(run);
                SceneManager.LoadSceneImmediate(sceneName);
                Screen.SetSize(w, h);
                bool driving = true;
                for (int i = -warmupFrames; i < frames / 2 * 2; i++)
                {
                    if (i >= 0) sw.Restart();
                    Input.BeginFrame();
                    if (driving) driving = drive();
                    Engine.Frame(1f / 60f);
                    if (i < 0) continue;
                    bool ui = (i & 1) == 0;
                    Raylib.BeginDrawing();
                    SceneRenderer.Draw(w, h);
                    if (ui)
                    {
                        UiPainter.DrawWorld(w, h);
                        UiPainter.Draw(w, h);
                    }
                    Raylib.EndDrawing();
                    sw.Stop();
                    if (ui) with[i / 2] = sw.Elapsed.TotalMilliseconds; else without[i / 2] = sw.Elapsed.TotalMilliseconds;
                }
                Array.Sort(with);
                Array.Sort(without);
                result.WithUiMs[run] = with[with.Length / 2];
                result.NoUiMs[run] = without[without.Length / 2];
                result.Passes[run] = TimePasses(w, h, driving ? drive : null);
            }
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        finally
        {
            DesktopHost.CloseWindow();
        }
        return result;
    }

    const int PassFrames = 31;

    /// <summary>
    /// Frames timed pass by pass (each pass waited for at its end, so they run slower than play and are
    /// kept out of the frame rate): medians of every figure.
    /// </summary>
    static PassFigures TimePasses(int w, int h, Func<bool>? drive)
    {
        var fig = new double[7][];
        for (int k = 0; k < fig.Length; k++) fig[k] = new double[PassFrames];
        PassClock.Enabled = true;
        try
        {
            for (int i = 0; i < PassFrames; i++)
            {
                Input.BeginFrame();
                if (drive != null && !drive()) drive = null;
                Engine.Frame(1f / 60f);
                Raylib.BeginDrawing();
                SceneRenderer.Draw(w, h);
                var st = SceneRenderer.Stats;
                PassClock.Start();
                UiPainter.DrawWorld(w, h);
                UiPainter.Draw(w, h);
                double ui = PassClock.Lap();
                Raylib.EndDrawing();
                fig[0][i] = st.DrawCalls; fig[1][i] = st.Vertices; fig[2][i] = st.Triangles;
                fig[3][i] = st.ShadowMs; fig[4][i] = st.SceneMs; fig[5][i] = st.SkyMs; fig[6][i] = ui;
            }
        }
        finally { PassClock.Enabled = false; }
        foreach (var f in fig) Array.Sort(f);
        int m = PassFrames / 2;
        return new PassFigures
        {
            DrawCalls = fig[0][m], Vertices = fig[1][m], Triangles = fig[2][m],
            ShadowMs = fig[3][m], SceneMs = fig[4][m], SkyMs = fig[5][m], UiMs = fig[6][m],
            FontAtlases = UiFonts.Count, FontMegabytes = UiFonts.Bytes / (1024.0 * 1024.0),
            Antialiasing = GraphicsSettings.Effective.ToString(),
        };
    }

    // The same objects with raylib's immediate shapes, plain colours, no shader: the floor of what drawing costs.
    static void DrawRaw(int w, int h)
    {
        var cam = Camera.main;
        Raylib.ClearBackground(new RColor(200, 225, 245, 255));
        if (cam == null) return;
        var t = cam.transform;
        var pos = t.position;
        var c3 = new Camera3D
        {
            Position = SceneRenderer.Gl(pos),
            Target = SceneRenderer.Gl(pos + t.forward),
            Up = SceneRenderer.Gl(t.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClipPlane), cam.farClipPlane);
        Raylib.BeginMode3D(c3);
        var list = Drawables.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled) continue;
            var m = PrimitiveMeshes.Fix[(int)r.mesh] * DrawnPoses.World(r.transform);
            var c = r.material?.color ?? Platform.Color.gray;
            var col = new RColor((byte)(Math.Clamp(c.r, 0f, 1f) * 255), (byte)(Math.Clamp(c.g, 0f, 1f) * 255), (byte)(Math.Clamp(c.b, 0f, 1f) * 255), (byte)(Math.Clamp(c.a, 0f, 1f) * 255));
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(SceneRenderer.Gl(m)));
            switch (r.mesh)
            {
                case PrimitiveMesh.Cube: Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, col); break;
                case PrimitiveMesh.Sphere: Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 16, 24, col); break;
                case PrimitiveMesh.Cylinder: Raylib.DrawCylinder(Vector3.Zero, 0.5f, 0.5f, 2f, 24, col); break;
                case PrimitiveMesh.Capsule: Raylib.DrawCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, -0.5f, 0), 0.5f, 16, 8, col); break;
                case PrimitiveMesh.Plane: Raylib.DrawPlane(Vector3.Zero, new Vector2(10f, 10f), col); break;
                default: Raylib.DrawPlane(Vector3.Zero, Vector2.One, col); break;
            }
            Rlgl.PopMatrix();
        }
        Raylib.EndMode3D();
    }
}
