namespace Rollcourse.Platform;

/// <summary>
/// Operations of components scheduled by name in game time. Pending calls stand still at time scale 0
/// and die with their component.
/// </summary>
internal static class Timers
{
    struct Entry
    {
        public Component Owner;
        public string Name;
        public Action Call;
        public float Due;
        public float Period; // < 0: once
        public long Order;
    }

    static readonly List<Entry> Pending = new();
    static readonly List<Entry> Due = new();
    static long _order;

    public static void Schedule(Component owner, string name, float delay, float period)
    {
        if (owner.Destroyed) return;
        var call = Operations.Bind(owner, name);
        if (call == null)
        {
            var why = Operations.Problem(owner.GetType(), name, ArgumentKind.None, null);
            Log.Error($"{owner.gameObject.transform.Path}: cannot schedule '{name}': {why}");
            return;
        }
        // A delay of 0 runs on the next frame, never in the frame that asked.
        float due = Time.time + Math.Max(0f, delay);
        if (delay <= 0f) due = Time.time + 1e-6f;
        Pending.Add(new Entry { Owner = owner, Name = name, Call = call, Due = due, Period = period, Order = ++_order });
    }

    public static void Cancel(Component owner, string? name)
    {
        for (int i = Pending.Count - 1; i >= 0; i--)
            if (Pending[i].Owner == owner && (name == null || Pending[i].Name == name)) Pending.RemoveAt(i);
    }

    public static void CancelAll(Component owner) => Cancel(owner, null);

    public static bool IsPending(Component owner, string name)
    {
        foreach (var e in Pending)
            if (e.Owner == owner && e.Name == name) return true;
        return false;
    }

    public static int Count => Pending.Count;

    public static void Update()
    {
        if (Pending.Count == 0) return;
        float now = Time.time;
        Due.Clear();
        for (int i = 0; i < Pending.Count; i++)
            if (Pending[i].Due <= now + 1e-6f) Due.Add(Pending[i]);
        if (Due.Count == 0) return;
        // Earliest first; equal times in the order they were asked for.
        Due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        for (int d = 0; d < Due.Count; d++)
        {
            var e = Due[d];
            int idx = IndexOf(e.Order);
            if (idx < 0) continue; // cancelled by an earlier call this frame
            if (e.Owner.Destroyed) { Pending.RemoveAt(idx); continue; }
            if (e.Period < 0f) Pending.RemoveAt(idx);
            else
            {
                var next = e;
                // Catch up without drifting: the next call is one period after this one was due.
                next.Due = e.Due + e.Period;
                if (next.Due <= now) next.Due = now + e.Period;
                Pending[idx] = next;
            }
            try { e.Call(); } catch (Exception ex) { Engine.Report(e.Owner, e.Name, ex); }
        }
        Due.Clear();
    }

    static int IndexOf(long order)
    {
        for (int i = 0; i < Pending.Count; i++)
            if (Pending[i].Order == order) return i;
        return -1;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Pending.Clear();
        Due.Clear();
        _order = 0;
    }
}
