/*
 * Checks the order of stages within one engine frame, the set of systems a host starts with, and
 * the clock that drives fixed steps. Two recorders, a system and a behaviour, add words to one
 * shared journal list, so comparing that list shows how engine systems and scene hooks interleave.
 * Each test makes its own host, attaches a journal where it needs one and only then steps, because
 * the system recorder drops its words until it has a list.
 */
using System.Collections;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Becomes part of the frame when a test first asks the host for it through GetSystem.
    /// </summary>
    private sealed class Stages : EngineSystem
    {
        public List<string>? Journal;
        protected internal override void OnFixedStep(float dt) => Journal?.Add("physics");
        protected internal override void OnAnimate(float dt, float unscaledDt) => Journal?.Add("tweens");
        protected internal override void OnEarlyUpdate() => Journal?.Add("ui");
    }

    private sealed class Everything : Behaviour
    {
        public List<string> Journal = null!;
        public SceneObject? Victim;
        protected override void OnStart()
        {
            Journal.Add("start");
            // The null wait resumes only in the next frame, while the end-of-frame wait resumes
            // later in the same one. That is why "routine" is missing from the first expected list
            // and "endOfFrame" is not.
            StartRoutine(NextFrames());
            StartRoutine(EndOfFrames());
        }

        protected override void OnFixedUpdate() => Journal.Add("fixed");
        protected override void OnUpdate()
        {
            Journal.Add("update");
            // A zero delay does not call the method inline: "invoke" lands after "update", and in
            // the second frame after "routine" too.
            Invoke(nameof(Invoked), 0);
            if (Victim is not null) Destroy(Victim);
        }

        private void Invoked() => Journal.Add("invoke");
        protected override void OnLateUpdate() => Journal.Add("late");
        protected override void OnOverlay(Overlay overlay) => Journal.Add("overlay");

        private IEnumerator NextFrames()
        {
            while (true) { yield return null; Journal.Add("routine"); }
        }

        private IEnumerator EndOfFrames()
        {
            while (true) { yield return Wait.EndOfFrame; Journal.Add("endOfFrame"); }
        }
    }

    private sealed class Victim : Behaviour
    {
        public List<string> Journal = null!;
        protected override void OnDestroy() => Journal.Add("destroyed");
    }

    [Fact]
    public void OneFrame_RunsItsStagesInTheDocumentedOrder()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        h.Host.GetSystem<Stages>().Journal = journal;
        var victim = new SceneObject("victim");
        victim.AddComponent<Victim>().Journal = journal;
        var e = new SceneObject("e").AddComponent<Everything>();
        e.Journal = journal;
        // 0.02 s gives exactly one fixed step, so "fixed" and "physics" each appear once.
        h.Step(0.02f);
        Assert.Equal(["start", "fixed", "physics", "ui", "update", "invoke", "tweens", "late", "overlay", "endOfFrame"], journal);
        journal.Clear();
        // Set between the two frames, so the second update asks for the destruction. The removal
        // waits until the late updates are done, which puts "destroyed" between "late" and
        // "overlay".
        e.Victim = victim;
        h.Step(0.02f);
        Assert.Equal(["fixed", "physics", "ui", "update", "routine", "invoke", "tweens", "late", "destroyed", "overlay", "endOfFrame"], journal);
    }

    private sealed class GameSystem : EngineSystem;

    [Fact]
    public void EveryHost_MakesTheEngineSystemsUpFront_InTheListedOrder_AndAGamesOwnComeAfter()
    {
        using var headless = new HeadlessHost();
        using var other = new GameHost(new GameHostOptions { Content = Emberhop.Engine.Content.ContentSet.Empty() });
        Assert.Equal(EngineSystems.Order, headless.Host.Systems.Select(s => s.GetType()));
        Assert.Equal(EngineSystems.Order, other.Systems.Select(s => s.GetType()));

        // Asking for a type outside the list makes it and appends it, which is why the comparisons
        // with Order come first.
        var mine = headless.Host.GetSystem<GameSystem>();
        Assert.Same(mine, headless.Host.Systems[^1]);
        Assert.Same(headless.Host.Systems[EngineSystems.Order.ToList().IndexOf(typeof(Emberhop.Engine.Physics.PhysicsSystem))], headless.Host.GetSystem<Emberhop.Engine.Physics.PhysicsSystem>());
    }

    /// <summary>
    /// The counts are the whole steps that fit in the frame: 0.01 s is shorter than one step and
    /// runs none, while 0.05 s has room for two but not for a third.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.01f, 0)]
    [InlineData(1f, 8)]    // clamped to 1/3 s, then capped at 8 steps
    public void FixedSteps_FollowTheAccumulator(float delta, int steps)
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        h.Host.GetSystem<Stages>().Journal = journal;
        h.Step(delta);
        Assert.Equal(steps, journal.Count(j => j == "physics"));
    }

    /// <summary>
    /// The 2 s frame counts as 1/3 s. The second frame of 0.1 s at half scale adds 0.05 s, so
    /// scaled time is about 0.383 s after two frames, while the unscaled delta stays at 0.1 s.
    /// </summary>
    [Fact]
    public void Clock_ClampsLongFrames_AndScalesDelta()
    {
        using var h = new HeadlessHost();
        h.Step(2f);
        Assert.Equal(1f / 3f, GameTime.UnscaledDeltaTime, 5);
        GameTime.TimeScale = 0.5f;
        h.Step(0.1f);
        Assert.Equal(0.05f, GameTime.DeltaTime, 5);
        Assert.Equal(0.1f, GameTime.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 3f + 0.05f, GameTime.Time, 4);
        Assert.Equal(2, GameTime.FrameCount);
    }

    [Fact]
    public void TimeScaleZero_StopsScaledTimeAndFixedSteps_ButNotRealTime()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        h.Host.GetSystem<Stages>().Journal = journal;
        GameTime.TimeScale = 0;
        // Frames of 0.1 s stay under the 1/3 s clamp, so ten of them bring real time to the full 1
        // s.
        h.StepFrames(10, 0.1f);
        Assert.Equal(0f, GameTime.Time);
        Assert.Equal(1f, GameTime.RealTime, 4);
        Assert.DoesNotContain("physics", journal);
    }

    [Fact]
    public void StageTimes_AreKeptOnlyWhileAsked()
    {
        using var h = new HeadlessHost();
        h.StepFrames(3);
        Assert.All(h.Host.StageTicks, t => Assert.Equal(0, t));
        h.Host.TimeStages = true;
        h.StepFrames(3);
        Assert.True(h.Host.StageTicks.Sum() > 0);
        // Switching the timing off must neither clear the ticks nor add to them, so the total is
        // taken just before and compared after three more frames.
        long before = h.Host.StageTicks.Sum();
        h.Host.TimeStages = false;
        h.StepFrames(3);
        Assert.Equal(before, h.Host.StageTicks.Sum());
    }
}
