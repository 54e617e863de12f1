/*
 * Plays a recorded run back in a window under the viewer's own keys and mouse. Playback, given the
 * real time that passed, handles the keys first, then steps the player through as many recorded
 * frames as the scaled time covers, and last places the free camera around the ball's new
 * position. Banner reads the same speed, pause and camera state to build the status line.
 */
using System.Globalization;
using System.Numerics;
using Rollcourse.Desktop;
using Rollcourse.Hosting;
using Rollcourse.Platform;

namespace Rollcourse.Replays;

/// <summary>
/// Watching a replay in the window: pause, four speeds and a free camera that orbits the ball. The
/// recorded frames play at their own durations, so the run unfolds exactly as it was played.
/// </summary>
public sealed class ReplayViewer
{
    static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    readonly Replay _replay;
    readonly ReplayPlayer _player;
    int _speed = 1;
    bool _paused;
    /// <summary>
    /// Recorded seconds owed but not yet played; what is left after stepping carries over to the
    /// next call.
    /// </summary>
    double _budget;
    bool _free;
    float _yaw, _pitch = 25f, _distance = 9f;

    public ReplayViewer(Replay replay)
    {
        _replay = replay;
        _player = new ReplayPlayer(replay);
    }

    public void Begin() => _player.Begin();

    public void Playback(float realSeconds)
    {
        if (DesktopHost.ViewerKeyPressed(KeyCode.Space)) _paused = !_paused;
        // The digit keys index Speeds, so key 3 (i = 2) selects 2x.
        for (int i = 0; i < Speeds.Length; i++)
            if (DesktopHost.ViewerKeyPressed(KeyCode.Alpha1 + i)) _speed = i;
        if (DesktopHost.ViewerKeyPressed(KeyCode.C)) ToggleFreeCamera();
        if (DesktopHost.ViewerKeyPressed(KeyCode.Escape)) Application.Quit();

        if (!_paused && !_player.Done)
        {
            // At 4x, a 16 ms call adds 64 ms, enough for four recorded frames of 16 ms.
            _budget += realSeconds * Speeds[_speed];
            // A slow machine drops behind rather than freezing the window on catch-up frames.
            for (int n = 0; n < 64 && !_player.Done && _budget >= _player.NextDelta; n++)
            {
                _budget -= _player.NextDelta;
                _player.Step();
            }
            if (_budget > 0.25) _budget = 0.25;
        }
        // Outside the pause check, so the camera can still orbit while the replay stands still.
        if (_free) OrbitBall();
    }

    void ToggleFreeCamera()
    {
        _free = !_free;
        if (!_free) { DesktopHost.ViewOverride = null; return; }
        // Taking over the game camera's heading avoids a sideways jump; pitch and distance keep
        // their last values.
        if (Camera.main is { } cam) _yaw = MathUtil.ToEuler(cam.transform.rotation).Y;
    }

    void OrbitBall()
    {
        var (drag, wheel) = DesktopHost.ViewerMouse();
        _yaw += drag.X * 0.3f;
        _pitch = Math.Clamp(_pitch + drag.Y * 0.3f, -10f, 85f);
        // Zoom is proportional: one wheel unit takes 9 to 8.1, and the clamp keeps the distance
        // above zero.
        _distance = Math.Clamp(_distance * MathF.Pow(0.9f, wheel), 2f, 60f);
        var target = HostHooks.CurrentRun?.Invoke()?.BallPosition ?? Camera.main?.transform.position ?? Vector3.Zero;
        var rot = MathUtil.FromEuler(_pitch, _yaw, 0f);
        // Backing off along the view direction keeps the target in the centre of the view.
        DesktopHost.ViewOverride = (target - MathUtil.Forward(rot) * _distance, rot);
    }

    public string Banner()
    {
        // Done outranks paused, and the recorded result stands in when the player has no outcome.
        var state = _player.Done ? "finished: " + (_player.Outcome ?? _replay.Result) : _paused ? "paused" : Speeds[_speed].ToString("0.#", CultureInfo.InvariantCulture) + "x";
        return string.Create(CultureInfo.InvariantCulture,
            $"Replay · level {_replay.Level} · {state} · Space pause · 1-4 speed · C {(_free ? "game camera" : "free camera")} · Esc leave");
    }
}
