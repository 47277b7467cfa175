/*
 * Checks that the host calls a stage hook on the systems that override or inherit it, in system
 * order. The systems write to one shared journal list, assigned right after GetSystem returns
 * them, and two steps of 0.02 seconds are compared with the expected entries.
 */
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class SystemHookTests
{
    private abstract class Journaling : EngineSystem
    {
        public List<string> Journal = new();
        /// <summary>
        /// GetType gives the runtime class, so AnimatesByInheritance signs with its own name though
        /// the hook body sits in AnimatesOnly.
        /// </summary>
        protected void Note(string what) => Journal.Add($"{GetType().Name}.{what}");
    }

    private class AnimatesOnly : Journaling
    {
        protected internal override void OnAnimate(float dt, float unscaledDt) => Note("animate");
    }

    // Inherits its only hook from its base.
    private sealed class AnimatesByInheritance : AnimatesOnly;

    private sealed class Starter : Journaling
    {
        protected internal override void OnEarlyUpdate()
        {
            Note("early");
            // The journal is handed over before the new system's own early update runs in this
            // same stage; otherwise that entry would land in a separate list.
            if (Host.FindSystem<MadeMidStage>() is null) Host.GetSystem<MadeMidStage>().Journal = Journal;
        }
    }

    private sealed class MadeMidStage : Journaling
    {
        protected internal override void OnEarlyUpdate() => Note("early");
        protected internal override void OnFixedStep(float dt) => Note("fixed");
        protected internal override void OnAnimate(float dt, float unscaledDt) => Note("animate");
    }

    [Fact]
    public void EachHookReachesTheSystemsWithABodyForIt_InSystemOrder_MadeMidStageIncluded()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        h.Host.GetSystem<AnimatesOnly>().Journal = journal;
        h.Host.GetSystem<Starter>().Journal = journal;
        h.Host.GetSystem<AnimatesByInheritance>().Journal = journal;

        h.Step(0.02f);
        Assert.Equal(["Starter.early", "MadeMidStage.early", "AnimatesOnly.animate", "AnimatesByInheritance.animate", "MadeMidStage.animate"], journal);

        journal.Clear();
        h.Step(0.02f);
        // Fixed steps run ahead of the early update, so the system made during the first frame
        // gets its first one here.
        Assert.Equal(["MadeMidStage.fixed", "Starter.early", "MadeMidStage.early", "AnimatesOnly.animate", "AnimatesByInheritance.animate", "MadeMidStage.animate"], journal);
    }
}
