/*
 * Checks the event bus, which delivers a dispatch to the handlers subscribed under the same tag
 * and payload type. The test class builds one host per test, and its constructor makes that host
 * current so that the static EventBus calls reach it. Handlers count or list what they hear, and
 * the tests compare that after dispatches, after changes to the owning component, and after steps.
 */
using Emberhop.Engine.Messaging;

namespace Emberhop.Engine.Tests.Messaging;

public sealed class EventBusTests : IDisposable
{
    private sealed class Listener : Behaviour { }

    /// <summary>Stands for the UI system, whose pointer events run button responses in the early update.</summary>
    private sealed class ButtonPresser : EngineSystem
    {
        public int Presses;

        protected internal override void OnEarlyUpdate()
        {
            Presses++;
            // Runs while the host is going through its systems, so whatever the bus sets up on
            // first use is set up in the middle of that pass.
            EventBus.Dispatch("ToggleSceneAdditively", "Extra");
        }
    }

    private readonly HeadlessHost _h = new();

    public EventBusTests() => _h.Host.MakeCurrent();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Dispatch_ReachesOnlyTheSameTagAndPayloadType()
    {
        var ints = new List<int>();
        var texts = new List<string>();
        int bare = 0;
        EventBus.Subscribe<int>("SlowMotion", ints.Add);
        EventBus.Subscribe<string>("SlowMotion", texts.Add);
        EventBus.Subscribe("SlowMotion", () => bare++);

        EventBus.Dispatch("SlowMotion", 2);
        EventBus.Dispatch("SlowMotion", "Level2");
        // A float is not converted to reach the int handler, so this dispatch is heard by nobody,
        // and that is not an error.
        EventBus.Dispatch("SlowMotion", 2.5f);
        EventBus.Dispatch("SlowMotion");
        EventBus.Dispatch("CameraShake", 1);
        EventBus.Dispatch("nobody listens");

        Assert.Equal([2], ints);
        Assert.Equal(["Level2"], texts);
        Assert.Equal(1, bare);
    }

    /// <summary>
    /// The two flags say whether the handler still hears the tag while its owner is disabled and
    /// after it is destroyed. An unbound handler hears four dispatches in total, one bound until
    /// destruction three, and one bound to the enabled state two.
    /// </summary>
    [Theory]
    [InlineData(SubscriptionBinding.Unbound, true, true)]
    [InlineData(SubscriptionBinding.UntilDestroyed, true, false)]
    [InlineData(SubscriptionBinding.WhileEnabled, false, false)]
    public void BoundSubscriptions_FollowTheirOwner(SubscriptionBinding binding, bool heardWhileDisabled, bool heardAfterDestroy)
    {
        var owner = new SceneObject("Owner").AddComponent<Listener>();
        int heard = 0;
        EventBus.Subscribe("level_start", () => heard++, owner, binding);

        EventBus.Dispatch("level_start");
        Assert.Equal(1, heard);

        owner.Enabled = false;
        EventBus.Dispatch("level_start");
        Assert.Equal(heardWhileDisabled ? 2 : 1, heard);

        owner.Enabled = true;
        EventBus.Dispatch("level_start");
        int beforeDestroy = heard;
        EngineObject.Destroy(owner.SceneObject);
        // The step lets the destruction go through before the next dispatch.
        _h.Step();
        EventBus.Dispatch("level_start");

        Assert.Equal(beforeDestroy + (heardAfterDestroy ? 1 : 0), heard);
        var bus = _h.Host.GetSystem<EventBusSystem>();
        // The count shows that a bound subscription is removed from the bus, not just silenced.
        Assert.Equal(heardAfterDestroy ? 1 : 0, bus.SubscriptionCount);
    }

    [Fact]
    public void Handlers_MayUnsubscribeAndSubscribeDuringADispatch()
    {
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action? first = null;
        first = () =>
        {
            calls.Add("first");
            EventBus.Unsubscribe("tag", first!);
            EventBus.Subscribe("tag", () => calls.Add("late"));
        };
        EventBus.Subscribe("tag", first);
        EventBus.Subscribe("tag", () => calls.Add("second"));

        EventBus.Dispatch("tag");
        EventBus.Dispatch("tag");

        // In the first dispatch, removing the running handler does not skip the second, and the
        // late one is not yet called. The next dispatch reaches second and late.
        Assert.Equal(["first", "second", "second", "late"], calls);
    }

    [Fact]
    public void FirstDispatch_FromAnEarlyUpdate_DoesNotBreakTheFrame()
    {
        // Creating the presser does not touch the bus, so the first dispatch comes from inside the
        // step.
        var presser = _h.Host.GetSystem<ButtonPresser>();

        _h.Step();
        _h.Step();

        Assert.Equal(2, presser.Presses);
        Assert.Equal(0, _h.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void ThrowingHandler_IsLogged_AndTheRestStillRun()
    {
        int after = 0;
        // Subscribed ahead of the counting handler, so the count can rise only if the bus carries
        // on after the exception.
        EventBus.Subscribe<string>("ToggleSceneAdditively", _ => throw new InvalidOperationException("bad handler"));
        EventBus.Subscribe<string>("ToggleSceneAdditively", _ => after++);

        EventBus.Dispatch("ToggleSceneAdditively", "Extra");

        Assert.Equal(1, after);
        Assert.True(_h.Log.Contains("bad handler"));
    }
}
