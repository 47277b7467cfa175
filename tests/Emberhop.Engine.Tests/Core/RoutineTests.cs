/*
 * Tests routines and delayed calls run by behaviours. Nearly every test creates a HeadlessHost,
 * adds a behaviour to a scene object, starts routines and then steps frames by hand, so nothing
 * depends on the real clock. The routines write "what@frame" into the host's journal, and
 * comparing that journal checks the order of steps and the frame of each one. The host has to
 * exist before the scene objects are made, and it is disposed at the end of the test.
 */
using Emberhop.Testing;
using System.Collections;
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Journal = new();
        public void Mark(string what) => Journal.Add($"{what}@{GameTime.FrameCount}");
        public void Ping() => Mark("ping");
    }

    /// <summary>
    /// The getter counts how often it is read, so a test must not read KeepWaiting itself if it
    /// goes on to check Asked.
    /// </summary>
    private sealed class Flag : WaitCondition
    {
        public bool Raised;
        public int Asked;
        public override bool KeepWaiting { get { Asked++; return !Raised; } }
    }

    /// <summary>
    /// Journals "begin", one "resumed" per yielded item, and "end". An item given as a
    /// Func&lt;object&gt; is called when the routine reaches it, so a timed wait is created inside
    /// the running routine and not while the arguments are put together.
    /// </summary>
    private static IEnumerator Steps(Host h, params object?[] yields)
    {
        h.Mark("begin");
        foreach (var y in yields)
        {
            yield return y is Func<object> f ? f() : y;
            h.Mark("resumed");
        }
        h.Mark("end");
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    public void FirstStep_RunsInsideStartRoutine_AndNullOrZeroWaitsOneFrame(object? nextFrame)
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var r = h.StartRoutine(Steps(h, nextFrame, nextFrame));
        // No frame has been stepped yet, so "begin" can come from nowhere but StartRoutine itself.
        Assert.Equal(["begin@0"], h.Journal);
        hh.StepFrames(3);
        Assert.Equal(["begin@0", "resumed@1", "resumed@2", "end@2"], h.Journal);
        Assert.True(r.IsFinished);
    }

    [Theory]
    [InlineData(1f, 0.1f, 1f, 10)]   // scaled: 10 frames of 0.1 s
    [InlineData(1f, 0.1f, 0.5f, 20)] // half time scale doubles the frames
    [InlineData(0.3f, 0.1f, 1f, 3)]  // float frames that add up a hair short of the duration
    [InlineData(0.7f, 0.1f, 1f, 7)]
    public void SecondsWait_ResumesInTheFirstFrameAtOrAfterTheDuration(float seconds, float dt, float scale, int frame)
    {
        using var hh = new HeadlessHost();
        GameTime.TimeScale = scale;
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(Steps(h, (Func<object>)(() => Wait.Seconds(seconds))));
        // Two spare frames let a late resume show up with its wrong frame number instead of as a
        // missing entry.
        hh.StepFrames(frame + 2, dt);
        // Entry 0 is "begin@0", so entry 1 is the first resume.
        Assert.Equal($"resumed@{frame}", h.Journal[1]);
    }

    [Fact]
    public void RealSecondsWait_IgnoresTimeScaleZero_WhileScaledWaitNeverEnds()
    {
        using var hh = new HeadlessHost();
        GameTime.TimeScale = 0;
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(Steps(h, (Func<object>)(() => Wait.RealSeconds(0.5f))));
        var scaled = h.StartRoutine(Steps(h, (Func<object>)(() => Wait.Seconds(0.01f))));
        // Thirty frames of 0.1 s are 3 s of real time. The real wait of 0.5 s ends in frame 5,
        // while scaled time stands still and even 0.01 s does not pass.
        hh.StepFrames(30, 0.1f);
        Assert.Equal(["begin@0", "begin@0", "resumed@5", "end@5"], h.Journal);
        Assert.True(scaled.IsRunning);
    }

    [Fact]
    public void EndOfFrameWait_ResumesInTheSameFrame()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(Steps(h, Wait.EndOfFrame, Wait.EndOfFrame));
        hh.Step();
        // The second wait is yielded while the end of frame 1 is being handled. It must hold until
        // the end of frame 2 and not resume again in the same pass.
        Assert.Equal(["begin@0", "resumed@1"], h.Journal);
        hh.Step();
        Assert.Equal(["begin@0", "resumed@1", "resumed@2", "end@2"], h.Journal);
    }

    [Fact]
    public void ConditionWait_IsAskedOncePerFrame_AndResumesWhenMet()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var flag = new Flag();
        h.StartRoutine(Steps(h, flag));
        hh.StepFrames(3);
        // Three frames give three questions, so the condition is not asked when it is first
        // yielded in StartRoutine.
        Assert.Equal(3, flag.Asked);
        flag.Raised = true;
        hh.Step();
        Assert.Equal(["begin@0", "resumed@4", "end@4"], h.Journal);
    }

    [Fact]
    public void RoutineWaitingForAnother_ResumesInTheFrameTheOtherFinishes()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        // Started before the routine that waits for it, so it has already finished when the
        // waiting one is looked at in frame 2. The next test covers the opposite order.
        var inner = h.StartRoutine(Steps(h, null, null));
        h.StartRoutine(Steps(h, inner));
        hh.StepFrames(4);
        Assert.Equal(["begin@0", "begin@0", "resumed@1", "resumed@2", "end@2", "resumed@2", "end@2"], h.Journal);
    }

    // The routine waited for is listed after the one waiting: it is started from inside its step.
    [Theory]
    [InlineData("handle")]
    [InlineData("enumerator")]
    public void RoutineWaitingForOneItStarted_ResumesInTheFrameThatOneFinishes(string yielded)
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var outer = h.StartRoutine(Outer());
        hh.StepFrames(4);
        // The inner routine begins during the outer one's first step, and its two one-frame waits
        // end it in frame 2. The outer one must go on in frame 2 as well, not a frame later.
        Assert.Equal(["outer@0", "inner@0", "inner end@2", "outer end@2"], h.Journal);
        Assert.True(outer.IsFinished);

        IEnumerator Outer()
        {
            h.Mark("outer");
            // Yielding the bare enumerator must behave just like yielding the handle of a routine
            // started from it.
            yield return yielded == "handle" ? h.StartRoutine(Inner()) : Inner();
            h.Mark("outer end");
        }

        IEnumerator Inner()
        {
            h.Mark("inner");
            yield return null;
            yield return null;
            h.Mark("inner end");
        }
    }

    [Fact]
    public void StopRoutine_EndsOnlyThatRoutine()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var a = h.StartRoutine(Steps(h, null, null, null));
        // The cast passes one null item. A bare null would become the params array itself, and the
        // loop in Steps would throw.
        var b = h.StartRoutine(Steps(h, (object?)null));
        h.StopRoutine(a);
        hh.StepFrames(2);
        Assert.True(a.IsFinished);
        Assert.Equal(["begin@0", "begin@0", "resumed@1", "end@1"], h.Journal);
    }

    [Fact]
    public void DeactivatingTheHost_EndsItsRoutines_AndStartingOnAnInactiveObjectLogsAnError()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var r = h.StartRoutine(Steps(h, null, null));
        h.SceneObject.SetActive(false);
        Assert.True(r.IsFinished);
        // A refused start still returns a handle, already finished, so callers need no null check.
        // Its body does not run: the journal keeps its single "begin".
        var refused = h.StartRoutine(Steps(h, (object?)null));
        Assert.True(refused.IsFinished);
        Assert.Single(hh.Log.At(LogLevel.Error));
        // Activating the object again does not bring back the routine that deactivation ended.
        h.SceneObject.SetActive(true);
        hh.StepFrames(3);
        Assert.Equal(["begin@0"], h.Journal);
    }

    /// <summary>
    /// Ending a routine can change the list being walked. A loop that removes an item and still
    /// moves on would skip every second one, which four routines are enough to show.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("stopAll")]
    [InlineData("destroy")]
    public void EndingEveryRoutineOfAHost_EndsAllOfThem_NotEveryOther(string how)
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        // ToList starts the four routines here and once. Select alone is lazy and would start them
        // when the assertion walks the sequence, after the host has been stopped.
        var routines = Enumerable.Range(0, 4).Select(_ => h.StartRoutine(Steps(h, null, null))).ToList();
        switch (how)
        {
            case "deactivate": h.SceneObject.SetActive(false); break;
            case "stopAll": h.StopAllRoutines(); break;
            default: EngineObject.DestroyImmediate(h.SceneObject); break;
        }
        Assert.All(routines, r => Assert.True(r.IsFinished));
        hh.StepFrames(3);
        Assert.DoesNotContain(h.Journal, e => e.StartsWith("resumed"));
    }

    /// <summary>
    /// Starts an endless routine from the hook that When names. As Count has no end of its own, it
    /// stops when the engine ends it and not before.
    /// </summary>
    private sealed class StartsInItsLastHooks : Behaviour
    {
        public string When = "";
        public int Steps;
        public Routine? Begun;
        protected override void OnDisable() { if (When == "disable") Begun = StartRoutine(Count()); }
        protected override void OnDestroy() { if (When == "destroy") Begun = StartRoutine(Count()); }

        private IEnumerator Count()
        {
            while (true) { Steps++; yield return null; }
        }
    }

    // Whatever a behaviour starts while it is being destroyed does not outlive it.
    [Theory]
    [InlineData("disable", "object")]
    [InlineData("destroy", "object")]
    [InlineData("disable", "behaviour")]
    [InlineData("destroy", "behaviour")]
    public void ARoutineStartedFromTheLastHooks_EndsWithItsHost(string when, string destroyed)
    {
        using var hh = new HeadlessHost();
        var b = new SceneObject("h").AddComponent<StartsInItsLastHooks>();
        b.When = when;
        hh.Step();
        EngineObject.DestroyImmediate(destroyed == "object" ? b.SceneObject : b);
        // Taken after the destruction, because the first step may already have run inside
        // StartRoutine. What matters is that the count does not grow from here on.
        int steps = b.Steps;
        hh.StepFrames(3);
        Assert.Equal(steps, b.Steps);
        // Begun is null if the start did not hand back a routine; otherwise the handle must be
        // finished.
        Assert.True(b.Begun is null || b.Begun.IsFinished);
        Assert.Equal(0, hh.Host.Routines.ActiveCount);
    }

    [Fact]
    public void DisablingTheBehaviour_LeavesItsRoutinesRunning()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var r = h.StartRoutine(Steps(h, null, null));
        // Disabling the behaviour differs from deactivating its object, which ends the routines as
        // the earlier test shows.
        h.Enabled = false;
        hh.StepFrames(2);
        Assert.True(r.IsFinished);
        Assert.Equal(["begin@0", "resumed@1", "resumed@2", "end@2"], h.Journal);
    }

    [Fact]
    public void ExceptionInARoutine_IsLogged_AndEndsOnlyThatRoutine()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        // Started ahead of the healthy routine and throws in frame 1, so the failure must not keep
        // the other from being resumed.
        h.StartRoutine(Throwing());
        var other = h.StartRoutine(Steps(h, (object?)null));
        hh.StepFrames(2);
        Assert.True(other.IsFinished);
        var error = hh.Log.At(LogLevel.Error).Single();
        Assert.Contains("routine broke", error.Message);
        // The log entry carries the name of the scene object whose routine failed.
        Assert.Equal("h", error.ContextName);

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    // Stopping a routine runs its finally blocks; one that throws there is logged, and whatever stopped
    // it (here a deactivation of the parent) still finishes its work.
    [Theory]
    [InlineData("deactivate")]
    [InlineData("stopAll")]
    [InlineData("destroy")]
    public void ARoutineWhoseCleanupThrows_WhenStopped_IsLogged_AndTheRestStillStops(string how)
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var child = new SceneObject("child").AddComponent<Host>();
        child.Transform.SetParent(h.Transform);
        var bad = h.StartRoutine(ThrowsOnCleanup());
        var other = h.StartRoutine(Steps(h, null, null));
        var below = child.StartRoutine(Steps(child, null, null));
        switch (how)
        {
            case "deactivate": h.SceneObject.SetActive(false); break;
            // StopAllRoutines covers one behaviour's own routines, so the child needs its own
            // call. Deactivating or destroying the parent reaches the child through the hierarchy.
            case "stopAll": h.StopAllRoutines(); child.StopAllRoutines(); break;
            default: EngineObject.DestroyImmediate(h.SceneObject); break;
        }
        Assert.True(bad.IsFinished && other.IsFinished && below.IsFinished);
        if (how == "deactivate") Assert.False(child.SceneObject.ActiveInHierarchy);
        if (how == "destroy") Assert.False(child.IsAlive());
        // Single also proves that the failing cleanup is logged once and that stopping the other
        // routines adds no error.
        var error = hh.Log.At(LogLevel.Error).Single();
        Assert.Contains("cleanup broke", error.Message);
        Assert.Equal("h", error.ContextName);
        hh.StepFrames(2);

        static IEnumerator ThrowsOnCleanup()
        {
            // The first step, run in StartRoutine, enters the try and pauses at the yield.
            // Disposing the enumerator there runs the finally block, which throws.
            try { while (true) yield return null; }
            finally { throw new InvalidOperationException("cleanup broke"); }
        }
    }

    [Fact]
    public void CancelInvoke_FromACallDueInTheSameFrame_CancelsTheOthersStillToRun()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Canceller>();
        // Both calls fall due in the same frame. First runs and cancels everything pending on the
        // behaviour, so Second must be dropped although its time has come.
        h.Invoke(nameof(Canceller.First), 0.1f);
        h.Invoke(nameof(Canceller.Second), 0.1f);
        hh.StepFrames(3, 0.1f);
        Assert.Equal(["first"], h.Calls);
        Assert.False(h.IsInvoking(nameof(Canceller.Second)));
    }

    private sealed class Caller : Behaviour
    {
        public List<string> Order = null!;
        public void Call() => Order.Add(Name);
    }

    [Fact]
    public void DelayedCalls_DueTogether_RunInTheOrderTheyWereAskedFor()
    {
        using var hh = new HeadlessHost();
        var order = new List<string>();
        // Forty calls share one due time. The sort in .NET's List is not stable but happens to
        // keep equal items in order in short lists, so a handful of calls could hide a wrong
        // order.
        var names = Enumerable.Range(0, 40).Select(i => $"c{i}").ToList();
        foreach (var name in names)
        {
            var c = new SceneObject(name).AddComponent<Caller>();
            c.Order = order;
            c.Invoke(nameof(Caller.Call), 0.1f);
        }
        hh.Step(0.1f);
        Assert.Equal(names, order);
    }

    private sealed class Canceller : Behaviour
    {
        public readonly List<string> Calls = new();
        public void First() { Calls.Add("first"); CancelInvoke(); }
        public void Second() => Calls.Add("second");
    }

    [Fact]
    public void Invoke_CallsTheNamedMethodAfterScaledSeconds_AndUnknownNamesLogAnError()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        h.Invoke(nameof(Host.Ping), 0.5f);
        Assert.True(h.IsInvoking(nameof(Host.Ping)));
        // At 0.1 s a frame the call falls due in frame 5. The sixth frame shows that it does not
        // repeat.
        hh.StepFrames(6, 0.1f);
        Assert.Equal(["ping@5"], h.Journal);
        // No frame is stepped afterwards, so an unknown name is reported by the Invoke call
        // itself, as a log entry and not an exception.
        h.Invoke("Nope", 0);
        Assert.Contains("Nope", hh.Log.At(LogLevel.Error).Single().Message);
    }

    [Fact]
    public void ResumingNextFrameWaits_AllocatesNothingOnceWarm()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        for (int i = 0; i < 100; i++) h.StartRoutine(Forever());
        // Lets the hundred routines get going through their waits, so that one-time allocations
        // fall outside the measurement.
        hh.StepFrames(10);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            hh.StepFrames(100);
        }));

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                yield return Wait.Seconds(0.01f);
                yield return Wait.RealSeconds(0.01f);
                yield return Wait.EndOfFrame;
            }
        }
    }

    [Fact]
    public void StartRoutine_WithAFinishedHandle_ReusesItOnlyOnceItIsOverAndOwnedByTheSameBehaviour()
    {
        using var hh = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var other = new SceneObject("o").AddComponent<Host>();
        var first = h.StartRoutine(Steps(h, (object?)null));
        // Still running: a new handle, and the first goes on untouched.
        var second = h.StartRoutine(Steps(h, null, null), first);
        // A handle still in use must not be taken over, or the first routine would be lost.
        Assert.NotSame(first, second);
        hh.StepFrames(3);
        Assert.True(first.IsFinished && second.IsFinished);

        var again = h.StartRoutine(Steps(h, (object?)null), first);
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        // This handle is finished, but it belongs to h, so a different behaviour must get a new
        // one.
        Assert.NotSame(second, other.StartRoutine(Steps(other, (object?)null), second));
        // Drops the earlier entries, including the "begin@3" of the revived routine. The other
        // host writes to its own journal, so what follows comes from h alone.
        h.Journal.Clear();
        hh.StepFrames(2);
        Assert.True(again.IsFinished);
        // The revived handle ran its new routine once per frame, not twice.
        Assert.Equal(["resumed@4", "end@4"], h.Journal);
    }
}
