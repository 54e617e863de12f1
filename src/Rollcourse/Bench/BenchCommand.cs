using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rollcourse.Cli;
using Rollcourse.Desktop;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Bench;

/// <summary>
/// The bench command: one run, every figure as a "name: value unit" line. Machines are noisy, so it
/// reports medians and ratios; nothing here asserts anything.
/// </summary>
static class BenchCommand
{
    const string DemoScene = StartScene.Demo;
    const int WarmupFrames = 300;
    const int MeasuredFrames = 600;
    const int RenderFrames = 400;

    public static int Run(CliEnvironment env)
    {
        var w = env.Out;
        Commands.OpenPrefs();

        // Start-up first, while the process is still cold, as a player's launch would be.
        Startup(env, w);
        Fresh();
        FrameLogic(w);
        Fresh();
        Courses(env, w);
        Fresh();
        Render(env, w);

        Line(w, "peak_memory", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        return 0;
    }

    static void Fresh()
    {
        Engine.ResetAll();
        Wiring.Install();
    }

    // ------------------------------------------------------------------ frame logic

    /// <summary>
    /// Frame logic at 60 Hz, in parts so the report shows where the time goes: 1,000 running tweens alone,
    /// 200 bodies alone (a game-like load: balls and crates resting or rolling on a floor, kinematic
    /// platforms riding tweens), both together (the headline figure), and a stress line where 190 boxes
    /// fall into one pile that keeps the solver busy. Each part: median and worst time per frame, bytes
    /// allocated per frame after warm-up, and for the body scenes the share spent inside the physics
    /// library's own step (a floor our code cannot go under).
    /// </summary>
    static void FrameLogic(TextWriter w)
    {
        Screen.SetSize(HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight);

        Tweens(1000);
        Measure(w, "frame_logic_tweens_only");
        Line(w, "frame_logic_tweens_only_count", Tween.RunningCount, "running");
        Fresh();

        int bodies = GameBodies();
        Measure(w, "frame_logic_bodies_only");
        Line(w, "frame_logic_bodies_only_count", bodies, "bodies");
        Fresh();

        bodies = GameBodies();
        Tweens(1000 - Tween.RunningCount);
        Measure(w, "frame_logic");
        Line(w, "frame_logic_tweens", Tween.RunningCount, "running");
        Line(w, "frame_logic_bodies", bodies, "bodies");
        Fresh();

        bodies = PileUp();
        Measure(w, "frame_logic_stress_pile");
        Line(w, "frame_logic_stress_pile_bodies", bodies, "bodies");
    }

    static GameObject Floor()
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(200f, 1f, 200f);
        floor.AddComponent<BoxCollider>();
        return floor;
    }

    /// <summary>
    /// What a course looks like to the solver: 40 platforms moving on tweens, 150 crates and balls spread over
    /// the floor (most come to rest and sleep, as props do), 10 balls kept rolling.
    /// </summary>
    static int GameBodies()
    {
        Floor();
        const int movers = 40, props = 150, rollers = 10;
        for (int i = 0; i < movers; i++)
        {
            var m = new GameObject("Mover" + i);
            float x = -60f + i % 10 * 12f, z = 40f + i / 10 * 12f;
            m.transform.position = new Vector3(x, 0.5f, z);
            m.transform.localScale = new Vector3(4f, 0.5f, 4f);
            m.AddComponent<BoxCollider>();
            m.AddComponent<Rigidbody>().isKinematic = true;
            Tween.MoveTo(m, new TweenArgs { X = x, Y = 4f, Duration = 2f + i * 0.05f, Ease = Ease.EaseInOutSine, Loop = LoopMode.PingPong });
        }
        for (int i = 0; i < props; i++)
        {
            var p = new GameObject("Prop" + i);
            p.transform.position = new Vector3(i % 15 * 4f - 28f, 0.6f + i % 3 * 0.3f, i / 15 * 4f - 20f);
            if (i % 2 == 0) p.AddComponent<BoxCollider>(); else p.AddComponent<SphereCollider>();
            p.AddComponent<Rigidbody>().mass = 1f + i % 3;
        }
        for (int i = 0; i < rollers; i++)
        {
            var b = new GameObject("Roller" + i);
            b.transform.position = new Vector3(-45f + i * 10f, 0.5f, -40f);
            b.AddComponent<SphereCollider>();
            var rb = b.AddComponent<Rigidbody>();
            rb.angularDrag = 0f;
            b.AddComponent<BenchRoller>();
        }
        return movers + props + rollers;
    }

    /// <summary>190 boxes dropped in ten columns onto one spot, plus 10 kinematic movers: a pile that keeps moving.</summary>
    static int PileUp()
    {
        Floor();
        const int movers = 10, fallers = 190;
        for (int i = 0; i < fallers; i++)
        {
            var box = new GameObject("Box" + i);
            box.transform.position = new Vector3(i % 10 * 2f - 9f, 2f + i / 10 * 1.5f, i % 7 * 2f - 6f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>().mass = 1f + i % 3;
        }
        for (int i = 0; i < movers; i++)
        {
            var m = new GameObject("Mover" + i);
            m.transform.position = new Vector3(-30f + i * 6f, 0.5f, 30f);
            m.transform.localScale = new Vector3(4f, 0.5f, 4f);
            m.AddComponent<BoxCollider>();
            m.AddComponent<Rigidbody>().isKinematic = true;
            Tween.MoveTo(m, new TweenArgs { X = -30f + i * 6f, Y = 4f, Duration = 2f + i * 0.1f, Ease = Ease.EaseInOutSine, Loop = LoopMode.PingPong });
        }
        return movers + fallers;
    }

    /// <summary>Decor objects with ping-pong moves, looping turns and ping-pong scales.</summary>
    static void Tweens(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var d = new GameObject("Decor" + i);
            d.transform.position = new Vector3(i % 40 - 20f, 10f + i / 40, -40f);
            var duration = 1f + i % 17 * 0.1f;
            switch (i % 4)
            {
                case 0:
                case 1:
                    Tween.MoveTo(d, new TweenArgs { Y = 12f + i / 40, Duration = duration, Ease = Ease.EaseInOutQuad, Loop = LoopMode.PingPong });
                    break;
                case 2:
                    Tween.RotateTo(d, new TweenArgs { Y = 180f, Duration = duration, Ease = Ease.Linear, Loop = LoopMode.Loop, Local = true });
                    break;
                default:
                    Tween.ScaleTo(d, new TweenArgs { X = 1.5f, Y = 1.5f, Z = 1.5f, Duration = duration, Ease = Ease.Spring, Loop = LoopMode.PingPong });
                    break;
            }
        }
    }

    static void Measure(TextWriter w, string name)
    {
        for (int i = 0; i < WarmupFrames; i++) OneFrame();

        var ticks = new long[MeasuredFrames];
        long solverBefore = PhysicsWorld.SolverTicks;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            OneFrame();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long solver = PhysicsWorld.SolverTicks - solverBefore;
        Array.Sort(ticks);
        Line(w, name + "_median", Micro(ticks[ticks.Length / 2]), "us");
        Line(w, name + "_worst", Micro(ticks[^1]), "us");
        if (solver > 0) Line(w, name + "_physics_library_mean", Micro(solver) / MeasuredFrames, "us");
        Line(w, name + "_alloc", (double)allocated / MeasuredFrames, "bytes/frame");
    }

    static void OneFrame()
    {
        Input.BeginFrame();
        Engine.Frame(HeadlessHost.FrameSeconds);
    }

    static double Micro(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    // ------------------------------------------------------------------ per course

    /// <summary>
    /// Per-course figures go here: for every course of the game scene, its build time and its frame logic
    /// in steady play (median, worst, bytes per frame) measured like <see cref="FrameLogic"/>. Nothing to
    /// measure until the courses exist.
    /// </summary>
    static void Courses(CliEnvironment env, TextWriter w) { }

    // ------------------------------------------------------------------ start-up

    /// <summary>Process start and a warm reload to the first interactive frame of the demo scene, headless.</summary>
    static void Startup(CliEnvironment env, TextWriter w)
    {
        ISceneProvider provider;
        try { provider = env.CreateProvider(); }
        catch (ContentException ex) { Skip(w, "startup", ex.Message); return; }
        if (!provider.Has(DemoScene)) { Skip(w, "startup", $"no scene '{DemoScene}'"); return; }
        SceneManager.Provider = provider;
        Screen.SetSize(HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight);

        try
        {
            var cold = FirstFrame();
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Line(w, "startup_cold_scene_to_first_frame", cold, "ms");
            Line(w, "startup_process_to_first_frame", sinceStart.TotalMilliseconds, "ms");
            Fresh();
            SceneManager.Provider = provider;
            Line(w, "startup_warm_scene_to_first_frame", FirstFrame(), "ms");
        }
        catch (ContentException ex) { Skip(w, "startup", ex.Message); }
    }

    static double FirstFrame()
    {
        var sw = Stopwatch.StartNew();
        HeadlessHost.LoadScene(DemoScene);
        OneFrame();
        return sw.Elapsed.TotalMilliseconds;
    }

    // ------------------------------------------------------------------ rendering

    static void Render(CliEnvironment env, TextWriter w)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Skip(w, "render", "no display (run under xvfb-run for software GL figures)");
            return;
        }
        try { SceneManager.Provider = env.CreateProvider(); }
        catch (ContentException ex) { Skip(w, "render", ex.Message); return; }

        var r = RenderBench.Measure(DemoScene, 1280, 720, RenderFrames);
        if (r.Error != null) { Skip(w, "render", r.Error); return; }
        Line(w, "render_frame_ours", r.OursMsPerFrame, "ms");
        Line(w, "render_frame_raw", r.RawMsPerFrame, "ms");
        if (r.RawMsPerFrame > 0) Line(w, "render_ratio", r.OursMsPerFrame / r.RawMsPerFrame, "ours/raw");
        if (r.OursMsPerFrame > 0) Line(w, "render_fps_ours", 1000.0 / r.OursMsPerFrame, "fps");
        if (r.FullMsPerFrame > 0)
        {
            Line(w, "render_frame_with_ui", r.FullMsPerFrame, "ms");
            Line(w, "render_fps_with_ui", 1000.0 / r.FullMsPerFrame, "fps");
        }
        Line(w, "render_startup", r.StartupSeconds * 1000.0, "ms");
        Line(w, "render_peak_memory", r.PeakMemoryBytes / (1024.0 * 1024.0), "MB");
    }

    // ------------------------------------------------------------------ output

    static void Line(TextWriter w, string name, double value, string unit) =>
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

    static void Skip(TextWriter w, string name, string reason) => w.WriteLine($"{name}: skipped, {reason}");
}

/// <summary>Keeps a bench ball rolling: a push now and then when it has slowed down, as a player would.</summary>
sealed class BenchRoller : Component
{
    [NonSerialized] Rigidbody? _rb;
    [NonSerialized] float _heading;

    protected internal override void FixedUpdate()
    {
        _rb ??= GetComponent<Rigidbody>();
        if (_rb == null) return;
        var v = _rb.velocity;
        if (v.X * v.X + v.Z * v.Z > 9f) return;
        _heading += 1.3f;
        _rb.AddForce(new Vector3(MathF.Cos(_heading) * 4f, 0f, MathF.Sin(_heading) * 4f), ForceMode.VelocityChange);
    }
}
