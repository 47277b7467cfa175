/*
 * Sends keys, gamepad buttons and pointer moves to a panel of four controls and checks which one
 * UiSystem reports as Focused, and which responses run. Each test makes its own Panel, whose
 * constructor adds the FocusGroup and steps one frame, so a test starts with the focus already on
 * the volume slider. Tap queues one input and steps one frame, so its effect can be checked
 * straight afterwards.
 */
using System.Numerics;
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

/// <summary>Moving the focus with keys and a gamepad, confirming and going back, on a small panel.</summary>
public class FocusNavigationTests
{
    // A panel laid out as:      [volume slider]
    //                          [sound]  [motion]
    //                             [close]
    private sealed class Panel : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly FocusGroup Group;
        public readonly Slider Volume;
        public readonly Toggle Sound;
        public readonly Toggle Motion;
        public readonly Button Close;
        /// <summary>
        /// Raised by the listeners added in the constructor, so a test can tell that a response ran
        /// exactly once and not twice.
        /// </summary>
        public int Clicks, Backs, Accepted;

        public Panel()
        {
            var root = Ui.Rect("Panel", Vector2.Zero, new Vector2(540, 960)).SceneObject;
            Volume = Ui.Add<Slider>("Volume", new Vector2(120, 700), new Vector2(300, 40), root);
            Sound = Ui.Add<Toggle>("Sound", new Vector2(60, 500), new Vector2(180, 60), root);
            Motion = Ui.Add<Toggle>("Motion", new Vector2(300, 500), new Vector2(180, 60), root);
            Close = Ui.Add<Button>("Close", new Vector2(180, 300), new Vector2(180, 60), root);
            Close.OnClick.AddListener(() => Clicks++);
            Close.OnPressAccepted.AddListener(() => Accepted++);
            Group = root.AddComponent<FocusGroup>();
            Group.OnBack.AddListener(() => Backs++);
            // Halfway, so that a key step in either direction stays clear of the ends of the
            // range.
            Volume.Value = 0.5f;
            // The group takes the focus during this frame; without it the tests would begin with
            // nothing focused.
            Ui.Headless.Step();
        }

        public void Tap(Key key) { Ui.Input.Tap(key); Ui.Headless.Step(); }
        public void Tap(GamepadButton b) { Ui.Input.Tap(b); Ui.Headless.Step(); }
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void OpeningAGroup_FocusesItsFirstControl_AndDrawsARingAroundIt()
    {
        using var p = new Panel();
        Assert.Same(p.Volume, p.Ui.Ui.Focused);
        Assert.True(p.Ui.Ui.HasFocusGroup);
        // The ring is the last command, so it is drawn over the panel's controls.
        var ring = p.Ui.Commands().Last();
        Assert.Equal(UiDrawKind.Outline, ring.Kind);
        Assert.Equal(UiSystem.FocusColor, ring.Color);
        // Around the slider's rectangle (top-left window pixels: y = 960 - 700 - 40).
        Assert.True(ring.Rect.X < 120 && ring.Rect.X + ring.Rect.Width > 420 && ring.Rect.Y < 220 && ring.Rect.Y + ring.Rect.Height > 260, $"{ring.Rect}");
    }

    [Theory]
    [InlineData(0f, null)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void TheRing_FadesWithThePanelItMarks(float opacity, float? ringAlpha)
    {
        using var p = new Panel();
        // The focused slider's parent is the panel root, so the opacity group covers the control
        // and its ring together.
        var group = p.Ui.Ui.Focused!.Transform.Parent!.SceneObject.AddComponent<OpacityGroup>();
        group.Opacity = opacity;
        p.Ui.Headless.Step();
        var rings = p.Ui.Commands().Where(c => c.Kind == UiDrawKind.Outline).ToList();
        // At opacity 0 no ring command may exist at all, not even a transparent one, which is why
        // that case expects null instead of 0.
        if (ringAlpha is null) Assert.Empty(rings);
        else Assert.Equal(UiSystem.FocusColor.A * ringAlpha.Value, Assert.Single(rings).Color.A, 3);
    }

    [Theory]
    [InlineData(new[] { Key.Down }, "Sound")]
    [InlineData(new[] { Key.Down, Key.Right }, "Motion")]
    [InlineData(new[] { Key.Down, Key.Right, Key.Down }, "Close")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Up, Key.Up }, "Volume")]
    [InlineData(new[] { Key.Up }, "Volume")]                  // nothing above: the focus stays
    [InlineData(new[] { Key.Down, Key.Left }, "Sound")]       // nothing to the left of the first column
    public void ArrowKeys_MoveTheFocusToTheNearestControlInThatDirection(Key[] keys, string expected)
    {
        // The centres of Sound (150, 530) and Motion (390, 530) lie equally far to either side of
        // Volume's (270, 720), so the first Down is a tie that Sound wins. Moving either toggle
        // can change the expected names.
        using var p = new Panel();
        foreach (var k in keys) p.Tap(k);
        Assert.Equal(expected, p.Ui.Ui.Focused!.SceneObject.Name);
    }

    [Fact]
    public void TheDpad_MovesLikeTheArrows_AndTheSouthButtonConfirms()
    {
        using var p = new Panel();
        p.Tap(GamepadButton.DpadDown);
        p.Tap(GamepadButton.DpadDown);
        Assert.Same(p.Close, p.Ui.Ui.Focused);
        p.Tap(GamepadButton.South);
        Assert.Equal(1, p.Clicks);
        Assert.Equal(1, p.Accepted); // the press sounds are wired to this response
    }

    [Fact]
    public void LeftAndRight_OnAFocusedSlider_ChangeItsValue_InsteadOfMovingTheFocus()
    {
        using var p = new Panel();
        p.Tap(Key.Right);
        Assert.Same(p.Volume, p.Ui.Ui.Focused);
        Assert.Equal(0.5f + Slider.KeyStep, p.Volume.Value, 4);
        p.Tap(Key.Left);
        // The first Left undoes the Right and the second goes one step below the start, hence 0.5
        // - KeyStep.
        p.Tap(Key.Left);
        Assert.Equal(0.5f - Slider.KeyStep, p.Volume.Value, 4);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Confirm_FlipsAFocusedToggle(Key confirm)
    {
        using var p = new Panel();
        p.Tap(Key.Down);
        Assert.True(p.Sound.IsOn);
        p.Tap(confirm);
        Assert.False(p.Sound.IsOn);
        // Both toggles start on, so Motion still being on shows that the confirm reached the
        // focused control alone.
        Assert.True(p.Motion.IsOn);
    }

    [Fact]
    public void Back_RunsTheGroupsBackResponse_AndMarksTheKeyAsUsed()
    {
        using var p = new Panel();
        p.Tap(Key.Escape);
        Assert.Equal(1, p.Backs);
        Assert.True(p.Ui.Ui.BackHandled);
        p.Tap(GamepadButton.East);
        Assert.Equal(2, p.Backs);
        // A frame without input clears the flag, so BackHandled holds only for the frame in which
        // the back press was used.
        p.Ui.Headless.Step();
        Assert.False(p.Ui.Ui.BackHandled);
    }

    [Fact]
    public void ControlsThatAreNotInteractable_AreSkipped()
    {
        using var p = new Panel();
        // Takes Sound out of the tie below the slider, so Down has to land on Motion.
        p.Sound.Interactable = false;
        p.Tap(Key.Down);
        Assert.Same(p.Motion, p.Ui.Ui.Focused);
        p.Volume.Interactable = false;
        p.Ui.Headless.Step();
        Assert.NotSame(p.Volume, p.Ui.Ui.Focused);
    }

    [Fact]
    public void ANestedGroupOwnsTheKeysWhileOpen_AndClosingItGivesThemBack()
    {
        using var p = new Panel();
        // Leaves the outer focus on Sound, which is not the group's first control. Otherwise
        // returning to the remembered control would look the same as starting the group afresh.
        p.Tap(Key.Down);
        var sub = p.Ui.Rect("Sub", Vector2.Zero, new Vector2(540, 960)).SceneObject;
        var ok = p.Ui.Add<Button>("Ok", new Vector2(200, 100), new Vector2(100, 50), sub);
        sub.AddComponent<FocusGroup>();
        p.Ui.Headless.Step();
        Assert.Same(ok, p.Ui.Ui.Focused);
        // The panel's controls lie above Ok, so Up would reach one of them if the search were not
        // limited to the open group.
        p.Tap(Key.Up);
        Assert.Same(ok, p.Ui.Ui.Focused);
        sub.SetActive(false);
        p.Ui.Headless.Step();
        Assert.Same(p.Sound, p.Ui.Ui.Focused); // where the outer panel's focus was left
    }

    [Fact]
    public void HoveringAControl_MovesTheFocusToIt()
    {
        using var p = new Panel();
        // The point lies inside Close, which spans 180 to 360 across and 300 to 360 up. No button
        // is pressed, so the hover alone moves the focus.
        p.Ui.Input.MovePointer(new Vector2(200, 320));
        p.Ui.Headless.Step();
        Assert.Same(p.Close, p.Ui.Ui.Focused);
    }
}
