/*
 * Checks when behaviour hooks run and when objects die, including changes that hooks make while
 * the engine walks its list of behaviours. Probe writes "name.Hook" entries to a journal and can
 * run a test's action inside a hook, while Counter counts its updates. A test creates objects,
 * steps the host and compares the results. Creation order matters, because updates run in that
 * order and several tests use an early behaviour to change later ones. Journals are often cleared
 * after the setup, so that just the frame under test is compared.
 */
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Behaviour_AddedToActiveObject_RunsCreateEnableAtOnce_ThenStartBeforeFirstUpdate()
    {
        using var h = new HeadlessHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(["a.Create", "a.Enable"], p.Journal);
        h.Step();
        // FixedUpdate entries are dropped because their number depends on the frame length and not
        // on the order checked here.
        Assert.Equal(["a.Create", "a.Enable", "a.Start", "a.Update", "a.LateUpdate"], p.Journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// Adding a behaviour to an inactive object runs no hook, even over a whole frame. Create
    /// belongs to the first activation alone: switching off and on again adds just Disable and
    /// Enable.
    /// </summary>
    [Fact]
    public void Object_InactiveAtCreation_RunsCreateOnlyWhenFirstActivated()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("a");
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        h.Step();
        Assert.Empty(p.Journal);
        o.SetActive(true);
        Assert.Equal(["a.Create", "a.Enable"], p.Journal);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(["a.Create", "a.Enable", "a.Disable", "a.Enable"], p.Journal);
    }

    [Fact]
    public void DisabledBehaviour_IsCreatedButNotEnabledStartedOrUpdated()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("a");
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        // Set while the object is inactive, so activation finds the behaviour already disabled. It
        // then runs Create and nothing more, not even a fixed update, until Enabled is turned on.
        p.Enabled = false;
        o.SetActive(true);
        h.StepFrames(2);
        Assert.Equal(["a.Create"], p.Journal);
        p.Enabled = true;
        h.Step();
        Assert.Equal(["a.Create", "a.Enable", "a.Start", "a.Update", "a.LateUpdate"], p.Journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Destroy_DuringUpdate_IsDeferredToTheEndOfTheFrame_AndRunsDisableThenDestroy()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        // Swapped after AddComponent, so the Create and Enable entries went to each probe's own
        // list, and from here on both probes write to one list that shows their relative order.
        a.Journal = journal;
        b.Journal = journal;
        h.Step();
        journal.Clear();
        // b comes after a in the walk and still gets its Update and LateUpdate in this frame;
        // Disable and Destroy follow once the late updates are over.
        a.OnUpdateAction = _ => EngineObject.Destroy(b.SceneObject);
        h.Step();
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.Disable", "b.Destroy"],
            journal.Where(j => !j.EndsWith("FixedUpdate")));
        Assert.False(b.IsAlive());
        Assert.False(b.SceneObject.IsAlive());
        journal.Clear();
        h.Step();
        Assert.DoesNotContain(journal, j => j.StartsWith("b."));
    }

    /// <summary>
    /// Asks for a further destruction while the destructions at the end of the frame are being
    /// carried out.
    /// </summary>
    private sealed class TakesAlong : Behaviour
    {
        public SceneObject? Other;
        protected override void OnDestroy() => Destroy(Other);
    }

    /// <summary>
    /// Covers two ways in which a request could slip to a later frame. A second call without a
    /// delay must win over the five seconds still pending, and a request made from OnDestroy must
    /// be handled in the same pass, not left for the next frame.
    /// </summary>
    [Theory]
    [InlineData("again without a delay")]
    [InlineData("from an OnDestroy at the end of the frame")]
    public void Destroy_IsCarriedOutAtTheEndOfTheFrameItIsAskedIn(string how)
    {
        using var h = new HeadlessHost();
        var victim = new SceneObject("victim").AddComponent<Probe>();
        h.Step();
        if (how == "again without a delay")
        {
            EngineObject.Destroy(victim.SceneObject, 5f);
            EngineObject.Destroy(victim.SceneObject);
        }
        else
        {
            var first = new SceneObject("first").AddComponent<TakesAlong>();
            first.Other = victim.SceneObject;
            EngineObject.Destroy(first.SceneObject);
        }
        victim.Journal.Clear();
        h.Step();
        Assert.False(victim.SceneObject.IsAlive());
        // Looks at the last entry alone, because the victim can still update and be disabled
        // earlier in the same frame.
        Assert.Equal("victim.Destroy", victim.Journal[^1]);
    }

    /// <summary>
    /// Four frames of 0.1 s make 0.4 s, short of the 0.5 s delay. The fifth reaches it, and the
    /// object is gone by the end of that frame.
    /// </summary>
    [Fact]
    public void Destroy_WithADelay_WaitsThatManyScaledSeconds()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.5f);
        h.StepFrames(4, 0.1f);
        Assert.True(o.IsAlive());
        h.Step(0.1f);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void DestroyImmediate_OfALaterBehaviour_DuringTheWalk_SkipsItWithoutCorruptingTheList()
    {
        using var h = new HeadlessHost();
        var killer = new SceneObject("killer").AddComponent<Probe>();
        var counters = Enumerable.Range(0, 5).Select(i => new SceneObject($"c{i}").AddComponent<Counter>()).ToArray();
        h.Step();
        var late = new SceneObject("late").AddComponent<Counter>();
        // killer was created first, so the counters are gone before their turn and stay at the one
        // update from the first frame. The action runs again in the third frame, where the IsAlive
        // filter leaves nothing to destroy.
        killer.OnUpdateAction = _ => { foreach (var c in counters.Where(c => c.IsAlive())) EngineObject.DestroyImmediate(c.SceneObject); };
        h.Step();
        Assert.All(counters, c => Assert.Equal(1, c.Updates));
        // late stands behind the five removed entries, so one update per frame shows that the
        // removal makes the walk neither skip it nor call it twice.
        Assert.Equal(1, late.Updates);
        h.Step();
        Assert.Equal(2, late.Updates);
    }

    [Fact]
    public void Object_InstantiatedDuringUpdate_IsCreatedAtOnce_AndStartsAndUpdatesNextFrame()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        var spawner = new SceneObject("spawner").AddComponent<Probe>();
        spawner.Journal = journal;
        var template = new SceneObject("t");
        template.AddComponent<Probe>().Journal = journal;
        // Makes the copy start inactive as well, so it can be renamed before its first hooks run.
        // With an active template, Create and Enable would run before the new name was set and the
        // expected entries would not match.
        template.SetActive(false);
        h.Step();
        journal.Clear();
        SceneObject? copy = null;
        // The null check limits the spawner to one copy, as this action also runs in the following
        // frame.
        spawner.OnUpdateAction = s => { if (copy is null) { copy = EngineObject.Instantiate(template); copy.Name = "copy"; copy.SetActive(true); } };
        h.Step();
        // Settings lists are copied, so the copy keeps its own journal.
        var copied = copy!.GetComponent<Probe>()!.Journal;
        Assert.NotSame(journal, copied);
        // The list was copied with whatever it held at that moment, so the check takes the last
        // two entries, which come from the copy's own hooks.
        Assert.Equal(["copy.Create", "copy.Enable"], copied[^2..]);
        Assert.DoesNotContain("copy.Update", copied);
        copied.Clear();
        h.Step();
        Assert.Equal(["copy.Start", "copy.Update"], copied.Where(j => !j.EndsWith("FixedUpdate") && !j.EndsWith("LateUpdate")));
    }

    /// <summary>
    /// The probe is added to an inactive object so that the action is in place before Create runs.
    /// Enabled has to be looked at after Create returns: a value read earlier would still be true
    /// and lead to an Enable.
    /// </summary>
    [Fact]
    public void DisablingItselfInsideCreate_SkipsEnable()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("a");
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.OnCreateAction = self => self.Enabled = false;
        o.SetActive(true);
        h.Step();
        Assert.Equal(["a.Create"], p.Journal);
    }

    /// <summary>
    /// Both probes sit on the object "a", so the first pair of entries belongs to first and the
    /// second pair to second. Setting Enabled on a behaviour whose Create has not run must not call
    /// Enable at once, which would put it ahead of Create, and must not cause a second Enable
    /// later.
    /// </summary>
    [Fact]
    public void EnablingAnotherBehaviourInsideCreate_EnablesItOnceAfterItsOwnCreate()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        var o = new SceneObject("a");
        o.SetActive(false);
        var first = o.AddComponent<Probe>();
        var second = o.AddComponent<Probe>();
        first.Journal = second.Journal = journal;
        second.Enabled = false;
        first.OnCreateAction = _ => second.Enabled = true;
        o.SetActive(true);
        Assert.Equal(["a.Create", "a.Enable", "a.Create", "a.Enable"], journal);
    }

    /// <summary>
    /// The child was inactive before its probe was added, so its Create never ran and its journal
    /// stays empty. The child is destroyed with its parent all the same.
    /// </summary>
    [Fact]
    public void DestroyingAnObject_RunsDestroyOnlyForBehavioursWhoseCreateRan()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.SetActive(false);
        var pp = parent.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(["parent.Create", "parent.Enable", "parent.Disable", "parent.Destroy"], pp.Journal);
        Assert.Empty(cp.Journal);
        Assert.False(child.IsAlive());
    }

    [Fact]
    public void ExceptionInAHook_IsLoggedWithTheObject_AndTheFrameGoesOn()
    {
        using var h = new HeadlessHost();
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        // Created after bad, so its three updates show that a throw ends just the one hook call
        // and not the walk.
        var good = new SceneObject("good").AddComponent<Counter>();
        h.StepFrames(3);
        Assert.Equal(3, good.Updates);
        // The same failure each frame is logged once; the repeats are counted (see FrameGuardTests).
        var errors = h.Log.At(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("boom", errors[0].Message);
        Assert.Equal("bad", errors[0].ContextName);
    }

    /// <summary>
    /// A nested walk must not spoil the outer walk's place or its record of whose hook is running.
    /// The outer walk brings first to 1 and reaches bad, whose inner walk brings first to 2, logs a
    /// throw from bad and brings last to 1. Then bad throws in the outer walk, which still goes on
    /// and brings last to 2.
    /// </summary>
    [Fact]
    public void HookThatWalksTheListAgainThenThrows_IsBlamedAndTheWalkGoesOn()
    {
        using var h = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Counter>();
        var bad = new SceneObject("bad").AddComponent<Probe>();
        var last = new SceneObject("last").AddComponent<Counter>();
        bool nested = false;
        bad.OnUpdateAction = _ =>
        {
            // Lets just the first call start a walk; without the flag each inner walk would start
            // another without end.
            if (!nested)
            {
                nested = true;
                h.SceneGraph.RunUpdates(); // the inner walk reaches this hook again, which then only throws
            }
            throw new InvalidOperationException("boom");
        };
        h.Step();
        Assert.Equal(2, first.Updates);
        Assert.Equal(2, last.Updates);
        // Both throws name the thrower (a repeat of the same one is folded into the first report).
        var errors = h.Log.At(LogLevel.Error).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Equal("bad", e.ContextName));
    }

    private sealed class Target : Behaviour
    {
        public int Updates;
        public bool ReviveOnDestroy;
        protected override void OnUpdate() => Updates++;
        /// <summary>
        /// Enabled is turned off first so that turning it on is a real change. This tries to bring
        /// the behaviour back into the walk in the middle of its own destruction, which must have
        /// no effect.
        /// </summary>
        protected override void OnDestroy()
        {
            if (!ReviveOnDestroy) return;
            Enabled = false;
            Enabled = true;
        }
    }

    /// <summary>
    /// The numbers are the target's updates beyond the one from the first frame. Switched off and
    /// on again before its turn, it reaches 1 after this frame and 2 after the next, as if nothing
    /// had happened. If it is off or destroyed when its turn comes, it stays at 0.
    /// </summary>
    [Theory]
    [InlineData("disable", 0, 0)]
    [InlineData("deactivate", 0, 0)]
    [InlineData("destroy", 0, 0)]
    [InlineData("disable and enable", 1, 2)]
    [InlineData("deactivate and activate", 1, 2)]
    [InlineData("destroy, enabling itself while being destroyed", 0, 0)]
    public void ALaterBehaviourChangedByAnEarlierHook_IsCalledOnlyIfItIsStillEnabledWhenReached(string change, int afterThisFrame, int afterNextFrame)
    {
        using var h = new HeadlessHost();
        var changer = new SceneObject("changer").AddComponent<Probe>();
        var first = new SceneObject("first").AddComponent<Counter>();
        var target = new SceneObject("target").AddComponent<Target>();
        var last = new SceneObject("last").AddComponent<Counter>();
        h.Step();
        var spawned = new List<Counter>();
        changer.OnUpdateAction = _ =>
        {
            // Keeps the change to a single frame; otherwise the next step would spawn and change
            // again, and its counts would no longer show what the first change left behind.
            if (spawned.Count > 0) return;
            // Enough new behaviours to grow the list while it is being walked.
            for (int i = 0; i < 200; i++) spawned.Add(new SceneObject($"s{i}").AddComponent<Counter>());
            switch (change)
            {
                case "disable": target.Enabled = false; break;
                case "deactivate": target.SceneObject.SetActive(false); break;
                case "destroy": EngineObject.DestroyImmediate(target.SceneObject); break;
                case "disable and enable": target.Enabled = false; target.Enabled = true; break;
                case "deactivate and activate": target.SceneObject.SetActive(false); target.SceneObject.SetActive(true); break;
                // Destroys the behaviour alone and leaves its object, unlike the plain "destroy"
                // case. The flag is set first because OnDestroy reads it during the call.
                case "destroy, enabling itself while being destroyed": target.ReviveOnDestroy = true; EngineObject.DestroyImmediate(target); break;
            }
        };

        h.Step();
        Assert.Equal(1 + afterThisFrame, target.Updates);
        Assert.Equal([2, 2], new[] { first.Updates, last.Updates });
        // Behaviours added during a walk wait for the next one, so they stand at 0 here and at 1
        // after another step.
        Assert.All(spawned, s => Assert.Equal(0, s.Updates));

        h.Step();
        Assert.Equal(1 + afterNextFrame, target.Updates);
        Assert.Equal([3, 3], new[] { first.Updates, last.Updates });
        Assert.All(spawned, s => Assert.Equal(1, s.Updates));
    }

    [Fact]
    public void ABehaviourEnabledAgain_UpdatesInItsOwnPlaceInCreationOrder()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        var probes = new[] { "a", "b", "c" }.Select(n => new SceneObject(n).AddComponent<Probe>()).ToArray();
        foreach (var p in probes) p.Journal = journal;
        h.Step();
        probes[0].Enabled = false;
        probes[1].SceneObject.SetActive(false);
        h.Step();
        // Brought back in reverse, b before a, so a list that simply appended them would update in
        // the order c, b, a.
        probes[1].SceneObject.SetActive(true);
        probes[0].Enabled = true;
        journal.Clear();
        h.Step();

        Assert.Equal(["a.Update", "b.Update", "c.Update"], journal.Where(j => j.EndsWith(".Update")));
    }

    /// <summary>
    /// bad1 and bad2 stand side by side to check that the walk picks up right after a throw, even
    /// twice in a row. A probe writes its entry before it runs its action, so the throwing ones
    /// appear in the journal too.
    /// </summary>
    [Fact]
    public void HooksThatThrowMidWalk_AreEachLogged_AndTheOthersStillRunInCreationOrder()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        var probes = new[] { "a", "bad1", "bad2", "b", "bad3", "c" }.Select(n => new SceneObject(n).AddComponent<Probe>()).ToArray();
        foreach (var p in probes)
        {
            p.Journal = journal;
            if (p.Name.StartsWith("bad")) p.OnUpdateAction = self => throw new InvalidOperationException(self.Name + " failed");
        }
        h.Step();
        journal.Clear();
        h.Step();

        Assert.Equal(["a.Update", "bad1.Update", "bad2.Update", "b.Update", "bad3.Update", "c.Update"], journal.Where(j => j.EndsWith(".Update")));
        // A throw in Update does not cost a behaviour its LateUpdate in the same frame.
        Assert.Equal(["a", "bad1", "bad2", "b", "bad3", "c"], journal.Where(j => j.EndsWith(".LateUpdate")).Select(j => j.Split('.')[0]));
        // Distinct and Order make this check independent of how often and in what order the
        // failures were logged over the two frames.
        Assert.Equal(["bad1", "bad2", "bad3"], h.Log.At(LogLevel.Error).Select(e => e.ContextName).Distinct().Order());
    }

    [Fact]
    public void IsAlive_IsFalseForNullAndDestroyedObjects()
    {
        using var h = new HeadlessHost();
        SceneObject? none = null;
        // Can be called on null because IsAlive is an extension method; an instance call here
        // would throw.
        Assert.False(none.IsAlive());
        var o = new SceneObject("x");
        Assert.True(o.IsAlive());
        EngineObject.DestroyImmediate(o);
        Assert.False(o.IsAlive());
    }

    private sealed class Note : DataAsset;

    // Every kind of engine object: the scene object, its behaviours and plain components go with it;
    // a behaviour or an asset can go alone.
    [Theory]
    [InlineData("object")]
    [InlineData("behaviour")]
    [InlineData("asset")]
    public void IsAlive_FollowsEachKindOfEngineObject(string destroyed)
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("x");
        var b = o.AddComponent<Counter>();
        var asset = DataAsset.Create<Note>("note");
        // A name other than "object" or "behaviour" falls through to the asset.
        EngineObject.Destroy(destroyed switch { "object" => o, "behaviour" => b, _ => asset });
        // Destroy has only queued the request so far, so all three must still count as alive until
        // the step.
        Assert.True(o.IsAlive() && b.IsAlive() && asset.IsAlive());
        h.Step();
        Assert.Equal(destroyed != "object", o.IsAlive());
        // The behaviour dies with its object as well as alone, so it survives in the asset case
        // only.
        Assert.Equal(destroyed == "asset", b.IsAlive());
        Assert.Equal(destroyed != "object", o.Transform.IsAlive());
        Assert.Equal(destroyed != "asset", asset.IsAlive());
        // The object lives on here, so this shows that a destroyed behaviour is also no longer
        // found on it.
        if (destroyed == "behaviour") Assert.Null(o.GetComponent<Counter>());
    }
}
