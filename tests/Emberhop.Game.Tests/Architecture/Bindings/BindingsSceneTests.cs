/*
 * Runs the shipped Bindings scene from end to end, so these tests depend on the values authored in
 * the content as well as on the binding code. One test lets the countdown run by itself and reads
 * labels, fill bar and banners at chosen moments; the other works the slider, toggle and restart
 * button as a player would. BindingFixture is used here for its pinned culture, while the host
 * over the shipped content is the one that loads and steps the scene.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;

namespace Emberhop.Game.Tests.Architecture.Bindings;

public class BindingsSceneTests
{
    [Fact]
    public void Countdown_DrivesTheLabels_Warns_ThenRaisesTheEndOfRound()
    {
        using var f = new BindingFixture();
        using var h = BindingFixture.ShippedContent();
        var scene = h.LoadScene("Bindings");
        h.Step();
        Assert.Empty(h.Log.At(LogLevel.Error));
        var timeValue = scene.Find("Canvas/timerCard/timeValue")!.GetComponent<Label>()!;
        var percent = scene.Find("Canvas/timerCard/barBack/barPercent")!.GetComponent<Label>()!;
        var fill = scene.Find("Canvas/timerCard/barBack/barFill")!.GetComponent<Image>()!;
        var hurry = scene.Find("Canvas/timerCard/hurry")!;
        var timesUp = scene.Find("Canvas/timesUp")!;
        var rounds = scene.Find("Rounds Sign")!.GetComponent<Text3D>()!;

        // About five seconds left at a half-full bar means a ten-second round. The ranges leave
        // room for the frame already stepped and for time advancing in whole frames.
        h.StepSeconds(5);
        Assert.InRange(float.Parse(timeValue.Text, System.Globalization.CultureInfo.CurrentCulture), 4.8f, 5.2f);
        Assert.EndsWith("%", percent.Text);
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        Assert.False(hurry.ActiveSelf);

        // Eight seconds in, with about two left, the warning is on but the round has not ended.
        h.StepSeconds(3);
        Assert.True(hurry.ActiveSelf);
        Assert.False(timesUp.ActiveSelf);

        // The total is now 10.2 seconds, just past the end, so the banner is caught before the
        // next round hides it.
        h.StepSeconds(2.2f);
        Assert.Equal("0", timeValue.Text);
        Assert.True(timesUp.ActiveSelf);
        Assert.Equal("1", rounds.Text);

        // Auto restart brings the next round, which hides the banner again.
        h.StepSeconds(2.5f);
        Assert.False(timesUp.ActiveSelf);
        Assert.False(hurry.ActiveSelf);
    }

    [Fact]
    public void SliderAndToggle_SetTheNextRound()
    {
        using var f = new BindingFixture();
        using var h = BindingFixture.ShippedContent();
        var scene = h.LoadScene("Bindings");
        h.Step();
        var slider = scene.Find("Canvas/controls/slider")!.GetComponent<Slider>()!;
        var toggle = scene.Find("Canvas/controls/toggle")!.GetComponent<Toggle>()!;
        slider.Value = 4;
        Assert.Equal("4", scene.Find("Canvas/controls/durationValue")!.GetComponent<Label>()!.Text);
        toggle.Flip();
        Assert.Equal("OFF", scene.Find("Canvas/controls/toggleState")!.GetComponent<Label>()!.Text);
        // The new duration takes effect when the round restarts, so the remaining time must be at
        // or just below 4.
        scene.Find("Canvas/controls/restart")!.GetComponent<Button>()!.Click();
        var remaining = h.Host.Assets.Get<FloatVariable>("DemoCountdownRemaining")!;
        Assert.InRange(remaining.Value, 3.9f, 4f);
        // Six seconds outlast the four-second round by about two, and with auto restart switched
        // off the label has to stay at zero.
        h.StepSeconds(6);
        Assert.Equal("0", scene.Find("Canvas/timerCard/timeValue")!.GetComponent<Label>()!.Text);
        Assert.False(h.Host.Assets.Get<BoolVariable>("DemoCountdownAutoRestart")!.Value);
    }
}
