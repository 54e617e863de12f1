/*
 * Advances the running tweens frame by frame and writes their results to transforms, audio volumes
 * or update callbacks. Start takes a record from the pool, appends it to All and links it into its
 * object's chain; Begin then fixes the start and end values, at once or after the delay. On each
 * Update a begun record goes through Advance, which turns time into a fraction, and Apply, which
 * writes the result, until Finish sends the completion. Kill only marks a record dead and unlinks
 * it; Compact later takes it out of All and back to the pool, so positions in All hold during a
 * pass. All state is static and unlocked, so calls must not overlap across threads.
 */
using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>
/// Runs every tween of the process, once per frame after Update, timers and routines.
/// Records are pooled and chained per object, so a steady stream of requests and steps allocates nothing.
/// A record waits out its delay first and only then reads its start values and settles a same-kind
/// conflict, which is what lets a row of objects with long, staggered delays keep its wave.
/// </summary>
internal static class TweenEngine
{
    // Frame times are summed in double so 60 steps of 1/60 s land on 1 s; the slack absorbs what remains.
    const double Slack = 1e-6;
    /// <summary>
    /// Must not be zero: the shifts and xors in NextSigned would then yield zero forever.
    /// </summary>
    const uint RandomSeed = 0x9E3779B9u;

    /// <summary>
    /// A record sits in All from Start until Compact, but in its object's chain only until Kill.
    /// Start and Begin together must set whatever Clear leaves stale, since records are reused.
    /// </summary>
    sealed class Rec
    {
        public GameObject Target = null!;
        public TweenKind Kind;
        public TweenArgs Args;
        public float Duration, Delay;
        public bool Begun, Dead;
        public bool CompletionReported;  // said when the tween began: not again at its end
        /// <summary>
        /// Seconds spent in the delay, and seconds since the tween began. Elapsed also receives the
        /// part of a frame that ran past the delay.
        /// </summary>
        public double Wait, Elapsed;
        public int Axes;                // bit 0 x, bit 1 y, bit 2 z: the named axes
        public Vector3 From, To, Goal;  // Goal is the exact end value (To may carry an unwrapped angle)
        public Vector3 Base, Written;   // punch and shake: rest value and the value last written
        public Quaternion WrittenRotation;
        public Vector3 WrittenEuler;
        public bool HasWritten;
        public AudioSource? Audio;
        public Component? UpdateOwner;
        public Action<float>? UpdateWithValue;
        public Action? UpdatePlain;
        public Rec? Prev, Next;         // chain of the same object's records

        /// <summary>
        /// Drops the references so that a pooled record does not keep objects, components or
        /// delegates alive. Numbers and most flags stay stale, Dead included; Start and Begin
        /// overwrite those that the next tween reads.
        /// </summary>
        public void Clear()
        {
            Target = null!;
            Args = default;
            Audio = null;
            UpdateOwner = null;
            UpdateWithValue = null;
            UpdatePlain = null;
            Prev = Next = null;
            HasWritten = false;
        }
    }

    /// <summary>
    /// In start order, dead records included until Compact runs. Between calls All.Count equals
    /// _live + _dead.
    /// </summary>
    static readonly List<Rec> All = new();
    static readonly Stack<Rec> Pool = new();
    /// <summary>
    /// Maps an object to the newest of its records that are not dead. An object without such
    /// records has no entry, so a failed lookup means nothing is running there.
    /// </summary>
    static readonly Dictionary<GameObject, Rec> ByObject = new();
    static int _live;
    static int _dead;
    /// <summary>
    /// Holds back the compaction in Start while Update walks All by index; moving records then
    /// would make the loop skip some of them.
    /// </summary>
    static bool _updating;
    static uint _random = RandomSeed;

    /// <summary>
    /// Includes tweens still waiting out their delay and those on inactive objects.
    /// </summary>
    public static int RunningCount => _live;

    /// <summary>True while a position shake that has begun (its delay passed) runs on the object.</summary>
    public static bool IsShaking(GameObject target)
    {
        if (target is null || !ByObject.TryGetValue(target, out var r)) return false;
        for (; r != null; r = r.Next)
            if (r.Kind == TweenKind.ShakePosition && r.Begun && !r.Dead) return true;
        return false;
    }

    /// <summary>
    /// Counts delayed tweens as well, unlike IsShaking, which requires Begun.
    /// </summary>
    public static int CountOn(GameObject target)
    {
        if (target is null || !ByObject.TryGetValue(target, out var r)) return 0;
        int n = 0;
        for (; r != null; r = r.Next) n++;
        return n;
    }

    /// <summary>
    /// Without a delay the tween begins inside this call, so a "from" kind has already jumped to
    /// its given values when Start returns. With a delay nothing is read from the object yet.
    /// </summary>
    public static void Start(GameObject target, TweenKind kind, in TweenArgs args)
    {
        if (target is null || target.IsDestroyed) return;
        var r = Pool.Count > 0 ? Pool.Pop() : new Rec();
        r.Target = target;
        r.Kind = kind;
        r.Args = args;
        r.Duration = args.Duration > 0f ? args.Duration : 0f;   // also turns NaN into 0
        r.Delay = args.Delay > 0f ? args.Delay : 0f;
        r.Begun = r.Dead = r.CompletionReported = false;
        r.Wait = r.Elapsed = 0;
        r.HasWritten = false;
        // Listing, linking and counting come before Begin, because Begin may kill this very record
        // as a duplicate, and Kill expects it to be in the chain and in _live.
        All.Add(r);
        Link(r);
        _live++;
        if (r.Delay <= 0f) Begin(r);
        // Keeps All from filling with dead records when many tweens are started and stopped
        // between two updates. With 40 records, 33 dead ones trigger it; with 70 records 33 do
        // not, as more than 35 are needed.
        if (!_updating && _dead > 32 && _dead > All.Count / 2) Compact();
    }

    public static void Stop(GameObject target, TweenKind? kind)
    {
        if (target is null || !ByObject.TryGetValue(target, out var r)) return;
        while (r != null)
        {
            // Read before Kill, which clears the record's links.
            var next = r.Next;
            if (kind == null || r.Kind == kind.Value) Kill(r);
            r = next;
        }
    }

    /// <summary>
    /// Expects the frame time in seconds. Records with IgnoreTimeScale take Time.unscaledDeltaTime
    /// in its place, chosen per record, so both sorts share one pass.
    /// </summary>
    public static void Update(float dt)
    {
        _updating = true;
        try
        {
            // Records added by callbacks during this pass wait for the next frame.
            int n = All.Count;
            // The second bound covers a callback that empties All during the pass, as Reset does.
            for (int i = 0; i < n && i < All.Count; i++)
            {
                var r = All[i];
                // A callback or a newer tween may have killed this record earlier in the same
                // pass; it stays in All until Compact.
                if (r.Dead) continue;
                var go = r.Target;
                if (go.IsDestroyed) { Kill(r); continue; }
                // An inactive object freezes its tweens: neither the delay nor the elapsed time
                // moves on, and they resume where they were once it is active again.
                if (!go.activeInHierarchy) continue;
                double step = r.Args.IgnoreTimeScale ? Time.unscaledDeltaTime : dt;
                if (!r.Begun)
                {
                    r.Wait += step;
                    // The time beyond the delay is carried into the tween. With a delay of 0.5 and
                    // frames of 0.2, Wait reaches 0.6 on the third frame and the tween starts with
                    // a step of 0.1. Slack can let Wait pass while slightly short of Delay, hence
                    // the floor at zero below.
                    if (r.Wait + Slack < r.Delay) continue;
                    step = Math.Max(0.0, r.Wait - r.Delay);
                    if (!Begin(r)) continue;
                }
                r.Elapsed += step;
                try { Advance(r); }
                catch (Exception ex)
                {
                    Log.Error($"{go.transform.Path}: tween {r.Kind}: {ex.GetType().Name}: {ex.Message}");
                    // A failing step ends this tween alone, without its completion callback; the
                    // loop goes on with the next record.
                    Kill(r);
                }
            }
        }
        finally { _updating = false; }
        Compact();
    }

    // ---------------------------------------------------------------- lifecycle of a record

    /// <summary>Settles the same-kind conflict and reads the start values; false when the record was dropped.</summary>
    static bool Begin(Rec r)
    {
        r.Begun = true;
        // Value tweens are exempt from the conflict rules, so several may run side by side on one
        // object.
        if (r.Kind != TweenKind.Value)
        {
            // An equal request to one already running is dropped and the older tween carries on,
            // so repeating the same call each frame does not restart the motion. Equality covers
            // all of the arguments, callbacks and callback target included.
            for (var o = Head(r.Target); o != null; o = o.Next)
                if (o != r && o.Begun && o.Kind == r.Kind && o.Args.Equals(r.Args)) { Kill(r); return false; }
            for (var o = Head(r.Target); o != null;)
            {
                var next = o.Next;
                // A different request of the same kind replaces the running one, which gets no
                // completion callback. Tweens still in their delay are left alone; they settle the
                // matter when they begin.
                if (o != r && o.Begun && o.Kind == r.Kind) Kill(o);
                o = next;
            }
        }

        var t = r.Target.transform;
        ref readonly var a = ref r.Args;
        // X and Z given, Y null: 1 | 4 = 5, and Mix then leaves Y untouched.
        r.Axes = (a.X.HasValue ? 1 : 0) | (a.Y.HasValue ? 2 : 0) | (a.Z.HasValue ? 4 : 0);
        switch (r.Kind)
        {
            case TweenKind.MoveTo:
            case TweenKind.MoveFrom:
                Span(r, a.Local ? t.localPosition : t.position, r.Kind == TweenKind.MoveFrom, false);
                break;
            case TweenKind.RotateTo:
            case TweenKind.RotateFrom:
                Span(r, a.Local ? t.localEulerAngles : t.eulerAngles, r.Kind == TweenKind.RotateFrom, true);
                break;
            case TweenKind.ScaleTo:
            case TweenKind.ScaleFrom:
                Span(r, t.localScale, r.Kind == TweenKind.ScaleFrom, false);
                break;
            case TweenKind.ScaleAdd:
                // The given amounts are added to the scale found now: from 1 with X = 0.5 the goal
                // is 1.5.
                r.From = t.localScale;
                r.To = r.Goal = r.From + new Vector3(a.X ?? 0f, a.Y ?? 0f, a.Z ?? 0f);
                break;
            case TweenKind.PunchScale:
            case TweenKind.ShakePosition:
                // For these two kinds To holds the strength per axis, not an end value. Axes is
                // not consulted: the whole vector is written, with strength 0 on un-named axes.
                r.Base = r.Written = r.Kind == TweenKind.PunchScale ? t.localScale : a.Local ? t.localPosition : t.position;
                r.To = new Vector3(a.X ?? 0f, a.Y ?? 0f, a.Z ?? 0f);
                break;
            case TweenKind.AudioTo:
                // Without an audio source the tween still runs its full time and completes; Apply
                // just has nothing to write. A null Volume makes the goal the current volume.
                r.Audio = r.Target.GetComponent<AudioSource>();
                r.From.X = r.Audio?.volume ?? 0f;
                r.To.X = r.Goal.X = a.Volume ?? r.From.X;
                break;
            case TweenKind.Value:
                r.From.X = a.From;
                r.To.X = r.Goal.X = a.To;
                break;
        }
        // Must come before the Apply below, which already calls the update once, with 0, for the
        // "from" kinds.
        if (a.OnUpdate != null) ResolveUpdate(r, a.OnUpdate);
        if (a.OnComplete != null) CheckCompletion(r, a.OnComplete);
        // The "from" kinds jump to the given values at once and run back to where the object stood.
        if (r.Kind is TweenKind.MoveFrom or TweenKind.RotateFrom or TweenKind.ScaleFrom) Apply(r, 0f, 0f, false);
        return true;
    }

    static void Span(Rec r, Vector3 current, bool reverse, bool angular)
    {
        ref readonly var a = ref r.Args;
        Axis(current.X, a.X, reverse, angular, out r.From.X, out r.To.X, out r.Goal.X);
        Axis(current.Y, a.Y, reverse, angular, out r.From.Y, out r.To.Y, out r.Goal.Y);
        Axis(current.Z, a.Z, reverse, angular, out r.From.Z, out r.To.Z, out r.Goal.Z);
    }

    /// <summary>
    /// Un-named axes get the current value at both ends. With current 3 and given 10, a "to" runs 3
    /// to 10 and a reversed one 10 to 3. For angles, 350 to 10 gives to = 370 while goal stays 10,
    /// so the steps pass smoothly through 360 and the last one writes 10.
    /// </summary>
    static void Axis(float current, float? named, bool reverse, bool angular, out float from, out float to, out float goal)
    {
        float given = named ?? current;
        from = reverse ? given : current;
        goal = reverse ? current : given;
        // Angles take the shorter arc: 85 -> 275 runs through 0 (to -85), never through 180.
        to = angular ? from + MathUtil.DeltaAngle(from, goal) : goal;
    }

    /// <summary>
    /// Boxed once and shared as the sample argument for the lookup, so resolving an update does not
    /// box a new float each time.
    /// </summary>
    static readonly object BoxedStep = 0.5f;

    /// <summary>
    /// Looks the method up once, when the tween begins, and keeps a delegate so that steps need no
    /// lookup. On failure UpdateOwner stays null, and the tween runs on without update calls.
    /// </summary>
    static void ResolveUpdate(Rec r, string name)
    {
        var host = r.Args.CallbackTarget ?? r.Target;
        if (host.IsDestroyed) return;
        // The value each step is a float: the form taking one, else the parameterless form.
        var c = Operations.Receiver(host, name, ArgumentKind.Value, BoxedStep, out var m, out _, out var problem);
        if (c == null)
        {
            Log.Error($"{r.Target.transform.Path}: tween update '{name}': {problem}");
            return;
        }
        r.UpdateOwner = c;
        if (m!.GetParameters().Length == 0) { r.UpdatePlain = Operations.Bind(c, name); return; }
        var p = m.GetParameters()[0].ParameterType;
        if (p == typeof(float)) { r.UpdateWithValue = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), c, m); return; }
        // Rare: a double or int parameter. Bound once; converting costs a little per step.
        r.UpdateWithValue = v =>
        {
            // A value that cannot be converted skips the call for that step without a message.
            if (Operations.TryConvert(v, p, out var arg)) Operations.Call(c, m, name, arg);
        };
    }

    /// <summary>A completion nothing answers to is a mistake in the code that started the tween: said when it starts, not silently at its end.</summary>
    static void CheckCompletion(Rec r, string name)
    {
        var host = r.Args.CallbackTarget ?? r.Target;
        if (host.IsDestroyed) return;
        var arg = r.Args.OnCompleteArg;
        if (Operations.Receiver(host, name, arg != null ? ArgumentKind.Value : ArgumentKind.None, arg, out _, out _, out var problem) == null)
        {
            // Finish tries the completion regardless of this flag, since the object may have
            // gained a receiver by then; the flag only mutes a second error.
            r.CompletionReported = true;
            Log.Error($"{r.Target.transform.Path}: tween completion '{name}': {problem}");
        }
    }

    static void Advance(Rec r)
    {
        bool done;
        float p;
        if (r.Duration <= 0f)
        {
            p = 1f;
            done = r.Args.Loop == LoopMode.None;  // a looping zero-length tween just holds the target
        }
        else
        {
            // With Loop and a duration of 2, an elapsed 5 is 2.5 cycles and gives p = 0.5. With
            // PingPong, 1.5 cycles gives 0.5 on the way back and 2.5 cycles gives 0.5 on the way
            // out again. Neither mode is ever done; such tweens end by being killed.
            double cycles = r.Elapsed / r.Duration;
            switch (r.Args.Loop)
            {
                case LoopMode.Loop:
                    p = (float)(cycles - Math.Floor(cycles));
                    done = false;
                    break;
                case LoopMode.PingPong:
                    double c = cycles % 2.0;
                    p = (float)(c <= 1.0 ? c : 2.0 - c);
                    done = false;
                    break;
                default:
                    // Slack keeps a sum that is a hair short of the duration from costing one more
                    // frame.
                    done = r.Elapsed + Slack >= r.Duration;
                    p = done ? 1f : (float)cycles;
                    break;
            }
        }
        // The last step forces 1 instead of asking the curve, whose end may be off by float
        // rounding.
        float e = done ? 1f : Evaluate(r.Args.Ease, p);
        Apply(r, e, p, done);
        // The update callback inside Apply may have stopped this tween; it must then not report
        // completion.
        if (done && !r.Dead) Finish(r);
    }

    /// <summary>
    /// Takes both fractions: e is eased and drives the ordinary kinds, p is plain time and drives
    /// the punch and shake envelopes. With done set, the exact goal or rest value is written.
    /// </summary>
    static void Apply(Rec r, float e, float p, bool done)
    {
        var t = r.Target.transform;
        bool local = r.Args.Local;
        float reported = e;
        switch (r.Kind)
        {
            case TweenKind.MoveTo:
            case TweenKind.MoveFrom:
                if (local) t.localPosition = Mix(t.localPosition, r, e, done);
                else t.position = Mix(t.position, r, e, done);
                break;
            case TweenKind.RotateTo:
            case TweenKind.RotateFrom:
            {
                // Keep using the Euler form this tween wrote while nobody else turned the object, so
                // un-named axes never jump to the other Euler form of the same rotation.
                var q = local ? t.localRotation : t.rotation;
                var euler = r.HasWritten && q == r.WrittenRotation ? r.WrittenEuler : local ? t.localEulerAngles : t.eulerAngles;
                euler = Mix(euler, r, e, done);
                if (local) t.localEulerAngles = euler;
                else t.eulerAngles = euler;
                // Read back from the transform rather than computed, so that the comparison on the
                // next step sees the form the transform itself returns.
                r.WrittenRotation = local ? t.localRotation : t.rotation;
                r.WrittenEuler = euler;
                r.HasWritten = true;
                break;
            }
            case TweenKind.ScaleTo:
            case TweenKind.ScaleFrom:
            case TweenKind.ScaleAdd:
                t.localScale = Mix(t.localScale, r, e, done);
                break;
            case TweenKind.PunchScale:
            {
                var cur = t.localScale;
                if (cur != r.Written) r.Base += cur - r.Written;   // someone else scaled it meanwhile
                t.localScale = done ? r.Base : r.Base + r.To * Punch(p);
                r.Written = t.localScale;
                break;
            }
            case TweenKind.ShakePosition:
            {
                var cur = local ? t.localPosition : t.position;
                // A difference from the last written value is someone else's move and shifts the
                // rest value. Written 10.3 around a base of 10, then found at 12.3: the base
                // becomes 12, and the shake ends there.
                if (cur != r.Written) r.Base += cur - r.Written;
                var w = r.Base;
                if (!done)
                {
                    float fade = 1f - p;
                    // Fresh random offsets each step, within a range that shrinks linearly:
                    // strength 4 at p = 0.75 leaves at most 1 either way.
                    w += new Vector3(r.To.X * fade * NextSigned(), r.To.Y * fade * NextSigned(), r.To.Z * fade * NextSigned());
                }
                // Written takes what the transform returns, not w; otherwise rounding inside the
                // transform would pass for an outside move and creep into Base.
                if (local) { t.localPosition = w; r.Written = t.localPosition; }
                else { t.position = w; r.Written = t.position; }
                break;
            }
            case TweenKind.AudioTo:
                // If the source is destroyed midway the writes stop, yet the tween keeps its time
                // and still completes.
                if (r.Audio != null && !r.Audio.Destroyed)
                    r.Audio.volume = done ? r.Goal.X : r.From.X + (r.To.X - r.From.X) * e;
                break;
            case TweenKind.Value:
                reported = done ? r.Goal.X : r.From.X + (r.To.X - r.From.X) * e;
                break;
        }
        // Called after the write, so the callback sees the object in its new state.
        if (r.UpdateOwner != null) CallUpdate(r, reported);
    }

    /// <summary>
    /// Overwrites the named axes of the current value and passes the others through, so other code
    /// can drive those axes meanwhile.
    /// </summary>
    static Vector3 Mix(Vector3 v, Rec r, float e, bool done)
    {
        int axes = r.Axes;
        if ((axes & 1) != 0) v.X = done ? r.Goal.X : r.From.X + (r.To.X - r.From.X) * e;
        if ((axes & 2) != 0) v.Y = done ? r.Goal.Y : r.From.Y + (r.To.Y - r.From.Y) * e;
        if ((axes & 4) != 0) v.Z = done ? r.Goal.Z : r.From.Z + (r.To.Z - r.From.Z) * e;
        return v;
    }

    /// <summary>Punch envelope: three swings that die out, 0 at both ends.</summary>
    static float Punch(float p) => MathF.Sin(p * MathF.PI * 6f) * (1f - p);

    /// <summary>
    /// Xorshift step on the shared state. The shift by 8 leaves 24 bits, which a float holds
    /// exactly; scaling maps them to -1 up to just under 1, with 8388608 giving 0.
    /// </summary>
    static float NextSigned()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>
    /// An exception in the callback is reported here and the tween carries on, so a faulty callback
    /// is reported at each step. A destroyed owner is skipped silently.
    /// </summary>
    static void CallUpdate(Rec r, float value)
    {
        var owner = r.UpdateOwner!;
        if (owner.Destroyed) return;
        try
        {
            if (r.UpdateWithValue != null) r.UpdateWithValue(value);
            else r.UpdatePlain?.Invoke();
        }
        catch (Exception ex) { Engine.Report(owner, r.Args.OnUpdate ?? "OnUpdate", ex); }
    }

    static void Finish(Rec r)
    {
        var name = r.Args.OnComplete;
        var arg = r.Args.OnCompleteArg;
        var host = r.Args.CallbackTarget ?? r.Target;
        bool reported = r.CompletionReported;
        // Out of the chain before the callback, so a tween it starts does not meet this one.
        Kill(r);
        // A callback target destroyed in the meantime means no completion and no error.
        if (name == null || host.IsDestroyed) return;
        if (!Operations.Send(host, name, arg != null ? ArgumentKind.Value : ArgumentKind.None, arg, out var problem) && !reported)
            Log.Error($"{host.transform.Path}: tween completion '{name}': {problem}");
    }

    // ---------------------------------------------------------------- bookkeeping

    static Rec? Head(GameObject go) => ByObject.TryGetValue(go, out var h) ? h : null;

    /// <summary>
    /// Inserts at the head: starting A and then B gives the chain B, A.
    /// </summary>
    static void Link(Rec r)
    {
        if (ByObject.TryGetValue(r.Target, out var head))
        {
            r.Next = head;
            head.Prev = r;
        }
        else r.Next = null;
        r.Prev = null;
        ByObject[r.Target] = r;
    }

    /// <summary>
    /// Repeated calls do nothing, which keeps the counts right. The record stays in All with its
    /// Target, which is needed here as the dictionary key: removing the head moves the entry to the
    /// next record, and removing the sole record deletes the entry.
    /// </summary>
    static void Kill(Rec r)
    {
        if (r.Dead) return;
        r.Dead = true;
        _live--;
        _dead++;
        if (r.Prev != null) r.Prev.Next = r.Next;
        else if (r.Next != null) ByObject[r.Target] = r.Next;
        else ByObject.Remove(r.Target);
        if (r.Next != null) r.Next.Prev = r.Prev;
        r.Prev = r.Next = null;
    }

    /// <summary>Drops dead records, keeping the order of the live ones, and returns them to the pool.</summary>
    static void Compact()
    {
        if (_dead == 0) return;
        // Live records slide down over the dead ones: from live A, dead B, live C the list becomes
        // A, C, with j = 2, and the tail is cut off.
        int j = 0;
        for (int i = 0; i < All.Count; i++)
        {
            var r = All[i];
            if (r.Dead)
            {
                r.Clear();
                Pool.Push(r);
            }
            else All[j++] = r;
        }
        All.RemoveRange(j, All.Count - j);
        _dead = 0;
    }

    // ---------------------------------------------------------------- easing

    const float BackS = 1.70158f;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>Eased fraction for a time fraction <paramref name="t"/> (clamped to 0..1); back, elastic and spring overshoot.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) t = 0f;   // also NaN
        else if (t > 1f) t = 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: return -t * (t - 2f);
            // The in-out curves double t and handle each half apart, meeting at 0.5. Here t = 0.75
            // becomes 1.5, then 0.5, and yields 0.875.
            case Ease.EaseInOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: t -= 1f; return t * t * t + 1f;
            case Ease.EaseInOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.EaseInQuart: return t * t * t * t;
            case Ease.EaseOutQuart: t -= 1f; return -(t * t * t * t - 1f);
            case Ease.EaseInOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case Ease.EaseInQuint: return t * t * t * t * t;
            case Ease.EaseOutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case Ease.EaseInOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            // The power is about 0.001 at t = 0, not 0, so the end is set by hand; EaseOutExpo
            // needs the same at t = 1.
            case Ease.EaseInExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.EaseOutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
            case Ease.EaseInCirc: return -(MathF.Sqrt(1f - t * t) - 1f);
            case Ease.EaseOutCirc: t -= 1f; return MathF.Sqrt(1f - t * t);
            case Ease.EaseInOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
            // Dips below 0 before rising: t = 0.5 gives about -0.088.
            case Ease.EaseInBack: return t * t * ((BackS + 1f) * t - BackS);
            case Ease.EaseOutBack: t -= 1f; return t * t * ((BackS + 1f) * t + BackS) + 1f;
            case Ease.EaseInOutBack:
            {
                const float s = BackS * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            case Ease.EaseInElastic:
            {
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                // p is the period of the swing and s a quarter of it. That shift puts the sine at
                // -1 when t reaches the end, so the curve arrives at 1.
                const float p = 0.3f, s = p / 4f;
                t -= 1f;
                return -(MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / p));
            }
            case Ease.EaseOutElastic:
            {
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                const float p = 0.3f, s = p / 4f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
            }
            case Ease.EaseInOutElastic:
            {
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                // Here t runs from -1 to 1, and both halves give 0.5 at its middle.
                const float p = 0.3f * 1.5f, s = p / 4f;
                t = t * 2f - 1f;
                if (t < 0f) return -0.5f * (MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / p));
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) * 0.5f + 1f;
            }
            case Ease.EaseInBounce: return 1f - BounceOut(1f - t);
            case Ease.EaseOutBounce: return BounceOut(t);
            case Ease.EaseInOutBounce:
                return t < 0.5f ? (1f - BounceOut(1f - t * 2f)) * 0.5f : BounceOut(t * 2f - 1f) * 0.5f + 0.5f;
            case Ease.Spring:
            {
                // u fades out both the swing and the extra gain, so t = 1 gives exactly 1. The
                // curve overshoots early: t = 0.5 already gives about 1.05.
                float u = 1f - t;
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(u, 2.2f) + t) * (1f + 1.2f * u);
            }
            // An undefined Ease value runs as linear.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1, with low points of 0.75, 0.9375 and 0.984375 between them.
    /// Expects t in 0..1; t = 0.5 falls in the second and gives about 0.766.
    /// </summary>
    static float BounceOut(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    /// <summary>
    /// Drops every tween without callbacks but keeps the records for reuse. Restoring the seed
    /// makes the shake offsets repeat the same sequence.
    /// </summary>
    [ResetStatics]
    internal static void Reset()
    {
        foreach (var r in All)
        {
            r.Clear();
            Pool.Push(r);
        }
        All.Clear();
        ByObject.Clear();
        _live = _dead = 0;
        _updating = false;
        _random = RandomSeed;
    }
}
