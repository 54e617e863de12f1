using System.Numerics;
using Rollcourse.Desktop;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Replays;

/// <summary>
/// While a course is played in the window, a translucent ball follows the player's best run of it, on the
/// run's own clock. It is drawn only: it is no object of the game, so it touches nothing the game computes.
/// </summary>
public sealed class GhostView
{
    /// <summary>The preference of the settings popup: 1 shows the ghost (the default), 0 hides it.</summary>
    public const string PrefKey = Game.PrefKeys.GhostBall;

    readonly ReplayStore _store;
    int _run = -1;
    List<GhostSample>? _track;

    public GhostView(ReplayStore store) { _store = store; }

    public static bool Enabled => PlayerPrefs.GetInt(PrefKey, 1) != 0;

    public void AfterFrame()
    {
        var run = HostHooks.CurrentRun?.Invoke();
        if (run is not { } r || r.BallPosition == null)
        {
            DesktopHost.Ghost = null;
            return;
        }
        if (r.Number != _run)
        {
            _run = r.Number;
            // The best of the course as the run begins: a new best made by this run shows from the next one.
            _track = _store.Best(r.Level) is { Completed: true } best && best.Ghost.Count > 1 ? best.Ghost : null;
        }
        DesktopHost.Ghost = Enabled && _track != null && r.Outcome == null && At(_track, r.Seconds) is { } at
            ? (at, r.BallRadius)
            : null;
    }

    /// <summary>The ghost's position at a run time, between the two samples around it; null past the end.</summary>
    public static Vector3? At(List<GhostSample> track, float seconds)
    {
        if (track.Count == 0 || seconds > track[^1].Seconds) return null;
        if (seconds <= track[0].Seconds) return track[0].Position;
        int lo = 0, hi = track.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (track[mid].Seconds <= seconds) lo = mid; else hi = mid;
        }
        var a = track[lo];
        var b = track[hi];
        float span = b.Seconds - a.Seconds;
        return span <= 0f ? b.Position : Vector3.Lerp(a.Position, b.Position, (seconds - a.Seconds) / span);
    }
}
