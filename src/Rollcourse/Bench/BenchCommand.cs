using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rollcourse.Cli;
using Rollcourse.Desktop;
using Rollcourse.Hosting;
using Rollcourse.Platform;
using Rollcourse.Scripting;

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
        Commands.LockForGame();
        Commands.OpenPrefs();

        // The run's backend, before a reset forgets it.
        var server = RemoteServer.BaseUrl;
        var ready = RemoteServer.Ready;
        // Start-up first, while the process is still cold, as a player's launch would be.
        Startup(env, w);
        Fresh();
        ServicesStartup(env, w, server, ready);
        Fresh();
        FrameLogic(w);
        Fresh();
        Courses(env, w);
        Fresh();
        Render(env, w);
        MenuStartup(w, "off", "startup_process_to_menu");
        MenuStartup(w, "local", "startup_process_to_menu_backend");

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

    const string GameScene = "BallGame_Iron";
    const string GalleryScene = "HazardGallery";
    /// <summary>Play before measuring starts: the ball is rolling and the course's first moving parts run.</summary>
    const float PlayWarmupSeconds = 3f;
    /// <summary>A course run is cut off here; no course should take this long, and the bench must stay short.</summary>
    const float PlayLimitSeconds = 180f;
    const int CourseRenderFrames = 240;

    /// <summary>One course of the game scene: its level number, its content file and the bot route that plays it.</summary>
    sealed record CourseInfo(int Level, string File, string ContentRoot, string Route)
    {
        public string Name => "course" + Level.ToString("00", CultureInfo.InvariantCulture);
        public double FrameMedianUs, FrameWorstUs, RenderMs;
    }

    /// <summary>
    /// For every course of the game scene (as many as its GameManager lists): the course's own build (the
    /// lazy include read, built and cloned, as the game does when the level is chosen), the whole scene
    /// load with that level chosen, and frame logic in steady play, the ball driven through the course by
    /// its bot route exactly as the headless host does. The hazard gallery's steady state is reported
    /// beside course 1. Under a display, the frames a player sees of each course, with the route playing.
    /// </summary>
    static void Courses(CliEnvironment env, TextWriter w)
    {
        ISceneProvider provider;
        try { provider = env.CreateProvider(); }
        catch (ContentException ex) { Skip(w, "courses", ex.Message); return; }
        if (!provider.Has(GameScene)) { Skip(w, "courses", $"no scene '{GameScene}'"); return; }

        List<CourseInfo> courses;
        try { courses = FindCourses(provider); }
        catch (ContentException ex) { Skip(w, "courses", ex.Message); return; }
        Line(w, "courses", courses.Count, "listed");

        for (int i = 0; i < courses.Count; i++)
        {
            var c = courses[i];
            try
            {
                CourseBuild(provider, c, w);
                CoursePlay(provider, c, w);
            }
            catch (Exception ex) when (ex is ContentException or ScriptFormatException or IOException)
            {
                Skip(w, c.Name, ex.Message);
            }
            Fresh();
            if (i == 0) Gallery(provider, w);
        }
        if (courses.Count == 0) Gallery(provider, w);

        CourseRender(env, courses, w);

        CourseInfo? heaviest = null;
        foreach (var c in courses)
            if (c.FrameMedianUs > 0 && (heaviest == null || c.FrameMedianUs > heaviest.FrameMedianUs)) heaviest = c;
        if (heaviest != null)
        {
            var render = heaviest.RenderMs > 0 ? string.Create(CultureInfo.InvariantCulture, $", {1000.0 / heaviest.RenderMs:0.#} fps") : "";
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"courses_heaviest: {heaviest.Name} (frame median {heaviest.FrameMedianUs:0.#} us, worst {heaviest.FrameWorstUs:0.#} us{render})"));
        }
    }

    /// <summary>Loads the game scene with no level chosen (nothing is built) and reads its course list.</summary>
    static List<CourseInfo> FindCourses(ISceneProvider provider)
    {
        Fresh();
        SceneManager.Provider = provider;
        Screen.SetSize(HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight);
        HostHooks.ApplyLevelAndBall(0, 1);
        HeadlessHost.LoadScene(GameScene);
        var list = new List<CourseInfo>();
        var gm = Game.GameManager.Instance;
        if (gm == null) throw new ContentException($"scene '{GameScene}' has no GameManager");
        for (int i = 0; i < gm.Levels.Length; i++)
        {
            var lazy = gm.Levels[i]?.GetComponent<LazyInclude>();
            if (lazy == null) continue;
            int level = i + 1;
            var route = Path.Combine(lazy.contentRoot, "routes", "level" + level.ToString("00", CultureInfo.InvariantCulture) + ".json");
            list.Add(new CourseInfo(level, lazy.file, lazy.contentRoot, route));
        }
        Fresh();
        return list;
    }

    /// <summary>
    /// The course's own cost, measured in a game scene loaded with no level chosen: read its file (cold,
    /// as on the first play), build it, clone it and switch the clone on, as the game's manager does.
    /// </summary>
    static void CourseBuild(ISceneProvider provider, CourseInfo c, TextWriter w)
    {
        Fresh();
        SceneManager.Provider = provider;
        Screen.SetSize(HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight);
        HostHooks.ApplyLevelAndBall(0, 1);
        HeadlessHost.LoadScene(GameScene);
        var gm = Game.GameManager.Instance;
        var template = gm != null && c.Level - 1 < gm.Levels.Length ? gm.Levels[c.Level - 1] : null;
        if (template == null) return;
        var sw = Stopwatch.StartNew();
        ContentLoader.EnsureBuilt(template);
        double built = sw.Elapsed.TotalMilliseconds;
        var clone = GameObject.Instantiate(template);
        clone.SetActive(true);
        double total = sw.Elapsed.TotalMilliseconds;
        Line(w, c.Name + "_build", total, "ms");
        Line(w, c.Name + "_build_read_and_build", built, "ms");
        Line(w, c.Name + "_build_clone", total - built, "ms");
        Line(w, c.Name + "_objects", CountTree(clone.transform), "objects");
    }

    static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    /// <summary>The game scene loaded with the level chosen (its course built inside), then the route played.</summary>
    static void CoursePlay(ISceneProvider provider, CourseInfo c, TextWriter w)
    {
        if (!File.Exists(c.Route)) { Skip(w, c.Name + "_play", $"no route {Path.GetFileName(c.Route)}"); return; }
        // Two loads: the first reads every file of the scene and course cold, the second is a replay's.
        for (int pass = 0; pass < 2; pass++)
        {
            Fresh();
            SceneManager.Provider = provider;
            Screen.SetSize(HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight);
            HostHooks.ApplyLevelAndBall(c.Level, 1);
            var sw = Stopwatch.StartNew();
            HeadlessHost.LoadScene(GameScene);
            OneFrame();
            Line(w, c.Name + (pass == 0 ? "_scene_load_cold" : "_scene_load"), sw.Elapsed.TotalMilliseconds, "ms");
        }

        var route = new RouteRunner(RouteRunner.ParseFile(c.Route), null, HostHooks.RouteOutcome);
        int warm = HeadlessHost.FramesFor(PlayWarmupSeconds), limit = HeadlessHost.FramesFor(PlayLimitSeconds);
        var ticks = new long[limit];
        long allocated = 0;
        int measured = 0, frame = 0, allocating = 0;
        while (frame < limit)
        {
            Input.BeginFrame();
            if (!route.Advance()) break;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Engine.Frame(HeadlessHost.FrameSeconds);
            long dt = Stopwatch.GetTimestamp() - t0;
            long da = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (frame++ < warm) continue;
            ticks[measured++] = dt;
            allocated += da;
            if (da > 0) allocating++;
        }
        if (!route.Finished) route.Abort($"no outcome after {PlayLimitSeconds} s");
        w.WriteLine($"{c.Name}_result: {route.ResultText}");
        Line(w, c.Name + "_play_seconds", frame * HeadlessHost.FrameSeconds, "s");
        if (measured == 0) return;
        Array.Sort(ticks, 0, measured);
        c.FrameMedianUs = Micro(ticks[measured / 2]);
        c.FrameWorstUs = Micro(ticks[measured - 1]);
        Line(w, c.Name + "_frame_median", c.FrameMedianUs, "us");
        Line(w, c.Name + "_frame_worst", c.FrameWorstUs, "us");
        Line(w, c.Name + "_alloc", (double)allocated / measured, "bytes/frame");
        // Pickups, effects and spawned shots allocate when they happen; a frame loop that allocates by
        // itself shows here as a share near 100 %.
        Line(w, c.Name + "_alloc_frames", 100.0 * allocating / measured, "%");
    }

    /// <summary>The hazard gallery left running: every hazard at work, nobody steering.</summary>
    static void Gallery(ISceneProvider provider, TextWriter w)
    {
        if (!provider.Has(GalleryScene)) { Skip(w, "hazard_gallery", $"no scene '{GalleryScene}'"); return; }
        Fresh();
        SceneManager.Provider = provider;
        Screen.SetSize(HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight);
        try { HeadlessHost.LoadScene(GalleryScene); }
        catch (ContentException ex) { Skip(w, "hazard_gallery", ex.Message); return; }
        Measure(w, "hazard_gallery_frame");
        Fresh();
    }

    /// <summary>What a player sees of each course at 1280x720, the route playing: logic, scene and UI per frame.</summary>
    static void CourseRender(CliEnvironment env, List<CourseInfo> courses, TextWriter w)
    {
        if (courses.Count == 0) return;
        if (!HasDisplay()) { Skip(w, "courses_render", "no display (run under xvfb-run for software GL figures)"); return; }
        Fresh();
        try { SceneManager.Provider = env.CreateProvider(); }
        catch (ContentException ex) { Skip(w, "courses_render", ex.Message); return; }
        UseContentPictures();
        RouteRunner? route = null;
        PlayRenderResult r = default;
        string? error = null;
        // The X server may still be resetting after the last window closed; give it a moment.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            r = RenderBench.MeasurePlay(GameScene, 1280, 720, courses.Count, i =>
            {
                HostHooks.ApplyLevelAndBall(courses[i].Level, 1);
                route = File.Exists(courses[i].Route) ? new RouteRunner(RouteRunner.ParseFile(courses[i].Route), null, HostHooks.RouteOutcome) : null;
            }, () => route != null && route.Advance(), HeadlessHost.FramesFor(PlayWarmupSeconds), CourseRenderFrames, out error);
            if (error == null || !error.StartsWith("no display", StringComparison.Ordinal)) break;
            Thread.Sleep(300);
        }
        if (error != null) { Skip(w, "courses_render", error); return; }
        for (int i = 0; i < courses.Count; i++)
        {
            if (r.WithUiMs[i] <= 0) continue;
            courses[i].RenderMs = r.WithUiMs[i];
            Line(w, courses[i].Name + "_render_frame", r.WithUiMs[i], "ms");
            Line(w, courses[i].Name + "_render_fps", 1000.0 / r.WithUiMs[i], "fps");
            Line(w, courses[i].Name + "_render_frame_no_ui", r.NoUiMs[i], "ms");
            var p = r.Passes[i];
            Line(w, courses[i].Name + "_draw_calls", p.DrawCalls, "per frame");
            Line(w, courses[i].Name + "_vertices", p.Vertices, "per frame");
            Line(w, courses[i].Name + "_triangles", p.Triangles, "per frame");
            Line(w, courses[i].Name + "_pass_shadows", p.ShadowMs, "ms");
            Line(w, courses[i].Name + "_pass_scene", p.SceneMs, "ms");
            Line(w, courses[i].Name + "_pass_sky", p.SkyMs, "ms");
            Line(w, courses[i].Name + "_pass_ui", p.UiMs, "ms");
            Line(w, courses[i].Name + "_font_atlases", p.FontAtlases, "held");
            Line(w, courses[i].Name + "_font_atlas_memory", p.FontMegabytes, "MB");
        }
        if (r.Passes.Length > 0) w.WriteLine("courses_render_antialiasing: " + r.Passes[0].Antialiasing);
        Fresh();
    }

    /// <summary>The UI's pictures come from the content folder, as in the window, wherever the bench is started from.</summary>
    static void UseContentPictures()
    {
        var root = ContentPaths.TryFindRoot();
        if (root != null) Sprite.ContentRoot = root;
    }

    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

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

    /// <summary>
    /// The services' start-up as a player's launch runs it: the loader scene, the probe and both documents
    /// from the backend of this run, the version check, "BaseScene", up to the menu's first frame. Cold is
    /// the first launch in the process (a fresh data folder: the install is counted), warm a second launch
    /// on the same folder. Frames are headless (1/60 s each, run back to back), so the figure is the work
    /// and the waiting on answers, not the frame pacing.
    /// </summary>
    static void ServicesStartup(CliEnvironment env, TextWriter w, string? server, Task ready)
    {
        const string name = "startup_services_to_menu";
        if (server == null) { Skip(w, name, "no backend for this run (--backend off)"); return; }
        ISceneProvider provider;
        try { provider = env.CreateProvider(); }
        catch (ContentException ex) { Skip(w, name, ex.Message); return; }
        if (!provider.Has(StartScene.Loader)) { Skip(w, name, $"no scene '{StartScene.Loader}'"); return; }
        try { ready.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException ex) { Skip(w, name, "the backend did not start: " + ex.InnerException?.Message); return; }

        // A data folder of its own, so the bench neither reads nor changes the player's records.
        var savedDir = DataPaths.Override;
        var dir = Path.Combine(Path.GetTempPath(), "rollcourse-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            DataPaths.Override = dir;
            Directory.CreateDirectory(dir);
            PlayerPrefs.Open(dir);
            var cold = ToMenu(provider, server, ready);
            Fresh();
            var warm = ToMenu(provider, server, ready);
            if (cold is { } c) Line(w, name + "_cold", c, "ms");
            else Skip(w, name + "_cold", "the menu did not open");
            if (warm is { } m) Line(w, name + "_warm", m, "ms");
            else Skip(w, name + "_warm", "the menu did not open");
        }
        finally
        {
            DataPaths.Override = savedDir;
            PlayerPrefs.Open(DataPaths.DataDir);
            RemoteServer.BaseUrl = server;
            RemoteServer.Ready = ready;
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double? ToMenu(ISceneProvider provider, string server, Task ready)
    {
        // A reset forgets the run's server; this launch talks to the same one.
        RemoteServer.BaseUrl = server;
        RemoteServer.Ready = ready;
        SceneManager.Provider = provider;
        Screen.SetSize(HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight);
        new Game.DeviceProfile().Apply(offline: false);
        var sw = Stopwatch.StartNew();
        HeadlessHost.LoadScene(StartScene.Loader);
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            bool atMenu = Engine.ActiveScene?.name == StartScene.Menu;
            OneFrame();
            if (atMenu) return sw.Elapsed.TotalMilliseconds;
        }
        return null;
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
        if (!HasDisplay())
        {
            Skip(w, "render", "no display (run under xvfb-run for software GL figures)");
            return;
        }
        try { SceneManager.Provider = env.CreateProvider(); }
        catch (ContentException ex) { Skip(w, "render", ex.Message); return; }
        UseContentPictures();

        var r = RenderBench.Measure(DemoScene, 1280, 720, RenderFrames);
        for (int attempt = 0; attempt < 10 && r.Error != null && r.Error.StartsWith("no display", StringComparison.Ordinal); attempt++)
        {
            Thread.Sleep(300);
            r = RenderBench.Measure(DemoScene, 1280, 720, RenderFrames);
        }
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

    /// <summary>
    /// A player's launch: a new process of this program opens the window and plays to the menu's first
    /// interactive frame; the time is the child's own from its process start. Three launches, median
    /// (the first also fills the GL shader cache, as a first-ever launch would). Offline, and with the
    /// embedded server started beside the game as a default launch does.
    /// </summary>
    static void MenuStartup(TextWriter w, string backend, string name)
    {
        if (!HasDisplay()) { Skip(w, name, "no display"); return; }
        var times = new List<double>();
        string? problem = null;
        for (int i = 0; i < 3; i++)
        {
            var dataDir = Path.Combine(Path.GetTempPath(), "rollcourse-bench-start-" + Guid.NewGuid().ToString("N"));
            try
            {
                var psi = ChildProcess();
                psi.ArgumentList.Add("--data-dir");
                psi.ArgumentList.Add(dataDir);
                psi.ArgumentList.Add("--backend");
                psi.ArgumentList.Add(backend);
                psi.Environment[DesktopHost.ReportFirstFrameVariable] = StartScene.Menu;
                psi.RedirectStandardOutput = true;
                psi.RedirectStandardError = true;
                using var p = Process.Start(psi);
                if (p == null) { problem = "could not start a child process"; break; }
                var errTask = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(60_000)) { p.Kill(true); problem = "the child did not reach the menu in 60 s"; break; }
                _ = errTask.Result;
                const string tag = "first_interactive_frame: ";
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(tag, StringComparison.Ordinal));
                if (line == null) { problem = "the child printed no first frame"; break; }
                times.Add(double.Parse(line[tag.Length..].Split(' ')[0], CultureInfo.InvariantCulture));
            }
            finally
            {
                try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        if (times.Count == 0) { Skip(w, name, problem ?? "no figure"); return; }
        Line(w, name + "_first_run", times[0], "ms");
        times.Sort();
        Line(w, name, times[times.Count / 2], "ms");
    }

    /// <summary>This program again, started the way this process was (the apphost, or dotnet with the assembly).</summary>
    static ProcessStartInfo ChildProcess()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(path) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(path) == "dotnet")
            psi.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        return psi;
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
