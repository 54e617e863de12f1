using System.Numerics;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Replays;

/// <summary>
/// Records a session from its first frame: every input call and frame duration the host feeds the engine.
/// When a course run ends (completed, failed, or left without an outcome) the session so far is written as
/// that run's replay, with the ball's path for the ghost.
/// </summary>
public sealed class ReplayRecorder : IInputTapeSink, IHttpTape
{
    /// <summary>The ghost's path is sampled this often (seconds of the run's clock); drawing interpolates.</summary>
    public const float GhostInterval = 0.1f;

    readonly Replay _header;
    readonly List<TapeFrame> _frames = new();
    readonly List<int> _switches = new();
    readonly ReplayStore _store;
    TapeFrame _current = new();
    int _runNumber;
    bool _runOpen;
    RunState _lastState;
    readonly List<GhostSample> _ghost = new();
    float _nextGhostAt;

    /// <summary>Files written so far (tests and the closing line of a run).</summary>
    public List<string> Written { get; } = new();

    ReplayRecorder(Replay header, ReplayStore store)
    {
        _header = header;
        _store = store;
    }

    /// <summary>
    /// Starts recording: call just before the host loads its first scene, after the level and ball are set.
    /// Returns null where nothing can be kept (no data folder).
    /// </summary>
    public static ReplayRecorder? Start(string startScene, int? level, int? ball)
    {
        var store = ReplayStore.ForDataFolder();
        if (store == null) return null;
        store.RemoveLeftovers();
        var header = new Replay
        {
            GameVersion = ReplayIdentity.GameVersion,
            ContentDigest = ReplayIdentity.ContentDigest(),
            StartScene = startScene,
            StartLevel = level,
            StartBall = ball,
            ExactFrames = Engine.Deterministic,
            ScreenWidth = Screen.width,
            ScreenHeight = Screen.height,
        };
        foreach (var (k, v) in PlayerPrefs.All().OrderBy(p => p.Key, StringComparer.Ordinal))
            header.Prefs.Add(new KeyValuePair<string, object>(k, v));
        var recorder = new ReplayRecorder(header, store);
        InputTape.Recorder = recorder;
        Http.Recorder = recorder;
        return recorder;
    }

    public void Key(KeyCode key, bool held) => _current.Events.Add(TapeEvent.KeyChange(key, held));
    public void Pointer(Vector2 topLeftPixels, bool leftDown) => _current.Events.Add(TapeEvent.Pointer(topLeftPixels, leftDown));
    public void Stick(Vector2 stick) => _current.Events.Add(TapeEvent.Stick(stick));
    public void ScreenSize(int width, int height) => _current.Events.Add(TapeEvent.Size(width, height));

    public void Frame(float realDelta)
    {
        _current.Delta = realDelta;
        _frames.Add(_current);
        _current = new TapeFrame();
    }

    public void SceneActivated() => _switches.Add(_frames.Count - 1);

    readonly List<HttpEnding> _http = new();

    public void Finished(int ordinal, int code, string? error, byte[] body) =>
        _http.Add(new HttpEnding(Math.Max(0, _frames.Count - 1), ordinal, code, error, body));

    /// <summary>The host calls this after every engine frame: follows the course run and writes it when it ends.</summary>
    public void AfterFrame()
    {
        if (HostHooks.CurrentRun?.Invoke() is not { } run) return;
        if (run.Number != _runNumber)
        {
            if (_runOpen) Write(_lastState, "quit");
            _runNumber = run.Number;
            _runOpen = true;
            _ghost.Clear();
            _nextGhostAt = 0f;
        }
        if (!_runOpen) return;
        _lastState = run;
        if (run.BallPosition is { } at && run.Seconds >= _nextGhostAt)
        {
            _ghost.Add(new GhostSample(run.Seconds, at));
            _nextGhostAt = run.Seconds + GhostInterval;
        }
        if (run.Outcome != null)
        {
            Write(run, run.Outcome);
            _runOpen = false;
        }
    }

    /// <summary>The session ends (window closed, run stopped): a run still going is kept as quit.</summary>
    public void Finish()
    {
        if (InputTape.Recorder == this) InputTape.Recorder = null;
        if (Http.Recorder == this) Http.Recorder = null;
        if (_runOpen) Write(_lastState, "quit");
        else if (_last is { } last && last.Replay.Frames.Count < _frames.Count)
        {
            // The session went on after the last run ended (result page, menu) until it closed: the run's file
            // holds those frames too, so playing it ends where the session did.
            last.Replay.Frames.Clear();
            last.Replay.Frames.AddRange(_frames);
            last.Replay.SceneSwitchFrames.Clear();
            last.Replay.SceneSwitchFrames.AddRange(_switches);
            last.Replay.HttpEndings.Clear();
            last.Replay.HttpEndings.AddRange(_http);
            _store.Rewrite(last.Path, last.Replay);
        }
        _runOpen = false;
    }

    (string Path, Replay Replay)? _last;

    void Write(RunState run, string result)
    {
        var replay = new Replay
        {
            GameVersion = _header.GameVersion,
            ContentDigest = _header.ContentDigest,
            StartScene = _header.StartScene,
            StartLevel = _header.StartLevel,
            StartBall = _header.StartBall,
            ExactFrames = _header.ExactFrames,
            ScreenWidth = _header.ScreenWidth,
            ScreenHeight = _header.ScreenHeight,
            Prefs = _header.Prefs,
            RunNumber = run.Number,
            Level = run.Level,
            Ball = run.Ball,
            Result = result,
            Seconds = result.StartsWith("completed ", StringComparison.Ordinal) ? run.CompletedSeconds : run.Seconds,
            Coins = run.Coins,
            Stars = run.Stars,
            RecordedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
        replay.Frames.AddRange(_frames);
        replay.SceneSwitchFrames.AddRange(_switches);
        replay.HttpEndings.AddRange(_http);
        replay.Ghost.AddRange(_ghost);
        var path = _store.Keep(replay);
        if (path == null) return;
        Written.Add(path);
        _last = (path, replay);
    }
}
