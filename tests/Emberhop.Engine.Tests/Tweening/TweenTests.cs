/*
 * Exercises the tween engine from outside: transforms and plain setters are animated, time is
 * advanced by hand in steps of 0.01 s, and positions, callbacks and handles are inspected in
 * between. Tweens, GameTime and new scene objects work on the current host, so the constructor
 * makes the headless host current before it creates the shared transform. Nothing moves until Run
 * or Step is called, so each expected value follows from the seconds run so far. Later tests cover
 * sequences, restarting, killing in awkward moments, the choice of clock, and allocation.
 */
using Emberhop.Testing;
using System.Numerics;

using Emberhop.Engine.Tweening;

namespace Emberhop.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private const float Frame = 0.01f;
    private readonly HeadlessHost _h = new();
    private readonly Transform _t;

    public TweenTests()
    {
        _h.Host.MakeCurrent();
        _t = new SceneObject("Mover").Transform;
    }

    public void Dispose() => _h.Dispose();

    private void Run(float seconds) => _h.StepSeconds(seconds, Frame);

    /// <summary>
    /// Half the duration gives half the distance, as the default ease is linear. The second run
    /// goes 0.1 s past the end, to show that the target is hit exactly, the callback is not
    /// repeated and the tween leaves the active count.
    /// </summary>
    [Fact]
    public void MoveTo_ReachesTarget_AtItsDuration_ThenCompletesOnce()
    {
        int completed = 0;
        _t.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);

        Run(0.5f);
        Assert.Equal(5f, _t.Position.X, 2);
        Assert.Equal(0, completed);

        Run(0.6f);
        Assert.Equal(new Vector3(10, 0, 0), _t.Position);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// A one-axis tween writes only its own component each frame, so the X set to 7 midway survives
    /// while Y goes on to 4. The rider's tween works in world space: under a parent at height 10 it
    /// must end at world height -1, which is local -11.
    /// </summary>
    [Fact]
    public void OneAxisTweens_LeaveTheOtherAxesFree()
    {
        _t.LocalPosition = new Vector3(1, 2, 3);
        _t.LocalScale = new Vector3(2, 2, 2);
        var parent = new SceneObject("Platform").Transform;
        parent.Position = new Vector3(0, 10, 0);
        var rider = new SceneObject("Rider").Transform;
        rider.SetParent(parent, worldPositionStays: false);
        rider.LocalPosition = new Vector3(1, 1, 1);
        _t.MoveLocalTo(Axis.Y, 4f, 0.5f);
        _t.ScaleTo(Axis.X, 0f, 0.5f);
        rider.MoveTo(Axis.Y, -1f, 0.5f);

        Run(0.25f);
        _t.LocalPosition = _t.LocalPosition with { X = 7 };
        Run(0.3f);

        Assert.Equal(new Vector3(7, 4, 3), _t.LocalPosition);
        Assert.Equal(new Vector3(0, 2, 2), _t.LocalScale);
        Assert.Equal(new Vector3(1, -1, 1), rider.Position);
    }

    /// <summary>
    /// Samples 24 frames, 0.24 s of a 0.25 s punch, so both swings are seen before it ends. The
    /// final scale is compared exactly, because any leftover would build up over repeated punches.
    /// </summary>
    [Fact]
    public void PunchScale_SwingsAndEndsExactlyWhereItBegan()
    {
        _t.LocalScale = new Vector3(1, 1, 1);
        _t.PunchScale(new Vector3(0.3f), 0.25f, vibrato: 10, elasticity: 1f);

        float max = 1f, min = 1f;
        for (int i = 0; i < 24; i++)
        {
            _h.Step(Frame);
            max = Math.Max(max, _t.LocalScale.X);
            min = Math.Min(min, _t.LocalScale.X);
        }
        Run(0.05f);

        Assert.True(max > 1.1f, $"peak {max}");
        Assert.True(min < 0.95f, $"trough {min}");
        Assert.Equal(new Vector3(1, 1, 1), _t.LocalScale);
    }

    /// <summary>
    /// Overlapping shakes must add offsets instead of taking a displaced position as home, or the
    /// object would drift. The huge vibrato asks for far more swings than there are frames, and the
    /// same bounds must hold.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 10)]
    [InlineData(1, int.MaxValue)]
    public void ShakePosition_StaysWithinStrength_AndEndsWhereItBegan_EvenWhenShakesOverlap(int shakes, int vibrato)
    {
        var start = new Vector3(2, 3, 4);
        _t.Position = start;
        for (int i = 0; i < shakes; i++)
        {
            _t.ShakePosition(0.5f, 0.5f, vibrato: vibrato, randomness: 90f, fadeOut: true);
            // Seven frames pass after each shake starts, so with two shakes the second begins
            // while the first has the object off its place.
            _h.StepFrames(7, Frame);
        }

        float furthest = 0f;
        for (int i = 0; i < 30; i++)
        {
            _h.Step(Frame);
            furthest = Math.Max(furthest, Vector3.Distance(start, _t.Position));
        }
        Run(0.6f);

        Assert.True(furthest > 0.05f, "it shook");
        // Strength limits each axis, so one shake of 0.5 can move the object at most 0.5 × √3,
        // about 0.87, and two at most twice that.
        Assert.True(furthest <= shakes * 0.5f * MathF.Sqrt(3f) + 1e-4f, $"moved {furthest}");
        Assert.Equal(start.X, _t.Position.X, 4);
        Assert.Equal(start.Y, _t.Position.Y, 4);
        Assert.Equal(start.Z, _t.Position.Z, 4);
    }

    /// <summary>
    /// Each appended tween reads its start when its turn comes. The second therefore runs from -0.4
    /// to 0 and stands at -0.2 after 0.3 s; had it read its start when created, it would have run
    /// from 0 to 0.
    /// </summary>
    [Fact]
    public void Sequence_PlaysItsTweensInTurn_EachFromWhereThePreviousEnded()
    {
        int done = 0;
        Tweens.Sequence()
            .Append(_t.MoveLocalTo(Axis.Y, -0.4f, 0.25f))
            .Append(_t.MoveLocalTo(Axis.Y, 0f, 0.1f))
            .OnComplete(() => done++);

        Run(0.25f);
        Assert.Equal(-0.4f, _t.LocalPosition.Y, 3);
        Run(0.05f);
        Assert.Equal(-0.2f, _t.LocalPosition.Y, 2);
        Assert.Equal(0, done);
        Run(0.06f);
        Assert.Equal(0f, _t.LocalPosition.Y);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The timeline is 0.1 s down, 0.2 s interval, 0.3 s delay and 0.3 s up, 0.9 s in all. A delay
    /// inside a sequence adds to its length, and the setter's value stays at 0.2 through both
    /// pauses.
    /// </summary>
    [Fact]
    public void Sequence_WithIntervalAndDelayedTween_HoldsBetweenThem()
    {
        float value = float.NaN;
        Action<float> set = v => value = v;
        var s = Tweens.Sequence()
            .Append(Tweens.To(set, 1f, 0.2f, 0.1f))
            .AppendInterval(0.2f)
            .Append(Tweens.To(set, 0.2f, 1f, 0.3f).SetDelay(0.3f));
        Assert.Equal(0.9f, s.Duration, 4);

        Run(0.05f);
        Assert.Equal(0.6f, value, 2);
        Run(0.1f);
        Assert.Equal(0.2f, value, 4);
        // This brings the clock to 0.6 s, the moment the delayed tween starts, so the value is
        // still 0.2; 0.15 s later it is halfway up, at 0.6.
        Run(0.45f);
        Assert.Equal(0.2f, value, 2);
        Run(0.15f);
        Assert.Equal(0.6f, value, 2);
        Run(0.2f);
        Assert.Equal(1f, value);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// The sequence slows the very clock it runs on. Its 0.5 s delay passes at a time scale of 0.2
    /// and so lasts 0.5 / 0.2 = 2.5 s of real time.
    /// </summary>
    [Fact]
    public void ScaledSequence_DrivingTheTimeScale_HoldsTheLowScaleForHoldOverScaleInRealTime()
    {
        // Makes real time the default so that the sequence's own SetRealTime(false) is shown to
        // override it.
        Tweens.DefaultRealTime = true;
        Action<float> change = v => { GameTime.TimeScale = v; GameTime.FixedDeltaTime = v * 0.02f; };
        var s = Tweens.Sequence()
            .Append(Tweens.To(change, 1f, 0.2f, 0.1f).SetEase(Ease.OutQuad))
            .Append(Tweens.To(change, 0.2f, 1f, 0.3f).SetDelay(0.5f))
            .SetRealTime(false);

        float holdStart = -1f, holdEnd = -1f, real = 0f, lowestStep = 1f;
        // The 10 s limit ends the loop if the sequence stalls, which a clock driven to zero would
        // cause.
        while (s.IsActive && real < 10f)
        {
            _h.Step(Frame);
            real += Frame;
            lowestStep = Math.Min(lowestStep, GameTime.FixedDeltaTime);
            // The hold is timed from the first frame at or below 0.2 to the first above it, which
            // relies on the first tween ending on exactly 0.2.
            if (holdStart < 0f && GameTime.TimeScale <= 0.2f) holdStart = real;
            if (holdStart >= 0f && holdEnd < 0f && GameTime.TimeScale > 0.2f) holdEnd = real;
        }

        Assert.Equal(2.5f, holdEnd - holdStart, 0.05f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0.004f, lowestStep, 1e-5f);
        Assert.Equal(0.02f, GameTime.FixedDeltaTime, 1e-6f);
    }

    /// <summary>
    /// Killing through the handle and through the target must act alike: the object stays about
    /// halfway, no completion runs, and the handle turns inactive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_StopsWhereItIs_WithoutCompleting(bool byTarget)
    {
        int completed = 0;
        var tween = _t.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        Run(0.5f);

        if (byTarget) _t.KillTweens();
        else tween.Kill();
        float x = _t.Position.X;
        Run(1f);

        Assert.False(tween.IsActive);
        Assert.Equal(x, _t.Position.X);
        Assert.InRange(x, 4.9f, 5.1f);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// Completing jumps to the target and runs the callback, which starts a new tween on the same
    /// transform while the kill is still under way. That newcomer must be neither counted nor
    /// killed, and it starts from the completed position, so it is at 5 half a second later.
    /// </summary>
    [Fact]
    public void CompletingByTarget_LeavesATweenItsCallbackStarts_ToPlay()
    {
        Tween next = default;
        _t.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => next = _t.MoveTo(Vector3.Zero, 1f));
        Run(0.5f);

        Assert.Equal(1, _t.KillTweens(complete: true));

        Assert.Equal(new Vector3(10, 0, 0), _t.Position);
        Assert.True(next.IsActive);
        Run(0.5f);
        Assert.Equal(5f, _t.Position.X, 2);
    }

    /// <summary>
    /// The callback empties the tween list while the engine is in the middle of advancing it. The
    /// frame must finish without an error, and the other tween must stop for good.
    /// </summary>
    [Fact]
    public void KillAll_FromACompletionCallback_StopsTheRest_AndTheFrameGoesOn()
    {
        var other = new SceneObject("Other").Transform;
        _t.MoveTo(Vector3.One, 0.1f).OnComplete(Tweens.KillAll);
        var later = other.MoveTo(new Vector3(5, 0, 0), 1f);
        Run(0.2f);

        Assert.Empty(_h.Log.At(LogLevel.Error));
        Assert.False(later.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        float x = other.Position.X;
        Run(0.2f);
        Assert.Equal(x, other.Position.X);
    }

    /// <summary>
    /// A sequence counts as belonging to the targets of the tweens inside it, and is killed whole.
    /// The returned count is 1, so the sequence and its inner tween are not counted separately.
    /// </summary>
    [Fact]
    public void KillByTarget_StopsSequencesHoldingATweenOfIt_AndSparesOthers()
    {
        var other = new SceneObject("Other").Transform;
        var seq = Tweens.Sequence().Append(_t.MoveTo(Vector3.One, 1f));
        var spared = other.MoveTo(Vector3.One, 1f);

        Assert.Equal(1, _t.KillTweens());

        Assert.False(seq.IsActive);
        Assert.True(spared.IsActive);
    }

    /// <summary>
    /// A tween whose target is gone is dropped without running its completion callback or logging
    /// an error, so callers need not kill tweens before destroying an object.
    /// </summary>
    [Fact]
    public void TweenOnDestroyedTarget_StopsSilently()
    {
        int completed = 0;
        _t.MoveTo(Vector3.One, 1f).OnComplete(() => completed++);
        Run(0.2f);

        EngineObject.Destroy(_t.SceneObject);
        Run(1f);

        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, completed);
        Assert.Equal(0, _h.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Handles outlive their tweens, whose records are pooled. Calls on a finished handle must do
    /// nothing, even when the record now serves a newer tween.
    /// </summary>
    [Fact]
    public void StaleHandle_CannotReachTheTweenThatReusedItsRecord()
    {
        var first = _t.MoveTo(Vector3.One, 0.05f);
        Run(0.1f);
        var second = _t.MoveTo(Vector3.Zero, 1f);

        first.Kill();
        first.SetEase(Ease.OutBounce);

        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
    }

    /// <summary>
    /// SetRecyclable keeps the finished sequence reachable through its handle, so it can report
    /// completion and play again. Completing it a second time changes nothing.
    /// </summary>
    [Fact]
    public void RecyclableSequence_IsKeptInactiveAfterCompleting_AndCanBeRestarted()
    {
        float value = 0f;
        var s = Tweens.Sequence().Append(Tweens.To(v => value = v, 0f, 1f, 0.1f)).SetRecyclable();
        Assert.True(s.IsActive);

        Run(0.15f);
        Assert.False(s.IsActive);
        Assert.True(s.IsComplete);

        s.Complete();
        Assert.True(s.IsComplete);
        s.Restart();
        Assert.True(s.IsActive);
        Run(0.05f);
        Assert.Equal(0.5f, value, 2);
        Run(0.1f);
        Assert.Equal(1f, value);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// The number tween has a fixed start, so it ends at 2 + 3 = 5 after either restart. The
    /// transform tween reads its start anew: restarted at 0.5 midway it ends at 1.5, and restarted
    /// after finishing at 1 it ends at 2.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RelativeTween_Restarted_MovesByItsOffsetFromTheNewStart(bool whileRunning)
    {
        float value = 0f;
        var number = Tweens.To(v => value = v, 2f, 3f, 0.1f).SetRelative().SetRecyclable();
        var move = _t.MoveTo(new Vector3(1, 0, 0), 0.1f).SetRelative().SetRecyclable();
        Run(whileRunning ? 0.05f : 0.15f);

        number.Restart();
        move.Restart();
        Run(0.15f);

        Assert.Equal(5f, value, 4);
        Assert.Equal(whileRunning ? 1.5f : 2f, _t.Position.X, 2);
    }

    [Fact]
    public void ShakePosition_Looped_ShakesInEveryRound_AndEndsWhereItBegan()
    {
        var start = new Vector3(2, 3, 4);
        _t.Position = start;
        _t.ShakePosition(0.2f, 0.5f, vibrato: 10, fadeOut: false).SetLoops(3);

        // Skips the first two rounds of 0.2 s; the 18 frames below then stay inside the third.
        Run(0.4f);
        // The third round still swings to and fro, not back and forth along one line.
        float widest = 0f;
        var first = Vector3.Zero;
        for (int i = 0; i < 18; i++)
        {
            _h.Step(Frame);
            var offset = _t.Position - start;
            // Offsets close to home are left out because their direction means little. The first
            // usable one becomes the reference, with zero marking that none is taken yet, and the
            // clamp keeps rounding from pushing Acos out of its range.
            if (offset.Length() < 0.05f) continue;
            if (first == Vector3.Zero) first = Vector3.Normalize(offset);
            else widest = Math.Max(widest, MathF.Acos(Math.Clamp(Vector3.Dot(first, Vector3.Normalize(offset)), -1f, 1f)));
        }
        Run(0.1f);

        Assert.True(widest > MathF.PI / 4f, $"the third round turned by only {widest} rad");
        Assert.Equal(start.X, _t.Position.X, 4);
        Assert.Equal(start.Y, _t.Position.Y, 4);
        Assert.Equal(start.Z, _t.Position.Z, 4);
    }

    /// <summary>
    /// At the restart the object is off its place, so the shake has to remember the original
    /// position instead of reading the current one.
    /// </summary>
    [Fact]
    public void ShakePosition_RestartedWhileShaking_StillEndsWhereItBegan()
    {
        var start = new Vector3(2, 3, 4);
        _t.Position = start;
        var shake = _t.ShakePosition(0.3f, 0.5f, vibrato: 10).SetRecyclable();
        _h.StepFrames(7, Frame);
        Assert.NotEqual(start, _t.Position);

        shake.Restart();
        Run(0.4f);

        Assert.Equal(start.X, _t.Position.X, 4);
        Assert.Equal(start.Y, _t.Position.Y, 4);
        Assert.Equal(start.Z, _t.Position.Z, 4);
    }

    /// <summary>
    /// After 0.5 real seconds, scaled time has advanced by 0.5 × timeScale, so 0.2 gives 0.1 of the
    /// way and 0 gives none. Real-time tweens ignore the scale, which lets them play while the game
    /// is paused.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 0.5f)]
    [InlineData(0.2f, false, 0.1f)]
    [InlineData(0.2f, true, 0.5f)]
    public void Tween_AdvancesByScaledOrRealTime(float timeScale, bool realTime, float expectedX)
    {
        GameTime.TimeScale = timeScale;
        _t.MoveTo(new Vector3(1, 0, 0), 1f).SetRealTime(realTime);

        Run(0.5f);

        Assert.Equal(expectedX, _t.Position.X, 3);
    }

    /// <summary>
    /// The default is read when a tween is created. With time stopped, the earlier tween stays put
    /// and only the later one moves.
    /// </summary>
    [Fact]
    public void DefaultRealTime_AppliesToTweensCreatedAfterIt()
    {
        GameTime.TimeScale = 0f;
        var before = new SceneObject("Before").Transform;
        before.MoveTo(Vector3.One, 1f);
        Tweens.DefaultRealTime = true;
        _t.MoveTo(Vector3.One, 1f);

        Run(0.5f);

        Assert.Equal(0f, before.Position.X);
        Assert.Equal(0.5f, _t.Position.X, 3);
    }

    /// <summary>
    /// Each leg takes 0.5 s, so the height is 1 at 0.5 s, 0 at 1 s and 0.5 at 1.25 s. A loop count
    /// of -1 never completes, so such a tween stays active until killed.
    /// </summary>
    [Fact]
    public void YoyoLoop_GoesThereAndBack_UntilKilled()
    {
        var tween = _t.MoveLocalTo(Axis.Y, 1f, 0.5f).SetLoops(-1, LoopKind.Yoyo);
        Run(0.5f);
        Assert.Equal(1f, _t.LocalPosition.Y, 3);
        Run(0.5f);
        Assert.Equal(0f, _t.LocalPosition.Y, 3);
        Run(0.25f);
        Assert.Equal(0.5f, _t.LocalPosition.Y, 2);
        Assert.True(tween.IsActive);
        tween.Kill();
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// An exception from a setter is caught and logged per tween; the faulty one is dropped and the
    /// rest of the frame's tweens go on.
    /// </summary>
    [Fact]
    public void ThrowingSetter_IsLogged_AndOnlyItsTweenStops()
    {
        Tweens.To(_ => throw new InvalidOperationException("boom"), 0f, 1f, 1f);
        var healthy = _t.MoveTo(Vector3.One, 1f);

        Run(0.1f);

        Assert.True(_h.Log.Contains("boom"));
        Assert.True(healthy.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    /// <summary>
    /// Guards the pooling: once warm, creating, running and finishing tweens and sequences must
    /// allocate no bytes at all.
    /// </summary>
    [Fact]
    public void WarmTweening_AllocatesNothingPerTween()
    {
        var system = _h.Host.GetSystem<TweenSystem>();
        var movers = new Transform[64];
        for (int i = 0; i < movers.Length; i++) movers[i] = new SceneObject("m" + i).Transform;
        float sink = 0f;
        // Both delegates are created once, outside the loop, because a capturing lambda made per
        // call would itself allocate and spoil the count.
        Action<float> setter = v => sink += v;
        Action onComplete = () => sink += 1f;

        // Short tweens that finish and are replaced every few frames: the pool must carry them.
        void Churn(int frame)
        {
            for (int i = 0; i < movers.Length; i++)
            {
                // Starts new tweens on every fourth mover, 16 of 64 per frame. Each mover waits
                // four frames for its next turn, while its tweens last three at most, so records
                // are constantly returned and reused.
                if (((frame + i) & 3) != 0) continue;
                movers[i].MoveTo(new Vector3(frame, 0, 0), 0.02f).SetEase(Ease.OutQuad).OnComplete(onComplete);
                Tweens.To(setter, 0f, 1f, 0.03f);
                Tweens.Sequence().Append(movers[i].PunchScale(new Vector3(0.1f), 0.02f)).AppendInterval(0.01f);
            }
            // Advances the tween system directly, so that the measurement leaves out the rest of
            // the host's frame.
            system.Advance(Frame, Frame);
        }

        // Fifty warm-up frames let the pools grow to their working size before anything is
        // measured.
        for (int f = 0; f < 50; f++) Churn(f);
        int frame = 50;
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int end = frame + 100; frame < end; frame++) Churn(frame);
        }));
        Assert.True(sink > 0f);
    }
}
