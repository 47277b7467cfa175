/*
 * Checks that a component with a missing reference logs one error naming itself and its object,
 * and then lets the game run on. Each case builds one incomplete component on an inactive object,
 * so that its fields are settled before it wakes. The shared tail activates the object, steps
 * frames, exercises the binding if the case supplied an action, and repeats all this after
 * switching the object off and on. One log entry must remain from both rounds.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.UI;
using Emberhop.Game.Tests.Architecture.Bindings;

namespace Emberhop.Game.Tests.Architecture.Samples;

public class MissingReferenceTests
{
    /// <summary>
    /// Kinds given by nameof are the plain case of a component; the quoted ones vary it, and both
    /// kinds of name select a branch of the switch.
    /// </summary>
    [Theory]
    [InlineData(nameof(Move), "Move on 'Broken' has no input variable")]
    [InlineData("DisabledMove", "Move on 'Broken' has no input variable")]
    [InlineData("MoveWithoutSpeed", "Move on 'Broken' has no speed (neither a constant nor a variable)")]
    [InlineData(nameof(InputWriter), "InputWriter on 'Broken' has no input variable to write")]
    [InlineData("ClosedInputWriter", "InputWriter on 'Broken' has no input variable to write")]
    [InlineData(nameof(PlayerColorChanger), "PlayerColorChanger on 'Broken' has no player list")]
    [InlineData(nameof(BindSlider), "BindSlider on 'Broken' has no Slider on its object")]
    [InlineData("SliderWithoutVariable", "BindSlider on 'Broken' has no float variable to bind")]
    [InlineData(nameof(BindToggle), "BindToggle on 'Broken' has no Toggle on its object")]
    [InlineData("ToggleWithoutVariable", "BindToggle on 'Broken' has no bool variable to bind")]
    [InlineData(nameof(BindFillingImage), "BindFillingImage on 'Broken' has no image to fill")]
    [InlineData("FillWithoutMaximum", "BindFillingImage on 'Broken' has no maximum value (neither a constant nor a variable)")]
    [InlineData("FillWithoutCurrent", "BindFillingImage on 'Broken' has no current value (neither a constant nor a variable)")]
    public void MissingReference_IsLoggedOnceWithItsObject_AndTheGameGoesOn(string kind, string message)
    {
        using var f = new BindingFixture();
        var obj = f.Inactive("Broken");
        Action? use = null;
        switch (kind)
        {
            case nameof(Move): obj.AddComponent<Move>(); break;
            // A disabled component must still report its missing input, so the error can't depend
            // on its frame updates running.
            case "DisabledMove": obj.AddComponent<Move>().Enabled = false; break;
            case "MoveWithoutSpeed": obj.AddComponent<Move>()._inputs = f.Asset<Vector2Variable>("Inputs"); break;
            case nameof(InputWriter):
            case "ClosedInputWriter":
                var gate = f.Asset<BoolVariable>("Gate");
                // The gate is true for the plain writer and false for the closed one, which has to
                // report its missing variable even though it would write nothing.
                gate.Value = kind == nameof(InputWriter);
                obj.AddComponent<InputWriter>()._inputsEnabled = gate;
                break;
            // Without a delay a recolouring falls due at once, so the few frames stepped below are
            // enough to reach the missing list.
            case nameof(PlayerColorChanger): obj.AddComponent<PlayerColorChanger>()._delay = 0; break;
            case nameof(BindSlider): obj.AddComponent<BindSlider>(); break;
            case "SliderWithoutVariable":
                var slider = obj.AddComponent<Slider>();
                obj.AddComponent<BindSlider>();
                use = () => slider.Value = 0.5f;
                break;
            case nameof(BindToggle): obj.AddComponent<BindToggle>(); break;
            case "ToggleWithoutVariable":
                var toggle = obj.AddComponent<Toggle>();
                obj.AddComponent<BindToggle>();
                use = toggle.Flip;
                break;
            case nameof(BindFillingImage): obj.AddComponent<BindFillingImage>().m_currentValue = new FloatReference(1); break;
            case "FillWithoutMaximum":
            case "FillWithoutCurrent":
                var image = obj.AddComponent<Image>();
                // 0.3 is a mark that neither an empty nor a full bar would match, so any write to
                // the image shows up.
                image.FillAmount = 0.3f;
                var fill = obj.AddComponent<BindFillingImage>();
                fill.m_image = image;
                var current = f.Asset<FloatVariable>("Current");
                if (kind == "FillWithoutMaximum") fill.m_currentValue = new FloatReference { Variable = current };
                else fill.m_maxValue = new FloatReference(10);
                use = () =>
                {
                    // Adding 5 makes each run a real change of the variable, so a listening
                    // binding is called again in the second round.
                    current.Value += 5;
                    Assert.Equal(0.3f, image.FillAmount); // not a made-up full bar
                };
                break;
        }
        obj.SetActive(true);
        f.H.StepFrames(5);
        use?.Invoke();
        // Switching off and on runs the enabling code a second time, which must not log the error
        // again.
        obj.SetActive(false);
        obj.SetActive(true);
        f.H.StepFrames(5);
        use?.Invoke();
        // The whole log is checked, not just its errors, so an extra warning would fail the case
        // as well.
        var error = Assert.Single(f.H.Log.Entries);
        Assert.Equal((LogLevel.Error, message), (error.Level, error.Message));
        Assert.Same(obj, error.Context);
    }
}
