/*
 * Covers two effects of finishing a level: the confetti burst at the goal and the entrance of a
 * panel. The Celebration tests move a body into a trigger, step the physics and read Plays, once
 * in the shipped level and once in a small scene built by hand. The PanelEntrance test switches a
 * card on and follows its position and title size through time with the game paused.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;
using Emberhop.Game.Tests.Architecture.Bindings;

namespace Emberhop.Game.Tests.Presentation;

public class CelebrationTests
{
    [Fact]
    public void ShippedGoal_BurstsTheMomentTheCharacterArrives_BeforeTheLevelCompletes()
    {
        using var f = new BindingFixture();
        using var h = BindingFixture.ShippedContent();
        h.LoadScene("Level1");
        h.StepFrames(5);
        var celebration = EngineObject.FindObjectOfType<Celebration>()!;
        var confetti = celebration._burst!.GetComponentsInChildren<ParticleEffect>();
        Assert.NotEmpty(confetti);
        // The effects must be empty beforehand, or the later check for particles would prove
        // nothing.
        Assert.All(confetti, e => Assert.Equal(0, e.ParticleCount));

        var player = EngineObject.FindObjectOfType<Player>()!;
        player.Transform.Position = celebration.Transform.Position + new Vector3(0f, 0.5f, 0f);
        // Long enough for the trigger to notice the moved character, and well short of the second
        // that the end panel waits.
        h.StepSeconds(0.2f);
        Assert.Equal(1, celebration.Plays);
        Assert.All(confetti, e => Assert.True(e.ParticleCount > 0, $"{e.SceneObject.Name} shows nothing"));
        // The level-end panel comes a second after the arrival, under the falling confetti.
        Assert.False(h.Host.Scenes.ActiveSceneOrNull!.Find("EndPanels/Complete")!.ActiveSelf);
    }

    [Fact]
    public void ABodyOnAnotherLayer_StartsNoCelebration()
    {
        using var h = new HeadlessHost(seed: 3);
        var goal = new SceneObject("Goal");
        var box = goal.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var celebration = goal.AddComponent<Celebration>();
        // The field is a bit mask: 1 << 7 is 128 and accepts layer 7, while the crate on layer 8
        // has bit 256 and is ignored.
        celebration._playerLayer = 1 << 7;
        var other = new SceneObject("Crate") { Layer = 8 };
        other.Transform.Position = new Vector3(50f, 0f, 0f);
        other.AddComponent<SphereCollider>().Radius = 0.3f;
        other.AddComponent<RigidBody>().UseGravity = false;
        h.StepSeconds(0.1f);
        other.Transform.Position = Vector3.Zero;
        h.StepSeconds(0.1f);
        Assert.Equal(0, celebration.Plays);

        // The crate leaves and comes back on layer 7, because a trigger reports an arrival only on
        // entry. That this one counts shows the earlier zero came from the layer and not from a
        // missed contact.
        other.Transform.Position = new Vector3(50f, 0f, 0f);
        h.StepSeconds(0.1f);
        other.Layer = 7;
        other.Transform.Position = Vector3.Zero;
        h.StepSeconds(0.1f);
        Assert.Equal(1, celebration.Plays);
    }
}

/// <summary>
/// Checks PanelEntrance on a card built inactive, so that its fields are set before the first
/// showing starts the movement.
/// </summary>
public class PanelEntranceTests
{
    [Fact]
    public void TheCardRisesToItsPlace_AndTheTitleGrowsToItsSize_InRealTimeEvenWhenPaused()
    {
        using var h = new HeadlessHost(seed: 3);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var card = new SceneObject("Card");
        card.Transform.SetParent(canvas.Transform, false);
        card.SetActive(false);
        var rect = card.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(0f, 20f);
        var titleObj = new SceneObject("Title");
        titleObj.Transform.SetParent(card.Transform, false);
        titleObj.AddComponent<RectTransform>();
        var title = titleObj.AddComponent<Label>();
        title.FontSize = 40f;
        var entrance = card.AddComponent<PanelEntrance>();
        entrance._title = title;
        entrance._fromOffset = new Vector2(0f, -100f);
        entrance._duration = 0.5f;

        GameTime.TimeScale = 0f;
        card.SetActive(true);
        // The resting height 20 plus the offset -100 gives -80, already in place when SetActive
        // returns.
        Assert.Equal(-80f, rect.AnchoredPosition.Y, 1);
        Assert.True(title.FontSize < 40f);
        h.StepSeconds(0.25f);
        // Halfway through, only a range is asked for; its upper end lies 20 above the resting
        // place, which leaves room for an overshoot.
        Assert.InRange(rect.AnchoredPosition.Y, -80f, 40f);
        h.StepSeconds(0.3f);
        Assert.False(entrance.IsEntering);
        Assert.Equal(20f, rect.AnchoredPosition.Y, 3);
        Assert.Equal(40f, title.FontSize, 3);

        // Shown again, it comes in again from below.
        card.SetActive(false);
        card.SetActive(true);
        // Again 20 - 100 = -80, so the resting place has not drifted after the first run.
        Assert.Equal(-80f, rect.AnchoredPosition.Y, 1);
        GameTime.TimeScale = 1f;
    }
}
