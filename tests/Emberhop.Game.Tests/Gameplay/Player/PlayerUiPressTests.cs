/*
 * Checks two cases in which a pointer press must not become a launch: one that begins on a UI
 * button, and an aim interrupted by a pause. Both compare the aim line and the character's Z
 * position, since a downward pull would send it along Z. The first test ends with a press beside
 * the button, which proves that aiming still works.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace Emberhop.Game.Tests.Gameplay;

public class PlayerUiPressTests
{
    [Fact]
    public void APressOnAButton_NeitherAimsNorLaunches_WhileAPressBesideItDoes()
    {
        using var f = new PlayerFixture().Settle();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObj = new SceneObject("Pause");
        buttonObj.Transform.SetParent(canvas.Transform);
        buttonObj.AddComponent<Image>();
        var button = buttonObj.AddComponent<Button>();
        var rect = buttonObj.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(200f, 200f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.H.Step();
        var start = f.Root.Transform.Position;

        // The button sits at the middle of a 540 × 960 window (y up).
        f.H.Input.PointerDown(new Vector2(270f, 480f));
        f.H.Step();
        // A full pull, which would show the aim line if the button had not claimed the press.
        f.H.Input.MovePointer(new Vector2(270f, 480f - PlayerFixture.FullPull));
        f.H.Step();
        Assert.False(f.Line.Enabled);
        // Released back over the button, so the press still counts as a click.
        f.H.Input.PointerUp(new Vector2(270f, 480f));
        f.H.StepSeconds(1f);
        Assert.Equal(1, clicks);
        Assert.Equal(start.Z, f.Root.Transform.Position.Z, 2);

        // This press starts at height 600, above the button's top edge at 480 + 100 = 580.
        f.Aim(new Vector2(0f, -PlayerFixture.FullPull / 2f));
        Assert.True(f.Line.Enabled);
    }

    [Fact]
    public void AnAimHeldIntoAPause_IsDropped_SoItsReleaseDoesNotLaunchOnResume()
    {
        using var f = new PlayerFixture().Settle();
        var start = f.Root.Transform.Position;
        f.Aim(new Vector2(0f, -PlayerFixture.FullPull / 2f));
        Assert.True(f.Line.Enabled);

        GameTime.TimeScale = 0f;
        f.H.Step();
        Assert.False(f.Line.Enabled);
        Assert.False(f.Marker.ActiveSelf);
        // The release falls inside the pause, so resuming must find no aim left to launch.
        f.Release();
        f.H.StepSeconds(0.5f);
        GameTime.TimeScale = 1f;
        f.H.StepSeconds(1f);

        Assert.False(f.Player.InAir);
        Assert.Equal(start.Z, f.Root.Transform.Position.Z, 2);
    }
}
