using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Replays;

/// <summary>
/// Plays a recorded session again: the same start, the same stored preferences (in memory: the player's own
/// are never touched), the same input calls and frame durations, the scene switches at the same frames.
/// </summary>
public sealed class ReplayPlayer : IHttpReplay
{
    readonly Replay _replay;
    int _frame = -1;
    int _switch;

    readonly Dictionary<int, HttpEnding> _http = new();

    public ReplayPlayer(Replay replay)
    {
        _replay = replay;
        foreach (var h in replay.HttpEndings) _http.TryAdd(h.Ordinal, h);
    }

    public bool TryEnd(int ordinal, out int code, out string? error, out byte[] body)
    {
        if (_http.TryGetValue(ordinal, out var h) && h.Frame == _frame)
        {
            (code, error, body) = (h.Code, h.Error, h.Body);
            return true;
        }
        (code, error, body) = (0, null, Array.Empty<byte>());
        return false;
    }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => _frame + 1;
    public bool Done => _frame + 1 >= _replay.Frames.Count;
    /// <summary>The duration of the frame <see cref="Step"/> plays next.</summary>
    public float NextDelta => Done ? 0f : _replay.Frames[_frame + 1].Delta;
    /// <summary>The outcome of the replayed run once it happened in the playback, else null.</summary>
    public string? Outcome { get; private set; }

    /// <summary>Why this replay cannot be played by this game, or null.</summary>
    public static string? Mismatch(Replay replay)
    {
        if (replay.GameVersion != ReplayIdentity.GameVersion)
            return $"replay recorded with game version {replay.GameVersion}, this game is {ReplayIdentity.GameVersion}";
        var digest = ReplayIdentity.ContentDigest();
        if (replay.ContentDigest != digest)
            return $"replay recorded with other course content (digest {replay.ContentDigest}, this content {digest})";
        return null;
    }

    /// <summary>Sets the session up as it began and loads its first scene (a ContentException if it is gone).</summary>
    public void Begin()
    {
        PlayerPrefs.Open(null);
        foreach (var (k, v) in _replay.Prefs)
        {
            switch (v)
            {
                case int i: PlayerPrefs.SetInt(k, i); break;
                case float f: PlayerPrefs.SetFloat(k, f); break;
                case string s: PlayerPrefs.SetString(k, s); break;
            }
        }
        Screen.SetSize(_replay.ScreenWidth, _replay.ScreenHeight);
        SceneManager.ExactActivation = () =>
        {
            while (_switch < _replay.SceneSwitchFrames.Count && _replay.SceneSwitchFrames[_switch] < _frame) _switch++;
            if (_switch >= _replay.SceneSwitchFrames.Count || _replay.SceneSwitchFrames[_switch] != _frame) return false;
            _switch++;
            return true;
        };
        // The network is the recorded one: requests end as and when the session's did, nothing travels.
        Http.Replaying = this;
        HostHooks.ApplyLevelAndBall(_replay.StartLevel, _replay.StartBall);
        HeadlessHost.LoadScene(_replay.StartScene);
    }

    /// <summary>Plays the next frame; false when there is none left.</summary>
    public bool Step()
    {
        if (Done) return false;
        _frame++;
        var f = _replay.Frames[_frame];
        Input.BeginFrame();
        foreach (var e in f.Events)
        {
            switch (e.Op)
            {
                case TapeOp.Key: Input.SetKey(e.Key, e.Flag); break;
                case TapeOp.Pointer: Input.SetPointer(e.Value, e.Flag); break;
                case TapeOp.Stick: Input.SetGamepadStick(e.Value); break;
                case TapeOp.Size: Screen.SetSize(e.Width, e.Height); break;
            }
        }
        Engine.Frame(f.Delta);
        if (Outcome == null && HostHooks.CurrentRun?.Invoke() is { } run && run.Number == _replay.RunNumber && run.Outcome != null)
            Outcome = run.Outcome;
        return true;
    }

    /// <summary>Headless: plays every frame and reports the run's outcome as the run itself did.</summary>
    public static HeadlessResult RunHeadless(string path)
    {
        Replay replay;
        try { replay = Replay.Read(path); }
        catch (ReplayFormatException ex) { return new HeadlessResult(2, "error: " + ex.Message, null); }
        if (Mismatch(replay) is { } why) return new HeadlessResult(2, "error: " + why, null);

        Engine.Deterministic = true;
        var player = new ReplayPlayer(replay);
        try { player.Begin(); }
        catch (ContentException ex) { return new HeadlessResult(2, "error: " + ex.Message, null); }
        while (player.Step()) { }
        var state = StateDigest.Describe();
        var got = player.Outcome ?? "quit";
        if (got != replay.Result)
            return new HeadlessResult(1, $"failed: the replay went otherwise: the run had '{replay.Result}', the replay gave '{got}'", state);
        return new HeadlessResult(got.StartsWith("failed", StringComparison.Ordinal) ? 1 : 0, got, state);
    }
}
