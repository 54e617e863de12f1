/*
 * Runs C# iterators as waiting routines, each held in a Coroutine handle that its owner component
 * keeps alive. Start runs a routine to its first real wait; Advance records what was yielded and
 * in which phase to resume. Engine then calls Update once per phase: Fixed in each fixed step,
 * Frame after the timers, EndOfFrame after LateUpdate. Each pass resumes the routines of its phase
 * that Ready lets through. Stopping only sets Done, and the end of a pass drops finished entries
 * from Running.
 */
using System.Collections;

namespace Rollcourse.Platform;

/// <summary>Base of things a waiting routine can yield that decide for themselves when it resumes.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Resumes after that many seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after that many seconds of real time, also while the game is paused.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>
    /// Counted on Time.unscaledTime, which Engine.Frame moves by at most 0.1 per frame, so a 3 s
    /// stall shortens the wait by only 0.1 s.
    /// </summary>
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the frame's LateUpdate, before objects are destroyed.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>
/// The condition is tested once at the yield, then in each Frame pass until it returns true.
/// </summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public override bool keepWaiting => !_condition();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public override bool keepWaiting => _condition();
}

/// <summary>Handle of a running waiting routine; yielding it waits for that routine to end.</summary>
public sealed class Coroutine
{
    internal Component Owner = null!;
    /// <summary>
    /// The top iterator is the one being run; those below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal float WakeTime;
    internal bool Realtime;
    internal CoroutinePhase Phase = CoroutinePhase.Frame;
    /// <summary>
    /// Set on normal end, exception, stop or an inactive owner, and never cleared, so a routine
    /// waiting on this one resumes in all these cases.
    /// </summary>
    internal bool Done;
    /// <summary>
    /// Frame in which a plain one-frame wait began, or -1 when the last yield was another kind.
    /// </summary>
    internal int StartFrame;
    public bool IsDone => Done;
}

internal enum CoroutinePhase { Frame, Fixed, EndOfFrame }

/// <summary>Waiting routines: C# iterators resumed by the frame loop.</summary>
internal static class Coroutines
{
    static readonly List<Coroutine> Running = new();
    static readonly List<Coroutine> Scratch = new();

    public static Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner, StartFrame = Time.frameCount };
        co.Stack.Push(routine);
        // The caller still gets a handle, already done, so yielding it does not wait.
        if (owner.Destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"{owner.gameObject.transform.Path}: {owner.GetType().Name}: a waiting routine cannot start on an inactive object");
            co.Done = true;
            return co;
        }
        // Added before the first run, so a StopAll for the owner made inside that run finds it.
        Running.Add(co);
        // The routine runs up to its first yield at once, as callers expect.
        Advance(co);
        return co;
    }

    public static void Stop(Coroutine? co)
    {
        if (co == null) return;
        co.Done = true;
    }

    public static void StopAll(Component owner)
    {
        for (int i = 0; i < Running.Count; i++)
            if (Running[i].Owner == owner) Running[i].Done = true;
    }

    /// <summary>
    /// Includes stopped routines until the next pass removes them.
    /// </summary>
    public static int Count => Running.Count;

    public static void Update(CoroutinePhase phase)
    {
        if (Running.Count == 0) return;
        Scratch.Clear();
        // Resumed routines may start others, which changes Running; those wait for a later pass.
        Scratch.AddRange(Running);
        for (int i = 0; i < Scratch.Count; i++)
        {
            var co = Scratch[i];
            if (co.Done || co.Phase != phase) continue;
            // An inactive object ends its routines for good rather than pausing them. Disabling
            // just the component does not.
            if (co.Owner.Destroyed || !co.Owner.gameObject.activeInHierarchy) { co.Done = true; continue; }
            if (!Ready(co)) continue;
            Advance(co);
        }
        Scratch.Clear();
        Running.RemoveAll(static c => c.Done);
    }

    static bool Ready(Coroutine co)
    {
        switch (co.Waiting)
        {
            // A null yielded during Update in frame 10 is refused by that frame's pass and resumes
            // in frame 11.
            case null: return co.StartFrame != Time.frameCount || co.Phase != CoroutinePhase.Frame;
            case WaitForSeconds:
                // Yielding 0.5 s at time 2 sets WakeTime to 2.5; the tolerance absorbs rounding in
                // the summed time.
                return Time.time + 1e-6f >= co.WakeTime;
            case WaitForSecondsRealtime:
                return Time.unscaledTime + 1e-6f >= co.WakeTime;
            case CustomYieldInstruction cy:
                return !cy.keepWaiting;
            case Coroutine other:
                return other.Done;
            default:
                // End-of-frame and fixed-step waits land here: Update has already matched their
                // phase, which is all they need.
                return true;
        }
    }

    static void Advance(Coroutine co)
    {
        co.StartFrame = -1;
        while (true)
        {
            if (co.Stack.Count == 0) { co.Done = true; co.Waiting = null; return; }
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                // An exception ends the whole routine, including the outer iterators still on the
                // stack.
                Engine.Report(co.Owner, "waiting routine", ex);
                co.Done = true;
                return;
            }
            if (co.Done) return; // stopped from inside
            // The outer iterator goes on in the same call, so finishing a nested one costs no
            // extra frame.
            if (!more) { co.Stack.Pop(); continue; }
            var y = top.Current;
            // Back to the default for each yield; otherwise a routine that once waited for a fixed
            // step would stay in that phase.
            co.Phase = CoroutinePhase.Frame;
            co.Waiting = y;
            switch (y)
            {
                case null:
                    co.StartFrame = Time.frameCount; // next frame, not this one
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.WakeTime = Time.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.WakeTime = Time.unscaledTime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Phase = CoroutinePhase.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Phase = CoroutinePhase.Fixed;
                    return;
                case CustomYieldInstruction cy:
                    // A wait that is already over does not return to the frame loop; the iterator
                    // runs straight on.
                    if (!cy.keepWaiting) continue;
                    return;
                case Coroutine other:
                    if (other.Done) continue;
                    return;
                // Any other value, such as a yielded number, waits one frame just like null.
                default:
                    co.StartFrame = Time.frameCount;
                    co.Waiting = null;
                    return;
            }
        }
    }

    [ResetStatics]
    internal static void Reset()
    {
        Running.Clear();
        Scratch.Clear();
    }
}
