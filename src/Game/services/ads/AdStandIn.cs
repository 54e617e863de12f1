using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// One stand-in ad network's store for one format, driven by the run's <see cref="AdProfile"/>: it holds at
/// most one ad, loads one at a time (each load taking the next outcome of the profile's list, the last one
/// repeating), and answers a load after its latency in simulated time, through <see cref="MainThread"/>.
/// The owner ticks it every frame with unscaled time, so loads go on while the game is paused.
/// </summary>
public sealed class AdStandIn
{
    static int _nextRequestId;

    public readonly ADS Network;
    public readonly AdFormat Format;

    int _loadsTaken;
    int _pendingId;
    float _remaining;
    AdLoadOutcome _pendingOutcome;
    Action<int, AdLoadOutcome>? _answer;

    public AdStandIn(ADS network, AdFormat format)
    {
        Network = network;
        Format = format;
    }

    /// <summary>An ad is there to show.</summary>
    public bool Ready { get; private set; }

    /// <summary>A load is outstanding (one that never answers stays outstanding).</summary>
    public bool Loading => _pendingId != 0;

    public AdFormatProfile Profile => AdProfile.Current.Get(Network, Format);

    /// <summary>The network starts up: an ad may be there before any load.</summary>
    public void Prime()
    {
        if (Profile.Ready) Ready = true;
    }

    /// <summary>A new profile takes its load list from the start.</summary>
    public void Restart() => _loadsTaken = 0;

    /// <summary>
    /// Starts a load and returns its id; <paramref name="answer"/> hears (on the main thread) the id and the
    /// outcome, unless the outcome is "never". A load started while another is outstanding replaces it.
    /// </summary>
    public int StartLoad(Action<int, AdLoadOutcome> answer)
    {
        var p = Profile;
        var outcome = p.Load[Math.Min(_loadsTaken, p.Load.Length - 1)];
        _loadsTaken++;
        _pendingId = ++_nextRequestId;
        _pendingOutcome = outcome;
        _remaining = p.Latency;
        _answer = answer;
        return _pendingId;
    }

    public void Tick(float unscaledDelta)
    {
        if (_pendingId == 0 || _pendingOutcome == AdLoadOutcome.Never) return;
        _remaining -= unscaledDelta;
        if (_remaining > 1e-5f) return;
        int id = _pendingId;
        var outcome = _pendingOutcome;
        var answer = _answer;
        _pendingId = 0;
        _answer = null;
        if (outcome == AdLoadOutcome.Fill) Ready = true;
        if (answer != null) MainThread.Call(() => answer(id, outcome));
    }

    /// <summary>Takes the ad out for a show; false when there is none.</summary>
    public bool Take()
    {
        if (!Ready) return false;
        Ready = false;
        return true;
    }

    [ResetStatics]
    internal static void Reset() => _nextRequestId = 0;
}
