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
    const int RenderFrames = 600;

    public static int Run(CliEnvironment env)
    {
        var w = env.Out;
        Commands.OpenPrefs();

        // Start-up first, while the process is still cold, as a player's launch would be.
        if (Environment.GetEnvironmentVariable("RC_RENDERONLY") == null) {
        Startup(env, w);
        Fresh();
        FrameLogic(w); }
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
    /// 1,000 running tweens (ping-pong moves, looping turns, ping-pong scales) and 200 bodies (boxes falling
    /// on a floor, kinematic movers riding tweens), at 60 Hz: time per frame, and bytes allocated per frame
    /// once everything has warmed up.
    /// </summary>
    static void FrameLogic(TextWriter w)
    {
        Screen.SetSize(HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight);
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(200f, 1f, 200f);
        floor.AddComponent<BoxCollider>();

        const int movers = 10, fallers = 190, decor = 1000 - movers;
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
        for (int i = 0; i < decor; i++)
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

        for (int i = 0; i < WarmupFrames; i++) OneFrame();

        var ticks = new long[MeasuredFrames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            OneFrame();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Array.Sort(ticks);
        Line(w, "frame_logic_median", Micro(ticks[ticks.Length / 2]), "us");
        Line(w, "frame_logic_worst", Micro(ticks[^1]), "us");
        Line(w, "frame_logic_tweens", Tween.RunningCount, "running");
        Line(w, "frame_logic_bodies", fallers + movers, "bodies");
        Line(w, "frame_logic_alloc", (double)allocated / MeasuredFrames, "bytes/frame");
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
        Line(w, "render_startup", r.StartupSeconds * 1000.0, "ms");
        Line(w, "render_peak_memory", r.PeakMemoryBytes / (1024.0 * 1024.0), "MB");
    }

    // ------------------------------------------------------------------ output

    static void Line(TextWriter w, string name, double value, string unit) =>
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

    static void Skip(TextWriter w, string name, string reason) => w.WriteLine($"{name}: skipped, {reason}");
}
