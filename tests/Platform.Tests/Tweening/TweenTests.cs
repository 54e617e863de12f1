/*
 * Checks the tween engine by starting tweens on fresh objects, stepping frames of 1/60 s and
 * reading back transforms, audio volume and callback counts. A typical test gets an object with a
 * Probe from Make, describes the motion in a TweenArgs, advances time with Run or a loop over
 * Engine.Frame, then compares the result. Callbacks are given as method names and reach the Probe
 * on the tweened object unless CallbackTarget names another. Time, the running tweens and the
 * error log are static state, so the class belongs to the "Engine" collection, whose tests xUnit
 * does not run in parallel with one another.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Tweening;

[Collection("Engine")]
public class TweenTests : TweenTestBase
{
    /// <summary>
    /// With linear easing the position is simply the elapsed fraction of the way, so tests can work
    /// out expected values by hand: LinearX(10f) from 0 stands at 5 after 0.5 s. Tests vary single
    /// fields through a with-copy. Completion is counted by Probe.Done.
    /// </summary>
    static TweenArgs LinearX(float x, float duration = 1f) => new() { X = x, Duration = duration, Ease = Ease.Linear, OnComplete = nameof(Probe.Done) };

    [Fact]
    public void DelayedTweenReadsItsStartValueWhenTheDelayEnds()
    {
        var (go, probe) = Make();
        Tween.MoveTo(go, LinearX(10f) with { Delay = 1f });
        Run(0.5f);
        go.transform.position = new Vector3(5f, 0f, 0f);   // moved while the tween waits
        // Total 0.95 s, just short of the 1 s delay, so the object must still be where it was put
        // by hand.
        Run(0.45f);
        Assert.Equal(5f, go.transform.position.X);
        Run(0.55f);                                          // 0.5 s into the motion
        // The start value is read as 5 when the delay ends, so halfway to 10 is 7.5. Had it been
        // read at the call, when X was 0, the object would be at 5 here.
        Near(7.5f, go.transform.position.X, 0.1f);
        Run(0.6f);
        Assert.Equal(10f, go.transform.position.X);
        Assert.Equal(1, probe.Completed);
    }

    /// <summary>
    /// Each row turns from one angle to the other and back. From 85 to 275 the plain difference is
    /// +190, so the shorter way is -170, down through 0. From 350 to 10 it is +20 across the wrap.
    /// The last row crosses 90, where Euler angles read back from a quaternion become ambiguous.
    /// </summary>
    [Theory]
    [InlineData(85f, 275f, 0f, 180f, false)]   // the two-sided hammer: through 0, never 180
    [InlineData(275f, 85f, 0f, 180f, false)]
    [InlineData(350f, 10f, 0f, 180f, false)]
    [InlineData(80f, 100f, 90f, 0f, true)]      // see-saw through the x = 90 pole, local
    public void RotationTakesTheShorterArc(float from, float to, float passes, float never, bool local)
    {
        var (go, _) = Make();
        var parent = new GameObject("parent");
        // The parent is moved but not rotated, so world and local rotation agree and
        // localEulerAngles can be read for both values of the local flag.
        parent.transform.position = new Vector3(0f, 3f, 0f);
        go.transform.SetParent(parent.transform);
        go.transform.localEulerAngles = new Vector3(from, 0f, 0f);
        // Starts above 180, the largest distance DeltaAngle can give, so the first frame replaces
        // both minimums.
        float nearPass = 999f, nearNever = 999f;
        for (int leg = 0; leg < 2; leg++)
        {
            float goal = leg == 0 ? to : from;
            Tween.RotateTo(go, new TweenArgs { X = goal, Duration = 0.5f, Ease = Ease.Linear, Local = local });
            // 40 frames outlast the 0.5 s leg of 30 frames, so the second leg starts from a
            // finished turn.
            for (int i = 0; i < 40; i++)
            {
                Engine.Frame(Dt);
                var e = go.transform.localEulerAngles;
                // DeltaAngle measures around the circle, so 359 counts as 1 degree from 0. The
                // widest turn, 170 degrees in 30 frames, moves about 5.7 per frame, so some frame
                // lands within 2.9 of the angle passed; that is why the limit below is 3.
                nearPass = MathF.Min(nearPass, MathF.Abs(MathUtil.DeltaAngle(e.X, passes)));
                nearNever = MathF.Min(nearNever, MathF.Abs(MathUtil.DeltaAngle(e.X, never)));
                // Only X is named in the request. Y or Z jumping to 180 would mean the angles had
                // flipped to the other Euler form of the same rotation.
                Assert.True(e.Y < 1e-3f && e.Z < 1e-3f, $"un-named axes moved: {e}");
            }
            var want = MathUtil.FromEuler(goal, 0f, 0f);
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // compared with 1.
            Near(1f, MathF.Abs(Quaternion.Dot(want, go.transform.localRotation)), 1e-5f);
        }
        Assert.True(nearPass < 3f, $"never came near {passes}");
        Assert.True(nearNever > 60f, $"came within {nearNever} of {never}");
    }

    [Fact]
    public void ClonedObjectPastTheVerticalStillSwingsBack()
    {
        // A see-saw placed at x = 100 has a second Euler form (80, 180, 180); the clone must keep the first.
        var template = new GameObject("seesaw");
        template.transform.localEulerAngles = new Vector3(100f, 0f, 0f);
        var clone = GameObject.Instantiate(template);
        // Only X is given, so Y and Z keep what the clone holds. With (80, 180, 180) the X target
        // of 80 would already be met and the see-saw would not move at all.
        Tween.RotateTo(clone, new TweenArgs { X = 80f, Local = true, Duration = 0.5f });
        Run(0.6f);
        Near(new Vector3(80f, 0f, 0f), clone.transform.localEulerAngles);
    }

    [Fact]
    public void IdenticalRequestIsDroppedAndTheRunningOneCompletesOnce()
    {
        var (go, probe) = Make();
        Tween.MoveTo(go, LinearX(10f));
        Run(0.5f);
        // The same values as the running tween, so this call must neither restart it nor add a
        // second one. A restart from here would end at 1.5 s instead of 1 s.
        Tween.MoveTo(go, LinearX(10f));
        Assert.Equal(1, Tween.CountOn(go));
        Run(0.55f);                                // the original ends on time, not 0.5 s later
        Assert.Equal(10f, go.transform.position.X);
        Assert.Equal(1, probe.Completed);
        // Runs past 1.5 s, where a restarted or second tween would report its own completion.
        Run(1f);
        Assert.Equal(1, probe.Completed);
    }

    [Fact]
    public void DifferentRequestReplacesTheRunningOneWhichNeverCompletes()
    {
        var (go, probe) = Make();
        Tween.MoveTo(go, LinearX(10f));
        Run(0.5f);
        // Replaces the first tween at X = 5 and runs from there to -10. It reports to a different
        // callback, so the two counters show which of the tweens completed.
        Tween.MoveTo(go, new TweenArgs { X = -10f, Duration = 1f, OnComplete = nameof(Probe.DoneWith), OnCompleteArg = 2 });
        Assert.Equal(1, Tween.CountOn(go));
        Run(2f);
        Assert.Equal(-10f, go.transform.position.X);
        Assert.Equal(0, probe.Completed);
        Assert.Equal(1, probe.CompletedWithArg);
        Assert.Equal(2, probe.LastArg);
    }

    [Fact]
    public void ValueTweensAndDifferentKindsNeverConflict()
    {
        var (go, probe) = Make();
        // Two value tweens of the same kind run side by side, since they drive a callback and not
        // a shared property of the object.
        Tween.ValueTo(go, new TweenArgs { From = 0, To = 1, Duration = 0.5f, OnComplete = nameof(Probe.Done) });
        Tween.ValueTo(go, new TweenArgs { From = 5, To = 6, Duration = 0.5f, OnComplete = nameof(Probe.Done) });
        // Two position kinds on different axes: each leaves the other's axis alone.
        Tween.MoveTo(go, new TweenArgs { X = 4f, Duration = 0.5f, OnComplete = nameof(Probe.Done) });
        // MoveFrom sets Y to 3 and brings it back to the 0 it had, ending 0.2 s after MoveTo. If
        // either wrote the axis it was not given, the final (4, 0, 0) would be lost.
        Tween.MoveFrom(go, new TweenArgs { Y = 3f, Duration = 0.7f, OnComplete = nameof(Probe.Done) });
        Assert.Equal(4, Tween.CountOn(go));
        Run(1f);
        Assert.Equal(4, probe.Completed);
        Assert.Equal(new Vector3(4f, 0f, 0f), go.transform.position);
    }

    [Fact]
    public void WaitingTweensConflictOnlyWhenTheirDelayEnds()
    {
        // Legs every 0.75 s, each object delay 2 s: the object first moves at 2 s and then keeps
        // alternating, although every leg is issued while the previous one still waits.
        var (go, _) = Make();
        // A negative time means the object has not moved yet; the first nonzero X fills it in
        // once.
        float firstMove = -1f;
        var seen = new HashSet<float>();
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            // 45 frames are 0.75 s, so legs are issued at 0, 0.75, 1.5 s and so on, with targets
            // 1, -1, 1. Their delays end at 2, 2.75 and 3.5 s. If a new request cancelled one
            // still waiting, no delay of 2 s would ever run out while legs keep coming.
            if (frame % 45 == 0)
                Tween.MoveTo(go, new TweenArgs { X = frame / 45 % 2 == 0 ? 1f : -1f, Duration = 0.5f, Delay = 2f, Ease = Ease.Linear });
            Engine.Frame(Dt);
            float x = go.transform.position.X;
            if (x != 0f && firstMove < 0f) firstMove = Time.time;
            // Each leg moves for 0.5 s and then rests until the next takes over, so the exact end
            // values 1 and -1 show up on whole frames.
            if (MathF.Abs(x) == 1f) seen.Add(x);
        }
        Near(2f, firstMove, 0.03f);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Time is checked at 0.95 s, 1.05 s and 6.05 s: before the end, just after it, and long after.
    /// A looping tween passes its 1 s mark several times without completing and stays in the
    /// running count.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.None)]
    [InlineData(LoopMode.Loop)]
    [InlineData(LoopMode.PingPong)]
    public void CompletionOnlyAtTheEndAndNeverForLoops(LoopMode loop)
    {
        var (go, probe) = Make();
        Tween.MoveTo(go, LinearX(10f) with { Loop = loop });
        Run(0.95f);
        Assert.Equal(0, probe.Completed);
        Run(0.1f);
        Assert.Equal(loop == LoopMode.None ? 1 : 0, probe.Completed);
        Run(5f);
        Assert.Equal(loop == LoopMode.None ? 1 : 0, probe.Completed);
        Assert.Equal(loop == LoopMode.None ? 0 : 1, Tween.RunningCount);
    }

    /// <summary>
    /// One course takes 1 s from 0 to 10. PingPong runs back over the next second, so 1.5 s gives 5
    /// and 2 s gives 0; Loop starts over from 0, so 2.25 s gives 2.5. The Loop rows avoid whole
    /// seconds, where X jumps from 10 to 0.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.PingPong, 0.5f, 5f)]
    [InlineData(LoopMode.PingPong, 1f, 10f)]
    [InlineData(LoopMode.PingPong, 1.5f, 5f)]
    [InlineData(LoopMode.PingPong, 2f, 0f)]
    [InlineData(LoopMode.PingPong, 3f, 10f)]
    [InlineData(LoopMode.Loop, 1.5f, 5f)]
    [InlineData(LoopMode.Loop, 2.25f, 2.5f)]
    public void LoopsRepeatTheirCourse(LoopMode loop, float at, float expectedX)
    {
        var (go, _) = Make();
        Tween.MoveTo(go, LinearX(10f) with { Loop = loop });
        Run(at);
        Near(expectedX, go.transform.position.X, 0.02f);
    }

    [Fact]
    public void OvershootingCurvesAreNotClamped()
    {
        var (go, _) = Make();
        Tween.MoveTo(go, new TweenArgs { X = 1f, Duration = 1f, Ease = Ease.EaseOutBack });
        float peak = 0f;
        // EaseOutBack runs past its target before settling, so the peak must be caught frame by
        // frame. The 60 frames equal the duration, and the last one must land exactly on 1.
        for (int i = 0; i < 60; i++) { Engine.Frame(Dt); peak = MathF.Max(peak, go.transform.position.X); }
        Assert.True(peak > 1.05f, $"peak {peak}");
        Assert.Equal(1f, go.transform.position.X);
    }

    /// <summary>
    /// The first object is halfway when game time stops for 1 s. In game time it stays at 0.5; with
    /// IgnoreTimeScale it goes on and finishes at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void TimeScaleZeroFreezesGameTimeTweens(bool ignoreTimeScale, float expectedAfterPause)
    {
        var (go, probe) = Make();
        Tween.MoveTo(go, LinearX(1f) with { IgnoreTimeScale = ignoreTimeScale });
        var waiting = Make("waiting").Go;
        Tween.MoveTo(waiting, LinearX(1f) with { Delay = 0.8f });
        Run(0.5f);
        Time.timeScale = 0f;
        Run(1f);
        Near(expectedAfterPause, go.transform.position.X, 0.02f);
        Time.timeScale = 1f;
        // 0.5 s before the pause plus 0.3 s after it use up the 0.8 s delay, so motion is only
        // about to begin. Had the pause counted, the object would have finished long ago.
        Run(0.3f);
        Near(0f, waiting.transform.position.X, 0.02f);      // its delay stood still too
        Run(0.3f);
        Near(0.3f, waiting.transform.position.X, 0.02f);
        Assert.Equal(1, probe.Completed);
    }

    [Fact]
    public void InactiveObjectsStandStillAndDestroyedOnesAreDroppedSilently()
    {
        var (listener, probe) = Make("listener");
        var hidden = new GameObject("hidden");
        var doomed = new GameObject("doomed");
        // The tweened objects carry no Probe, so completions go to the listener. It also outlives
        // the destroyed object and could therefore witness a wrong completion.
        Tween.MoveTo(hidden, LinearX(1f) with { CallbackTarget = listener });
        Tween.MoveTo(doomed, LinearX(1f) with { CallbackTarget = listener });
        Run(0.25f);
        hidden.SetActive(false);
        GameObject.Destroy(doomed);
        Run(1f);
        Near(0.25f, hidden.transform.position.X, 0.02f);
        Assert.Equal(0, Tween.CountOn(doomed));
        hidden.SetActive(true);
        // The hidden object kept its 0.25 s of progress, so 0.8 s more takes it past the 1 s end.
        Run(0.8f);
        Assert.Equal(1f, hidden.transform.position.X);
        Assert.Equal(1, probe.Completed);   // only the hidden one, after it came back
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LocalOrWorldSpaceUnderAMovedRotatedParent(bool local)
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10f, 2f, 0f);
        parent.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
        var (go, _) = Make();
        // Passing false and then setting localPosition fixes the child's place relative to the
        // parent, whose 90 degree turn makes local and world axes differ.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(0f, 0f, 1f);
        var worldBefore = go.transform.position;
        Tween.MoveTo(go, new TweenArgs { X = 3f, Local = local, Duration = 0.2f });
        Tween.RotateTo(go, new TweenArgs { Y = 30f, Local = local, Duration = 0.2f });
        Run(0.3f);
        if (local)
        {
            Near(new Vector3(3f, 0f, 1f), go.transform.localPosition);
            Near(30f, go.transform.localEulerAngles.Y);
        }
        else
        {
            // In world space only world X is named, so Y and Z must keep the values read before
            // the tween.
            Near(new Vector3(3f, worldBefore.Y, worldBefore.Z), go.transform.position);
            Near(30f, go.transform.eulerAngles.Y);
            // World 30 under a parent turned by 90 is local -60, read back as 300.
            Near(300f, go.transform.localEulerAngles.Y);
        }
    }

    [Fact]
    public void ValueTweenReportsEveryStepAndEndsOnTheTarget()
    {
        var (go, probe) = Make();
        Tween.ValueTo(go, new TweenArgs { From = 2f, To = 4f, Duration = 1f, Ease = Ease.Linear, OnUpdate = nameof(Probe.Step), OnComplete = nameof(Probe.Done) });
        Run(1.5f);
        // One report per frame of the 1 s tween: the first already holds one step, 2 + 2/60, the
        // 30th is the midpoint 3, and the last is exactly the target. Nothing is reported in the
        // half second that follows.
        Assert.Equal(60, probe.Values.Count);
        Near(2f + 2f / 60f, probe.Values[0]);
        Near(3f, probe.Values[29], 0.01f);
        Assert.Equal(4f, probe.Values[^1]);
        for (int i = 1; i < probe.Values.Count; i++) Assert.True(probe.Values[i] > probe.Values[i - 1]);
        Assert.Equal(1, probe.Completed);
    }

    /// <summary>
    /// The X of each given vector is never passed on; the test expects X to keep its original
    /// value.
    /// </summary>
    public static TheoryData<TweenKind, Vector3, Vector3> FromKinds() => new()
    {
        { TweenKind.MoveFrom, new Vector3(0f, 12f, 0.9f), new Vector3(1f, 2f, 3f) },
        { TweenKind.ScaleFrom, new Vector3(0f, 0f, 3f), new Vector3(1f, 2f, 3f) },
        { TweenKind.RotateFrom, new Vector3(0f, 0f, 270f), new Vector3(1f, 2f, 3f) },
    };

    [Theory]
    [MemberData(nameof(FromKinds))]
    public void FromKindsJumpToTheGivenValuesAndReturn(TweenKind kind, Vector3 given, Vector3 original)
    {
        var (go, _) = Make();
        Vector3 Read() => kind switch
        {
            TweenKind.MoveFrom => go.transform.position,
            TweenKind.ScaleFrom => go.transform.localScale,
            _ => go.transform.localEulerAngles,
        };
        void Write(Vector3 v)
        {
            if (kind == TweenKind.MoveFrom) go.transform.position = v;
            else if (kind == TweenKind.ScaleFrom) go.transform.localScale = v;
            else go.transform.localEulerAngles = v;
        }
        Write(original);
        Tween.Start(go, kind, new TweenArgs { Y = given.Y, Z = given.Z, Duration = 0.5f });
        // Checked before any frame has run: the jump to the given values happens inside Start, so
        // the object is never drawn at its old place first.
        Near(new Vector3(original.X, given.Y, given.Z), Read());
        Run(0.6f);
        Near(original, Read());
    }

    [Theory]
    [InlineData(TweenKind.PunchScale, false)]
    [InlineData(TweenKind.ShakePosition, false)]
    [InlineData(TweenKind.ShakePosition, true)]
    public void PunchAndShakeJoltThenSettleExactlyWhereTheyStarted(TweenKind kind, bool local)
    {
        List<Vector3> Once()
        {
            // Resetting puts both runs in the same starting state; without it, leftovers of the
            // first could change the second.
            Engine.ResetAll();
            var go = new GameObject();
            go.transform.localScale = new Vector3(1f, 2f, 1f);
            go.transform.position = new Vector3(4f, 5f, 6f);
            var start = kind == TweenKind.PunchScale ? go.transform.localScale : go.transform.position;
            Tween.Start(go, kind, new TweenArgs { X = 0.5f, Y = 0.3f, Local = local, Duration = 0.5f });
            var seen = new List<Vector3>();
            for (int i = 0; i < 40; i++)
            {
                Engine.Frame(Dt);
                var v = kind == TweenKind.PunchScale ? go.transform.localScale : go.transform.position;
                var d = v - start;
                // The amplitudes given for X and Y are hard limits on the offset, and the unnamed
                // Z must not move.
                Assert.True(MathF.Abs(d.X) <= 0.5f + 1e-4f && MathF.Abs(d.Y) <= 0.3f + 1e-4f && MathF.Abs(d.Z) < 1e-4f, $"offset {d}");
                seen.Add(v);
            }
            // The 0.5 s effect is over after 30 of the 40 frames, and equality is exact, so no
            // leftover offset may add up over repeated shakes. The next check makes sure there was
            // a jolt at all.
            Assert.Equal(start, seen[^1]);
            Assert.Contains(seen, v => Vector3.Distance(v, start) > 0.1f);
            return seen;
        }
        // Headless runs must repeat exactly.
        Assert.Equal(Once(), Once());
    }

    [Fact]
    public void ScaleAddAndAudioVolumeReachTheirTargets()
    {
        var (go, _) = Make();
        go.transform.localScale = new Vector3(1f, 2f, 3f);
        var audio = go.AddComponent<AudioSource>();
        Tween.ScaleAdd(go, new TweenArgs { Y = 1f, Duration = 0.3f });
        Tween.AudioTo(go, new TweenArgs { Volume = 0.25f, Duration = 0.3f });
        Run(0.15f);
        // Halfway through, the volume must have left full level; a tween that only set the end
        // value would still pass the lower bound.
        Assert.InRange(audio.volume, 0.25f, 0.99f);
        Run(0.2f);
        // ScaleAdd adds to the starting scale, so Y goes from 2 to 3 while X and Z stay.
        Assert.Equal(new Vector3(1f, 3f, 3f), go.transform.localScale);
        Assert.Equal(0.25f, audio.volume);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    public void ZeroDurationCompletesOnTheFirstUpdateAfterItsDelay(float delay, int framesUntilDone)
    {
        var (go, probe) = Make();
        Tween.MoveTo(go, LinearX(7f, 0f) with { Delay = delay });
        // Even with no delay and no duration, the call itself moves nothing; the change waits for
        // an update.
        Assert.Equal(0f, go.transform.position.X);
        // Runs one frame fewer than needed: none for no delay, 29 for a delay of 0.5 s, which is
        // 30 frames.
        for (int i = 1; i < framesUntilDone; i++) Engine.Frame(Dt);
        Assert.Equal(0, probe.Completed);
        Engine.Frame(Dt);
        Assert.Equal(7f, go.transform.position.X);
        Assert.Equal(1, probe.Completed);
    }

    [Fact]
    public void StopEndsTweensWithoutCompletion()
    {
        var (go, probe) = Make();
        Tween.MoveTo(go, LinearX(1f));
        Tween.ScaleTo(go, new TweenArgs { X = 2f, OnComplete = nameof(Probe.Done) });
        Tween.RotateTo(go, new TweenArgs { Y = 90f, Delay = 0.5f, OnComplete = nameof(Probe.Done) });
        Run(0.2f);
        Tween.Stop(go, TweenKind.MoveTo);
        // Scale and rotation remain; a tween still waiting out its delay is counted and can be
        // stopped like a running one.
        Assert.Equal(2, Tween.CountOn(go));
        Tween.Stop(go);
        Assert.Equal(0, Tween.CountOn(go));
        Run(2f);
        Assert.Equal(0, probe.Completed);
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void CompletionCanChainTheNextLegOnTheSameObject()
    {
        var go = new GameObject();
        var swinger = go.AddComponent<Swinger>();
        swinger.AfterStat1();
        Run(1.02f);   // four legs of 0.25 s have finished
        // Each completion starts the next tween from inside the engine's update, so four finished
        // legs leave a fifth under way. The finished one must be gone by then, or the count on the
        // object would be 2.
        Assert.Equal(5, swinger.Legs);
        Assert.Equal(1, Tween.CountOn(go));
    }

    [Fact]
    public void ThrowingOrStoppingCallbacksDoNotBreakOtherTweens()
    {
        var (a, _) = Make("a");
        var (b, probeB) = Make("b");
        var (c, probeC) = Make("c");
        Tween.MoveTo(a, new TweenArgs { X = 1f, Duration = 0.2f, OnUpdate = nameof(Probe.Boom), OnComplete = nameof(Probe.Boom) });
        // An update callback that stops its own tween: no completion follows.
        probeB.OnStep = (p, v) => { if (v > 0.5f) Tween.Stop(p.gameObject); };
        Tween.ValueTo(b, new TweenArgs { From = 0, To = 1, Duration = 0.5f, Ease = Ease.Linear, OnUpdate = nameof(Probe.Step), OnComplete = nameof(Probe.Done) });
        Tween.MoveTo(c, new TweenArgs { X = 1f, Duration = 0.3f, OnComplete = nameof(Probe.Done) });
        Run(1f);
        // At least one error comes from the update callback and one from the completion; the tween
        // of a still has to reach its target.
        Assert.True(Log.ErrorCount >= 2);
        Assert.Equal(1f, a.transform.position.X);
        Assert.Equal(0, probeB.Completed);
        Assert.InRange(probeB.Values[^1], 0.5f, 0.6f);
        Assert.Equal(1, probeC.Completed);
    }

    [Fact]
    public void SteadyStateStepsAllocateNothing()
    {
        var objects = new List<GameObject>();
        for (int i = 0; i < 200; i++)
        {
            var (go, _) = Make("o" + i);
            objects.Add(go);
            switch (i % 5)
            {
                case 0: Tween.MoveTo(go, new TweenArgs { X = 5f, Duration = 2f, Loop = LoopMode.PingPong }); break;
                case 1: Tween.RotateTo(go, new TweenArgs { Z = 40f, Local = true, Duration = 1f, Loop = LoopMode.Loop }); break;
                case 2: Tween.PunchScale(go, new TweenArgs { X = 0.2f, Duration = 0.5f, Loop = LoopMode.Loop }); break;
                case 3: Tween.ValueTo(go, new TweenArgs { From = 0, To = 1, OnUpdate = nameof(Probe.Step), Loop = LoopMode.Loop }); break;
                // The chained legs start new tweens during the measurement, so starting one from a
                // completion callback must be free of allocations too.
                default: go.AddComponent<Swinger>().AfterStat1(); break;
            }
        }
        // Warm-up of 2 s, so that one-time costs fall outside the measurement.
        for (int i = 0; i < 120; i++) TweenEngine.Update(Dt);
        // Probe.Step adds to this list each time; room is reserved because a growing list would
        // allocate and be blamed on the engine.
        foreach (var go in objects) go.GetComponent<Probe>()!.Values.Capacity = 10_000;
        Assert.Equal(0, AllocationProbe.SteadyBytes(() =>
        {
            // Calls the tween engine directly instead of Engine.Frame, which keeps the rest of the
            // frame out of the byte count.
            for (int i = 0; i < 120; i++) TweenEngine.Update(Dt);
        }));
    }
}
