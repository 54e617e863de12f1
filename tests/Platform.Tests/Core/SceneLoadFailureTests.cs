/*
 * Loads scenes that fail while being read or built and checks that each failure is reported while
 * the Home scene stays active. The constructor installs the fake provider, enters Home and then
 * listens to sceneLoadFailed; each test starts a load and steps frames. Failures are looked for on
 * the operation, in the event and in the log, whose sink Dispose puts back.
 */
namespace Rollcourse.Platform.Tests.Core;

/// <summary>A scene that cannot be loaded is the caller's news: it learns why, and the player stays where they were.</summary>
[Collection("Engine")]
public sealed class SceneLoadFailureTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly List<string> _log = new();
    readonly Action<string> _oldSink = Log.Sink;
    readonly List<(string Scene, string Why)> _failed = new();

    public SceneLoadFailureTests()
    {
        Engine.ResetAll();
        Log.Sink = _log.Add;
        SceneManager.Provider = new Scenes();
        SceneManager.LoadSceneImmediate("Home");
        // Added after Home has loaded, so the list holds what the test's own load reports.
        SceneManager.sceneLoadFailed += (scene, why) => _failed.Add((scene, why));
    }

    public void Dispose()
    {
        Log.Sink = _oldSink;
        Engine.ResetAll();
    }

    sealed class Scenes : ISceneProvider
    {
        public IReadOnlyList<string> BuildOrder => new[] { "Home", "BadRead", "BadBuild" };
        public bool Has(string sceneName) => BuildOrder.Contains(sceneName);
        /// <summary>
        /// BadRead fails here, before there is anything to build; the other names pass and are
        /// handed on to Build.
        /// </summary>
        public object Prepare(string sceneName) => sceneName == "BadRead"
            ? throw new ContentException("content/courses/level03.json: Track: components: unknown component type 'Nope'")
            : sceneName;
        public void Build(object prepared, Scene scene)
        {
            // Created before the throw, so BadBuild fails with an object already made. The test
            // then checks that "InBadBuild" cannot be found afterwards.
            new GameObject("In" + prepared);
            if ((string)prepared == "BadBuild") throw new ContentException("content/scenes/BadBuild.json: Gate: Door: no object at 'Hinge'");
        }
    }

    [Theory]
    [InlineData("BadRead", "content/courses/level03.json: Track: components: unknown component type 'Nope'")]
    [InlineData("BadBuild", "content/scenes/BadBuild.json: Gate: Door: no object at 'Hinge'")]
    public void BackgroundLoadThatFailsSaysWhyAndLeavesThePlayerInTheScene(string scene, string why)
    {
        var op = SceneManager.LoadSceneAsync(scene);
        AsyncOperation? seen = null;
        op.completed += o => seen = o;
        // Stops as soon as the operation is done; the limit of 30 frames keeps a load that never
        // ends from hanging the test.
        for (int i = 0; i < 30 && !op.isDone; i++) Engine.Frame(Dt);

        Assert.Same(op, seen);
        Assert.Equal(why, op.error);
        Assert.Equal(new[] { (scene, why) }, _failed);
        // Single also fails on a second match, so the reason must be logged exactly once.
        Assert.Equal($"cannot load scene '{scene}': {why}", _log.Single(l => l.StartsWith("cannot load scene", StringComparison.Ordinal)));
        Assert.Equal("Home", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("InHome"));
        Assert.Null(GameObject.Find("In" + scene));
    }

    [Fact]
    public void LoadThatWorksHasNoError()
    {
        var op = SceneManager.LoadSceneAsync("Home");
        for (int i = 0; i < 30 && !op.isDone; i++) Engine.Frame(Dt);
        Assert.True(op.isDone);
        Assert.Null(op.error);
        Assert.Empty(_failed);
    }

    [Fact]
    public void SceneChangeAtTheEndOfTheFrameThatFailsIsReportedToo()
    {
        // No operation is kept here, so the failure is observed through the event. One frame is
        // enough because the change happens at that frame's end.
        SceneManager.LoadScene("BadRead");
        Engine.Frame(Dt);
        Assert.Equal("BadRead", Assert.Single(_failed).Scene);
        Assert.Equal("Home", SceneManager.GetActiveScene().name);
    }
}
