/*
 * Exercises the scene loaders, the pauser and the event dispatcher one by one, spawned into a
 * small fixture instead of a shipped level. Toggle requests travel over the static event bus by
 * tag, and the resulting scene changes show only after a step. Tests therefore dispatch, step,
 * then compare the names of the open scenes in order. Each test owns its fixture and disposes it
 * on leaving.
 */
using Emberhop.Engine;
using Emberhop.Engine.Messaging;

namespace Emberhop.Game.Tests.Gameplay;

public class SceneFlowTests
{
    [Fact]
    public void ToggleSceneAdditively_Twice_LoadsTheSceneOnTop_ThenUnloadsIt()
    {
        using var f = new FlowFixture();
        f.H.LoadScene("L1");
        var loader = f.Spawn<AdditiveSceneLoader>("Additive");
        EventBus.Dispatch(EventTags.ToggleSceneAdditively, "L4");
        f.H.Step();
        Assert.Equal(["L1", "L4"], f.H.Host.Scenes.OpenScenes.Select(s => s.Name));
        Assert.True(loader.SceneIsLoaded("L4"));
        // Loading on top leaves the first scene active.
        Assert.Equal("L1", f.Active.Name);

        EventBus.Dispatch(EventTags.ToggleSceneAdditively, "L4");
        f.H.Step();
        Assert.Equal(["L1"], f.H.Host.Scenes.OpenScenes.Select(s => s.Name));
        Assert.False(loader.SceneIsLoaded("L4"));
    }

    [Fact]
    public void ToggleSceneAdditively_TwiceInOneFrame_LoadsTheSceneAndUnloadsItAgain_RatherThanTwice()
    {
        using var f = new FlowFixture();
        f.H.LoadScene("L1");
        f.Spawn<AdditiveSceneLoader>("Additive");

        // No frame runs between the two, so the open scenes still list only L1 when the second
        // arrives. The loader has to count its own pending load to see this as an unload.
        EventBus.Dispatch(EventTags.ToggleSceneAdditively, "L4");
        EventBus.Dispatch(EventTags.ToggleSceneAdditively, "L4");
        f.H.StepFrames(2);
        Assert.Equal(["L1"], f.H.Host.Scenes.OpenScenes.Select(s => s.Name));

        // A toggle a frame later reads the open scenes afresh.
        EventBus.Dispatch(EventTags.ToggleSceneAdditively, "L4");
        f.H.Step();
        Assert.Equal(["L1", "L4"], f.H.Host.Scenes.OpenScenes.Select(s => s.Name));
    }

    [Fact]
    public void AdditiveLoader_ComparesNamesExactly_ListensWhileDisabled_AndStopsWhenDestroyed()
    {
        using var f = new FlowFixture();
        f.H.LoadScene("L1");
        var loader = f.Spawn<AdditiveSceneLoader>("Additive");
        Assert.False(loader.SceneIsLoaded("l1"));
        Assert.True(loader.SceneIsLoaded("L1"));

        // The subscription lasts the component's lifetime, not its enabled span.
        loader.SceneObject.SetActive(false);
        EventBus.Dispatch(EventTags.ToggleSceneAdditively, "L2");
        f.H.Step();
        Assert.Equal(["L1", "L2"], f.H.Host.Scenes.OpenScenes.Select(s => s.Name));

        // L2 is open at this point, so a subscription that survived the component would unload it
        // on the next toggle.
        EngineObject.DestroyImmediate(loader.SceneObject);
        EventBus.Dispatch(EventTags.ToggleSceneAdditively, "L2");
        f.H.Step();
        Assert.Equal(["L1", "L2"], f.H.Host.Scenes.OpenScenes.Select(s => s.Name));
    }

    [Fact]
    public void SceneLoader_ReplacesAllOpenScenes()
    {
        using var f = new FlowFixture();
        f.H.LoadScene("L1");
        // A second scene is opened on top so that the test also proves additive scenes are closed
        // by a plain load.
        f.H.LoadScene("L2", LoadSceneMode.Additive);
        f.Spawn<SceneLoader>("Loader").LoadScene("L3");
        f.H.Step();
        Assert.Equal(["L3"], f.H.Host.Scenes.OpenScenes.Select(s => s.Name));
    }

    [Fact]
    public void GamePauser_FreezesTimeWhileShown_AndRestoresExactlyOneWhenHidden()
    {
        using var f = new FlowFixture();
        var pauser = f.Spawn<GamePauser>("PausePanel");
        // Spawning enables the component, and that alone stops time.
        Assert.Equal(0f, GameTime.TimeScale);
        float before = GameTime.Time;
        f.H.StepSeconds(1f);
        Assert.Equal(before, GameTime.Time);

        pauser.SceneObject.SetActive(false);
        Assert.Equal(1f, GameTime.TimeScale);

        pauser.SceneObject.SetActive(true);
        GameTime.TimeScale = 0.3f; // a slow-motion effect takes over while the panel is up
        // Here only the component is disabled while its object stays active. The scale goes to 1,
        // not back to the 0.3 it had.
        pauser.Enabled = false;
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Dispatcher_SendsItsTag_WithTextToTextSubscribers_AndWithoutPayloadToTheOthers()
    {
        using var f = new FlowFixture();
        var heard = new List<string>();
        EventBus.Subscribe<string>("Tag", s => heard.Add("text " + s));
        EventBus.Subscribe("Tag", () => heard.Add("none"));
        // Must stay silent: neither a text payload nor an empty dispatch matches a subscriber that
        // wants a number.
        EventBus.Subscribe<int>("Tag", i => heard.Add("int"));
        var dispatcher = f.Spawn<EventDispatcher>("Dispatcher", d => d._eventName = "Tag");
        dispatcher.Dispatch("L2");
        dispatcher.Dispatch();
        f.Spawn<EventDispatcher>("Other", d => d._eventName = "Nobody").Dispatch("x");
        Assert.Equal(["text L2", "none"], heard);
    }
}
