using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>An operation taking one object argument, queued with its argument.</summary>
public delegate void Function(object? parameter);

/// <summary>An operation without arguments.</summary>
public delegate void Func();

public struct CallInfo
{
    public Function func;
    public object? parameter;

    public CallInfo(Function func, object? parameter)
    {
        this.func = func;
        this.parameter = parameter;
    }
}

/// <summary>
/// Runs work handed over from any thread on the main thread. Both queues are drained every frame on
/// unscaled time, so a paused game (time scale 0) still gets its callbacks: first every queued
/// <see cref="CallInfo"/>, then every queued <see cref="Func"/>, each in arrival order. A call is taken off its
/// queue before it runs, so one that throws is logged once and never run again; calls queued while a drain
/// runs join that drain, up to <see cref="MaxCallsPerFrame"/> so that a call that keeps queuing itself
/// cannot hold the frame.
/// </summary>
public class MainThread : Component
{
    public const int MaxCallsPerFrame = 10_000;

    static Queue<CallInfo> calls = new();
    static Queue<Func> functions = new();
    static readonly object callsLock = new();
    static readonly object functionsLock = new();

    public static MainThread? Instance;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) return;
        Instance = this;
    }

    public static void Call(Func f)
    {
        if (f == null) return;
        lock (functionsLock) functions.Enqueue(f);
    }

    public static void Call(Function f, object? parameter)
    {
        if (f == null) return;
        lock (callsLock) calls.Enqueue(new CallInfo(f, parameter));
    }

    /// <summary>Calls waiting in both queues (tests and diagnostics).</summary>
    public static int Pending
    {
        get
        {
            int n;
            lock (callsLock) n = calls.Count;
            lock (functionsLock) n += functions.Count;
            return n;
        }
    }

    protected override void Update()
    {
        if (Instance == this) Drain(MaxCallsPerFrame);
    }

    /// <summary>Runs queued calls, at most <paramref name="budget"/> of them; returns how many ran.</summary>
    public static int Drain(int budget)
    {
        int ran = 0;
        while (ran < budget)
        {
            int before = ran;
            while (ran < budget)
            {
                CallInfo call;
                lock (callsLock)
                {
                    if (calls.Count == 0) break;
                    call = calls.Dequeue();
                }
                ran++;
                try { call.func(call.parameter); }
                catch (Exception ex) { Report(call.func, ex); }
            }
            while (ran < budget)
            {
                Func f;
                lock (functionsLock)
                {
                    if (functions.Count == 0) break;
                    f = functions.Dequeue();
                }
                ran++;
                try { f(); }
                catch (Exception ex) { Report(f, ex); }
            }
            if (ran == before) break;
        }
        return ran;
    }

    static void Report(Delegate d, Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        var owner = d.Method.DeclaringType?.Name ?? "?";
        Log.Error($"main thread: {owner}.{d.Method.Name}: {ex.GetType().Name}: {ex.Message}");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Instance = null;
        lock (callsLock) calls = new Queue<CallInfo>();
        lock (functionsLock) functions = new Queue<Func>();
    }
}
