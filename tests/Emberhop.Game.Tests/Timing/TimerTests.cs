/*
 * Checks Corvane.Timer by stepping a headless host through quarter-second frames and comparing the
 * callbacks it makes with an exact expected sequence. The tests cover interpolating, simple,
 * counting and curve timers, alone and sharing an id, and how stop, suspend, start delays and
 * deactivation act on them. Most use Fixture, which owns the host and timer and collects callback
 * output in Log. Timers already do work inside their start call, so the frame stepped before it
 * matters: its delta feeds the first value.
 */
using Emberhop.Testing;
using Corvane;
using Emberhop.Engine;
using Timer = Corvane.Timer;

namespace Emberhop.Game.Tests.Timing;

public class TimerTests
{
    // Quarter-second frames keep every expected value exact.
    private const float Frame = 0.25f;

    /// <summary>
    /// Create it first in a test and dispose it last, since it owns the host that the timer runs
    /// on. Frames moves time on by n quarter seconds.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost H = new();
        public readonly Timer Timer;
        /// <summary>
        /// Holds what the callbacks wrote, in call order. It is separate from H.Log, the host's own
        /// log, where the tests look for errors.
        /// </summary>
        public readonly List<string> Log = new();

        public Fixture(bool unscaled = false)
        {
            Timer = new SceneObject("Clock").AddComponent<Timer>();
            Timer.m_useUnscaledTime = unscaled;
            H.Step(Frame); // the start calls below happen in a frame whose delta is one Frame
        }

        /// <summary>
        /// Formatted with the invariant culture so that expected texts such as "2.5" hold on a
        /// machine with a decimal comma.
        /// </summary>
        public Action<float> Report => v => Log.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public Action<int> Count => v => Log.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public Action End(string name = "end") => () => Log.Add(name);
        public void Frames(int n) => H.StepFrames(n, Frame);
        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void LerpTimer_ReportsOpeningThenOneValuePerFrame_ThenClosingAndEnd()
    {
        using var f = new Fixture();
        f.Timer.StartLerpTimer("t", f.Report, 1f, 0f, 10f, f.End());
        // The start call reports the opening value and then takes a first step with the current
        // delta: 0.25 / 1 of the way from 0 to 10 is 2.5.
        Assert.Equal(["0", "2.5"], f.Log);
        Assert.True(f.Timer.HasRunningTimer("t"));
        f.Frames(3);
        Assert.Equal(["0", "2.5", "5", "7.5", "10"], f.Log);
        // The value reached 10 in the frame before; a further frame is needed for the closing
        // report, the end callback and the removal of the id.
        f.Frames(1);
        Assert.Equal(["0", "2.5", "5", "7.5", "10", "10", "end"], f.Log);
        Assert.False(f.Timer.HasID("t"));
    }

    /// <summary>
    /// The first step is at t = 0.25. For example, smoothstep gives 3 * 0.0625 - 2 * 0.015625 =
    /// 0.15625, and sinerp gives sin(22.5 degrees) = 0.38268. The value 99 is no named easing and
    /// takes the default branch below, a plain lerp.
    /// </summary>
    [Theory]
    [InlineData(Timer.InterpType.LERP, 0.25f)]
    [InlineData(Timer.InterpType.SMOOTHSTEP, 0.15625f)]
    [InlineData(Timer.InterpType.SINERP, 0.38268343f)]
    [InlineData(Timer.InterpType.COSERP, 0.07612044f)]
    [InlineData(Timer.InterpType.BERP, 0.6633368f)]
    [InlineData((Timer.InterpType)99, 0.25f)]
    public void EveryEasing_ReportsItsValueForTheFirstFrame_AndEndsExactlyOnTo(Timer.InterpType type, float first)
    {
        using var f = new Fixture();
        var values = new List<float>();
        Action<float> report = values.Add;
        switch (type)
        {
            case Timer.InterpType.SMOOTHSTEP: f.Timer.StartSmoothStepTimer("t", report, 1f); break;
            case Timer.InterpType.SINERP: f.Timer.StartSinerpTimer("t", report, 1f); break;
            case Timer.InterpType.COSERP: f.Timer.StartCoserpTimer("t", report, 1f); break;
            case Timer.InterpType.BERP: f.Timer.StartBerpTimer("t", report, 1f); break;
            default: f.Timer.StartLerpTimer("t", report, 1f); break;
        }
        f.Frames(5);
        Assert.Equal(0f, values[0]);
        Assert.Equal(first, values[1], 5);
        Assert.Equal(1f, values[4], 5);
        // The closing report must equal the target exactly, whereas the last computed step before
        // it is allowed a rounding error.
        Assert.Equal(1f, values[5]);
        Assert.Equal(6, values.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void TimerWithoutDuration_ReportsOpeningAndClosingAndEndsInsideTheStartCall(float duration)
    {
        using var f = new Fixture();
        f.Timer.StartLerpTimer("t", f.Report, duration, 2f, 4f, f.End());
        Assert.Equal(["2", "4", "end"], f.Log);
        Assert.True(f.Timer.HasID("t")); // registered after its first step, which ended it
        f.Frames(2);
        Assert.Equal(3, f.Log.Count);
        // The timer is long over, but its entry remains until it is stopped or its id is reused.
        f.Timer.StopTimer("t");
        Assert.False(f.Timer.HasID("t"));
    }

    [Fact]
    public void StartingUnderARunningId_StopsTheOldTimerWithoutItsEnd()
    {
        using var f = new Fixture();
        f.Timer.StartLerpTimer("t", v => f.Log.Add("old"), 1f, f.End("old end"));
        f.Timer.StartSimpleTimer("t", 0.5f, f.End("new end"));
        f.Frames(8);
        // "old" appears twice because the first start call already made its opening report and
        // first step before it was replaced.
        Assert.Equal(["old", "old", "new end"], f.Log);
    }

    [Fact]
    public void EndFunction_StartingATimerUnderTheSameId_StopsItAfterAnInterpolatingTimer_AndLetsItRunAfterASimpleOne()
    {
        using var f = new Fixture();
        // An interpolating timer stops its id after calling its end function, so the timer just
        // started under "t" is stopped with it. Under another id, as with "u" below, the new timer
        // survives.
        f.Timer.StartLerpTimer("t", _ => { }, 0.5f, () => f.Timer.StartSimpleTimer("t", 1f, f.End("second")));
        f.Timer.StartLerpTimer("u", _ => { }, 0.5f, () => f.Timer.StartSimpleTimer("other", 1f, f.End("other id")));
        f.Timer.StartSimpleTimer("s", 0.5f, () => f.Timer.StartSimpleTimer("s", 0.5f, f.End("chained")));
        // Both 0.5 s lerps and the simple timer end in the second frame, so after three frames the
        // follow-up timers are either running or already stopped.
        f.Frames(3);
        Assert.False(f.Timer.HasID("t"));
        Assert.True(f.Timer.HasID("other"));
        Assert.True(f.Timer.HasID("s"));
        f.Frames(5);
        Assert.Equal(["chained", "other id"], f.Log);
    }

    [Theory]
    [InlineData(false, false, new[] { "end" }, true)]          // the interpolating timer stops its id after its end
    [InlineData(true, false, new[] { "end", "second" }, false)] // the count leaves the id to the later start, whose end removes it
    [InlineData(true, true, new[] { "end" }, false)]           // ... so StopTimer reaches that later timer
    public void ATimerEndingInsideItsStartCall_WhoseEndStartsAnotherUnderItsId(bool count, bool stop, string[] expected, bool registered)
    {
        using var f = new Fixture();
        Action end = () => { f.Log.Add("end"); f.Timer.StartSimpleTimer("t", 0.5f, f.End("second")); };
        if (count) f.Timer.StartCount("t", _ => { }, 5, 5, 1f, end);
        else f.Timer.StartLerpTimer("t", _ => { }, 0f, end);
        Assert.True(f.Timer.HasID("t"));
        if (stop) f.Timer.StopTimer("t");
        // Four frames make one second, enough for the 0.5 s follow-up to fire if it is still
        // alive.
        f.Frames(4);
        Assert.Equal(expected, f.Log);
        Assert.Equal(registered, f.Timer.HasID("t"));
    }

    [Theory]
    [InlineData(false)] // the callback stops its own id
    [InlineData(true)]  // the callback deactivates the host object
    public void Callback_EndingItsOwnTimerMidway_EndsItQuietly(bool deactivate)
    {
        using var f = new Fixture();
        f.Timer.StartLerpTimer("t", v =>
        {
            f.Log.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Lets the values 0 and 0.25 pass, so the timer is ended from its callback at 0.5 in a
            // later frame, not inside the start call.
            if (v < 0.5f) return;
            if (deactivate) f.Timer.SceneObject.SetActive(false);
            else f.Timer.StopTimer("t");
        }, 1f, f.End());
        f.Frames(6);
        Assert.Equal(["0", "0.25", "0.5"], f.Log);
        // StopTimer removes the entry, while deactivating the object ends the timer but leaves its
        // id registered.
        Assert.Equal(deactivate, f.Timer.HasID("t"));
        Assert.Empty(f.H.Log.At(LogLevel.Error));
    }

    [Fact]
    public void SuspendedInterpolatingTimer_ResumesWithTheSameRemainingTime()
    {
        using var f = new Fixture();
        f.Timer.StartLerpTimer("t", f.Report, 1f, 0f, 4f, f.End());
        f.Timer.Suspend("t");
        Assert.True(f.Timer.HasID("t"));
        Assert.False(f.Timer.HasRunningTimer("t"));
        // These 2.5 s would finish the one-second timer several times over; none of it may count,
        // so the next value after resuming is 2.
        f.Frames(10);
        Assert.Equal(["0", "1"], f.Log);
        f.Timer.Resume("t");
        f.Frames(4);
        Assert.Equal(["0", "1", "2", "3", "4", "4", "end"], f.Log);
    }

    /// <summary>
    /// The mark belongs to the id, not to the timer. For the lerp even the opening report waits:
    /// after resuming, frame one gives 0 and 0.5, frame two gives 1, and frame three gives the
    /// closing 1 and the end.
    /// </summary>
    [Theory]
    [InlineData("lerp", false, new string[0], new[] { "0", "0.5", "1", "1", "end" })]
    [InlineData("lerp", true, new string[0], new[] { "0", "0.5", "1", "1", "end" })]
    [InlineData("simple", false, new string[0], new[] { "end" })]        // its wait begins only once resumed
    [InlineData("count", true, new string[0], new[] { "1", "2", "end" })]
    [InlineData("count5to5", false, new[] { "5", "end" }, new[] { "5", "end" })] // reports and ends in its start call regardless
    public void SuspendedMark_OutlivesStop_SoTheNextTimerUnderTheIdBeginsSuspended(string kind, bool stopAll, string[] whileMarked, string[] afterResume)
    {
        using var f = new Fixture();
        f.Timer.StartSimpleTimer("t", 1f);
        f.Timer.Suspend("t");
        if (stopAll) f.Timer.StopAllTimers();
        else f.Timer.StopTimer("t");
        f.Timer.Resume("t"); // not registered: the mark stays
        switch (kind)
        {
            case "lerp": f.Timer.StartLerpTimer("t", f.Report, 0.5f, f.End()); break;
            case "simple": f.Timer.StartSimpleTimer("t", 0.5f, f.End()); break;
            case "count": f.Timer.StartCount("t", f.Count, 1, 2, 0.25f, f.End()); break;
            default: f.Timer.StartCount("t", f.Count, 5, 5, 0.25f, f.End()); break;
        }
        f.Frames(4);
        Assert.Equal(whileMarked, f.Log);
        // This time a timer is registered under the id, so Resume clears the mark.
        f.Timer.Resume("t");
        f.Frames(3);
        Assert.Equal(afterResume, f.Log);
    }

    [Fact]
    public void InterpolatingTimer_SuspendedAfterItsLastPass_HoldsItsClosingReportAndEndUntilResumed()
    {
        using var f = new Fixture();
        f.Timer.StartLerpTimer("t", f.Report, 0.5f, 0f, 2f, f.End());
        f.Frames(1);
        Assert.Equal(["0", "1", "2"], f.Log);
        // The value has already reached its target here, but the closing report and the end belong
        // to the next frame, which the suspension holds back.
        f.Timer.Suspend("t");
        f.Frames(4);
        Assert.Equal(3, f.Log.Count);
        f.Timer.Resume("t");
        f.Frames(1);
        Assert.Equal(["0", "1", "2", "2", "end"], f.Log);
        Assert.False(f.Timer.HasID("t"));
    }

    [Fact]
    public void SuspendAndResume_OnAnUnregisteredId_ChangeNothing()
    {
        using var f = new Fixture();
        // Suspending an unknown id leaves no mark, so the timer started next under that id runs
        // normally and ends after one frame.
        f.Timer.Suspend("ghost");
        f.Timer.StartSimpleTimer("ghost", 0.25f, f.End());
        f.Frames(1);
        Assert.Equal(["end"], f.Log);
        Assert.False(f.Timer.HasID("ghost"));
        Assert.False(f.Timer.IsRunning("nothing"));
        f.Timer.StopTimer("nothing");
    }

    [Fact]
    public void SimpleTimer_SuspendedAfterItsWaitBegan_StillEndsOnTime()
    {
        using var f = new Fixture();
        f.Timer.StartSimpleTimer("t", 1f, f.End());
        // Suspension is looked at before the wait of a simple timer starts, not during it. The
        // start call has already begun the wait, so the end still comes after 1 s.
        f.Timer.Suspend("t");
        f.Frames(4);
        Assert.Equal(["end"], f.Log);
    }

    [Fact]
    public void StopTimer_DuringAStartDelay_DoesNotCancelTheDelayedStart_WhichReplacesWhatThenRunsUnderTheId()
    {
        using var f = new Fixture();
        f.Timer.StartLerpTimer("t", f.Report, 0.25f, f.End(), delayStart: 0.5f);
        // The id is registered when the delay is over, not when the start is requested, so
        // StopTimer and StopAllTimers find nothing to stop.
        Assert.False(f.Timer.HasID("t"));
        f.Timer.StopTimer("t");
        f.Timer.StopAllTimers();
        f.Timer.StartSimpleTimer("t", 2f, f.End("stand-in"));
        f.Frames(12);
        Assert.Equal(["0", "1", "1", "end"], f.Log);
        Assert.False(f.Timer.HasID("t"));
    }

    [Theory]
    [InlineData(false, 0.5f, 0.5)]
    [InlineData(false, 0.3f, 0.5)]  // 0.05 left after the start frame, below 0 after the next: tested and ended in the third
    [InlineData(true, 0.25f, 0.25)]
    [InlineData(true, 0.6f, 0.75)]
    public void DelayedStart_BeginsInTheFrameInWhichItsDelayRunsOut(bool count, float delay, double expectedStart)
    {
        using var f = new Fixture();
        var start = f.H.Host.Time.Time;
        double? first = null;
        // Keeps the time of the first report only; later reports leave it unchanged.
        void Mark() => first ??= f.H.Host.Time.Time - start;
        if (count) f.Timer.StartCount("t", _ => Mark(), 0, 2, 1f, delayStart: delay);
        else f.Timer.StartLerpTimer("t", _ => Mark(), 1f, delayStart: delay);
        Assert.Null(first);
        f.Frames(8);
        Assert.Equal(expectedStart, first!.Value, 6);
    }

    [Fact]
    public void DelayedStart_UnderASuspendedUnregisteredId_DoesNotCountDown()
    {
        using var f = new Fixture();
        f.Timer.StartSimpleTimer("t", 5f);
        f.Timer.Suspend("t");
        // Stopping removes the entry but not the suspended mark, which then also halts the
        // countdown of the delayed start. Since that start is not registered until its delay is
        // over, Resume cannot release it either.
        f.Timer.StopTimer("t");
        f.Timer.StartCount("t", f.Count, 1, 2, 0.25f, f.End(), delayStart: 0.25f);
        f.Frames(8);
        Assert.Empty(f.Log);
        f.Timer.Resume("t"); // unregistered: cannot clear the mark
        f.Frames(4);
        Assert.Empty(f.Log);
    }

    /// <summary>
    /// Each expected text is a reported value, then @ and the whole seconds since the start. A null
    /// target uses the overload without one, which counts to 0, upwards from a negative number.
    /// Equal ends report once and finish inside the start call.
    /// </summary>
    public static TheoryData<int, int?, string[]> CountCases => new()
    {
        { 3, 0, ["3@0", "2@1", "1@2", "0@3", "end@4"] },
        { 5, 5, ["5@0", "end@0"] },
        { -2, null, ["-2@0", "-1@1", "0@2", "end@3"] },
        { 1, 3, ["1@0", "2@1", "3@2", "end@3"] },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void Count_ReportsEachWholeNumberOneIntervalApart_ThenEndsOneIntervalLater(int from, int? to, string[] expected)
    {
        using var f = new Fixture();
        var start = f.H.Host.Time.Time;
        // With one-second intervals the calls fall on whole seconds; rounding only removes
        // floating-point noise.
        string At() => $"@{(int)Math.Round(f.H.Host.Time.Time - start)}";
        Action<int> report = v => f.Log.Add($"{v}{At()}");
        Action end = () => f.Log.Add($"end{At()}");
        if (to is int t) f.Timer.StartCount("c", report, from, t, 1f, end);
        else f.Timer.StartCount("c", report, from, 1f, end);
        // Six seconds, longer than the longest case, so an extra report after the end would show
        // up.
        f.Frames(24);
        Assert.Equal(expected, f.Log);
        Assert.True(f.Timer.HasID("c")); // a finished count stays registered
        f.Timer.StartCount("c", report, 0, 0, 1f);
        f.Timer.StopTimer("c");
        Assert.False(f.Timer.HasID("c"));
    }

    [Fact]
    public void SuspendedCount_ReportsNothingFurtherUntilResumed()
    {
        using var f = new Fixture();
        f.Timer.StartCount("c", f.Count, 0, 3, 0.25f);
        f.Timer.Suspend("c");
        f.Frames(8);
        Assert.Equal(["0"], f.Log);
        f.Timer.Resume("c");
        f.Frames(1);
        // One interval after resuming the count goes on with 1; the two suspended seconds did not
        // use up any numbers.
        Assert.Equal(["0", "1"], f.Log);
    }

    [Fact]
    public void WithTimeScaleZero_ScaledTimersStand_AndUnscaledTimersRunInRealTime()
    {
        using var scaled = new Fixture();
        using var unscaled = new Fixture(unscaled: true);
        foreach (var f in new[] { scaled, unscaled })
        {
            // GameTime is static and acts on the current host. The second fixture was created
            // last, so without this call the time scale would not be set on the host being tested.
            f.H.Host.MakeCurrent();
            GameTime.TimeScale = 0f;
            // Stepping after the change makes the start calls below see a frame whose scaled delta
            // is already 0.
            f.H.Step(Frame);
            f.Timer.StartLerpTimer("lerp", _ => { }, 0.5f, f.End("lerp"));
            f.Timer.StartSimpleTimer("simple", 0.5f, f.End("simple"));
            f.Timer.StartCount("count", _ => { }, 0, 1, 0.25f, f.End("count"));
            f.Timer.StartLerpTimer("delayed", _ => { }, 0.25f, f.End("delayed"), delayStart: 0.25f);
            f.Frames(8);
        }
        Assert.Empty(scaled.Log);
        // Sorted, because the check is that all four ended, not in which order.
        Assert.Equal(["count", "delayed", "lerp", "simple"], unscaled.Log.Order());
    }

    [Fact]
    public void StartingOnAnInactiveObject_DoesNothingAndLogsNothing()
    {
        using var f = new Fixture();
        f.Timer.StartSimpleTimer("t", 1f, f.End());
        f.Timer.SceneObject.SetActive(false);
        Assert.True(f.Timer.HasID("t")); // deactivation ended it, but the entry stays
        f.Timer.StartLerpTimer("t", f.Report, 1f);
        Assert.False(f.Timer.HasID("t")); // the old one is stopped, and nothing takes its place
        f.Timer.StartLerpTimer("a", f.Report, 1f);
        f.Timer.StartSimpleTimer("b", 1f);
        f.Timer.StartCount("c", f.Count, 0, 2, 1f);
        // Not even the opening reports were made, although a start on an active object makes them
        // inside the call.
        Assert.Empty(f.Log);
        Assert.False(f.Timer.HasID("a") || f.Timer.HasID("b") || f.Timer.HasID("c"));
        Assert.Empty(f.H.Log.At(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeactivatingOrDestroyingTheHost_EndsItsTimersAndPendingStarts_ButKeepsTheEntries(bool destroy)
    {
        using var f = new Fixture();
        f.Timer.StartSimpleTimer("s", 0.5f, f.End("simple"));
        f.Timer.StartCount("c", f.Count, 1, 3, 0.25f);
        f.Timer.StartLerpTimer("d", f.Report, 0.25f, f.End("delayed"), delayStart: 0.5f);
        if (destroy) EngineObject.DestroyImmediate(f.Timer.SceneObject);
        else f.Timer.SceneObject.SetActive(false);
        // Frames pass while the object is off, and more follow after it is active again: neither
        // may bring the timers back. The lone "1" was reported inside StartCount.
        f.Frames(2);
        if (!destroy) f.Timer.SceneObject.SetActive(true);
        f.Frames(8);
        Assert.Equal(["1"], f.Log);
        Assert.True(f.Timer.HasID("s") && f.Timer.HasID("c"));
        // The start under "d" was still waiting out its delay, so it had never been registered.
        Assert.False(f.Timer.HasID("d"));
    }

    [Fact]
    public void CurveTimer_MapsTheClampedCurveOntoTheRange_AndReportsTheCurvesOwnValuesAtTheEnds()
    {
        using var f = new Fixture();
        f.Timer.StartAnimationCurveTimer("t", f.Report, 1f, Curve.Linear(0, 0, 1, 2), 0f, 10f, f.End());
        f.Frames(4);
        // The curve gives 2t. At t = 0.25 that is 0.5, mapped to 5; at 0.5 it is 1, mapped to 10;
        // beyond that it is clamped to 1 and stays 10. The closing report is the curve's own end
        // value, 2, neither clamped nor mapped.
        Assert.Equal(["0", "5", "10", "10", "10", "2", "end"], f.Log);
        Assert.Single(f.Timer.m_customCurves!);
        f.Timer.StartAnimationCurveTimer("t", _ => { }, 1f, Curve.Linear(0, 0, 1, 2));
        Assert.Equal(2, f.Timer.m_customCurves!.Count); // every call appends, also with the same curve shape
    }

    [Fact]
    public void CurveTimer_WithABadIndex_LogsTheRangeAndLeavesTheRunningTimerAlone()
    {
        using var f = new Fixture();
        // No curves are set yet, so any index gives this message and not the one about the valid
        // range.
        f.Timer.StartAnimationCurveTimer("t", _ => { }, 1f, 1);
        Assert.Contains(f.H.Log.At(LogLevel.Error), e => e.Message == "Timer has no defined animation curves!" && e.Context == f.Timer.SceneObject);

        f.Timer.m_customCurves = [Curve.Linear(0, 0, 1, 1), Curve.Linear(0, 0, 1, 1), Curve.Linear(0, 0, 1, 1)];
        f.Timer.StartSimpleTimer("t", 0.25f, f.End());
        f.Timer.StartAnimationCurveTimer("t", _ => { }, 1f, 5);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture whose minus sign is not "-" must not leak into the message.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            f.Timer.StartAnimationCurveTimer("t", _ => { }, 1f, -1);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
        var errors = f.H.Log.At(LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains("Invalid animation curve index for timer. Valid indices are 0 to 2, but index provided was 5!", errors);
        Assert.Contains("Invalid animation curve index for timer. Valid indices are 0 to 2, but index provided was -1!", errors);
        // The simple timer under "t" still ends on time, so the refused starts did not stop it.
        f.Frames(1);
        Assert.Equal(["end"], f.Log);
    }

    [Fact]
    public void TimerSettings_LoadFromContent()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["scenes/S.json"] = """
                {"objects": [{"id": "clock", "components": [
                  {"type": "Corvane.Timer", "m_useUnscaledTime": true, "m_customCurves": [[[0, 0], [1, 1]], [[0, 1], [1, 0]]]}
                ]}]}
                """,
        });
        var timer = h.LoadScene("S").GetRootObjects()[0].GetComponent<Timer>()!;
        Assert.True(timer.m_useUnscaledTime);
        Assert.Equal(2, timer.m_customCurves!.Count);
        // Each curve is a list of [time, value] pairs. The second one falls from 1 to 0, so
        // reading 1 at time 0 also shows that the curves kept their order.
        Assert.Equal(1f, timer.m_customCurves[1].Evaluate(0));
    }

    [Fact]
    public void StartWithoutAFunction_IsRefused()
    {
        using var f = new Fixture();
        Assert.Throws<ArgumentNullException>(() => f.Timer.StartLerpTimer("t", null!, 1f));
        Assert.Throws<ArgumentNullException>(() => f.Timer.StartCount("t", null!, 0, 1f));
    }

    /// <summary>
    /// Sinerp at 0.5 is sin(45 degrees) = 0.70711 and Coserp is 1 - cos(45 degrees) = 0.29289. A t
    /// of 2 or -3 gives the value at the nearer end. Berp passes its target on the way, as 1.0842
    /// at 0.58 shows, yet lands on it at 1.
    /// </summary>
    [Theory]
    [InlineData("Sinerp", 0f, 1f, 0.5f, 0.70711f)]
    [InlineData("Coserp", 0f, 1f, 0.5f, 0.29289f)]
    [InlineData("Berp", 0f, 1f, 0.5f, 1.0510f)]
    [InlineData("Sinerp", 0f, 10f, 2f, 10f)]
    [InlineData("Coserp", 0f, 10f, -3f, 0f)]
    [InlineData("Berp", 0f, 10f, -1f, 0f)]
    [InlineData("Berp", 0f, 1f, 1f, 1f)]
    [InlineData("Berp", 2f, 4f, 0f, 2f)]
    [InlineData("Berp", 0f, 1f, 0.58f, 1.0842f)]
    public void Easings_MatchTheirReferenceValues_WithTClamped(string name, float from, float to, float t, float expected)
    {
        float value = name switch
        {
            "Sinerp" => LerpUtils.Sinerp(from, to, t),
            "Coserp" => LerpUtils.Coserp(from, to, t),
            _ => LerpUtils.Berp(from, to, t),
        };
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void SimpleTimers_ChainingPhasesForever_FireOnTime_AndAllocateNothingOnceWarm()
    {
        using var f = new Fixture();
        var fired = new double[64];
        int count = 0;
        // Declared before they are assigned because each one starts the next in a ring. They are
        // created once and reused, so the chain makes no new delegates while allocations are
        // measured.
        Action warn = null!, rise = null!, fall = null!;
        warn = () => { fired[count++ % fired.Length] = GameTime.Time; f.Timer.StartSimpleTimer("rise", 0.5f, rise); };
        rise = () => { fired[count++ % fired.Length] = GameTime.Time; f.Timer.StartSimpleTimer("fall", 1f, fall); };
        fall = () => { fired[count++ % fired.Length] = GameTime.Time; f.Timer.StartSimpleTimer("warn", 0.5f, warn); };
        f.Timer.StartSimpleTimer("warn", 0.5f, warn);
        f.Frames(16); // two cycles of 2 s
        Assert.Equal(6, count);
        // The fixture has already stepped one frame, so the chain starts at 0.25 and first fires
        // at 0.75; the waits of 0.5, 1 and 0.5 s then repeat.
        Assert.Equal([0.75, 1.25, 2.25, 2.75, 3.25, 4.25], fired[..6]);

        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            f.Frames(32);
        }));
        // 32 frames are 8 s, or four more cycles of three calls: 6 + 12 = 18. The last falls at
        // 4.25 + 8 = 12.25.
        Assert.Equal(18, count);
        Assert.Equal(12.25, fired[17]);
    }

    [Fact]
    public void StoppedSimpleTimer_ItsPlaceTakenByTheNextStart_NeverCallsItsOldEnd()
    {
        using var f = new Fixture();
        f.Timer.StartSimpleTimer("a", 0.5f, f.End("a"));
        f.Frames(1);
        f.Timer.StopTimer("a");
        // The stopped timer would have been due in this frame, so its old wait has run out before
        // "b" starts.
        f.Frames(1);
        f.Timer.StartSimpleTimer("b", 0.5f, f.End("b"));
        Assert.False(f.Timer.HasID("a"));
        Assert.True(f.Timer.HasID("b"));
        f.Frames(4);
        Assert.Equal(["b"], f.Log);
        Assert.False(f.Timer.HasID("b"));
    }

    [Theory]
    [InlineData(false)] // the stale id is stopped
    [InlineData(true)]  // the stale id is started again
    public void SimpleTimerEndedByDeactivation_DoesNotLendItsHandleToTheNextTimer(bool restartStale)
    {
        using var f = new Fixture();
        f.Timer.StartSimpleTimer("a", 1f, f.End("a"));
        // Deactivation ends the timer but leaves the entry for "a", which now refers to a timer
        // that no longer runs.
        f.Timer.SceneObject.SetActive(false);
        f.Timer.SceneObject.SetActive(true);
        f.Frames(1);

        f.Timer.StartSimpleTimer("b", 0.5f, f.End("b"));
        if (restartStale) f.Timer.StartSimpleTimer("a", 1f, f.End("a2"));
        else f.Timer.StopTimer("a");
        // Stopping or restarting the stale "a" must not hit "b", the timer started after it.
        Assert.True(f.Timer.HasID("b"));

        f.Frames(8);
        // "b" is due after 0.5 s and the restarted "a" after 1 s, so both fit into the two seconds
        // stepped, in this order.
        Assert.Equal(restartStale ? ["b", "a2"] : ["b"], f.Log);
    }
}
