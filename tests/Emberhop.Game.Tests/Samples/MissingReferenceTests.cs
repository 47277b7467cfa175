/*
 * Activates an object whose component lacks a reference it needs and checks that the component
 * reports this once and the game keeps stepping. Each case names a component type and the exact
 * message expected. The test builds that component on an inactive object, switches the object on,
 * off and on again with frames between, then reads the log. Exactly one error may be there,
 * carrying the object as its context.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Game.Tests.Bindings;

namespace Emberhop.Game.Tests.Samples;

public class MissingReferenceTests
{
    [Theory]
    [InlineData(nameof(Move), "Move on 'Broken' has no input variable")]
    [InlineData(nameof(InputWriter), "InputWriter on 'Broken' has no input variable to write")]
    [InlineData(nameof(PlayerColorChanger), "PlayerColorChanger on 'Broken' has no player list")]
    [InlineData(nameof(BindSlider), "BindSlider on 'Broken' has no Slider on its object")]
    [InlineData(nameof(BindToggle), "BindToggle on 'Broken' has no Toggle on its object")]
    [InlineData(nameof(BindFillingImage), "BindFillingImage on 'Broken' has no image to fill")]
    public void MissingReference_IsLoggedOnceWithItsObject_AndTheGameGoesOn(string kind, string message)
    {
        using var f = new BindingFixture();
        var obj = f.Inactive("Broken");
        switch (kind)
        {
            case nameof(Move): obj.AddComponent<Move>(); break;
            case nameof(InputWriter):
                // The gate is supplied and open, so the input variable is the one reference left
                // missing.
                var gate = f.Asset<BoolVariable>("Gate");
                gate.Value = true;
                obj.AddComponent<InputWriter>()._inputsEnabled = gate;
                break;
            case nameof(PlayerColorChanger): obj.AddComponent<PlayerColorChanger>()._delay = 0; break;
            case nameof(BindSlider): obj.AddComponent<BindSlider>(); break;
            case nameof(BindToggle): obj.AddComponent<BindToggle>(); break;
            case nameof(BindFillingImage): obj.AddComponent<BindFillingImage>().m_currentValue = new FloatReference(1); break;
        }
        obj.SetActive(true);
        f.H.StepFrames(5);
        // The second activation would add another entry if the report were repeated each time the
        // component is enabled; Assert.Single then fails.
        obj.SetActive(false);
        obj.SetActive(true);
        f.H.StepFrames(5);
        var error = Assert.Single(f.H.Log.Entries);
        Assert.Equal((LogLevel.Error, message), (error.Level, error.Message));
        Assert.Same(obj, error.Context);
    }
}
