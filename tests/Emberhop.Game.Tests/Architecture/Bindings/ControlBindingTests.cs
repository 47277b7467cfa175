/*
 * Covers the bindings other than BindText: fill bars, list counts, comparisons, positions, sliders
 * and toggles. As elsewhere, components are added to an inactive object, given their fields and
 * then activated through BindingFixture. The tests pin down when a binding listens, because that
 * differs by kind: some go on following their asset while disabled, the toggle binding stops at
 * disable and reads its variable again at enable, and the slider binding takes its starting value
 * on the first frame. Most changes are checked right after the assignment; a frame is stepped only
 * where the first frame matters.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using SamplePlayer = Corvane.ScriptableArchitecture.Player;
using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace Emberhop.Game.Tests.Architecture.Bindings;

public class ControlBindingTests
{
    /// <summary>
    /// The current value is read through a variable, while the caller chooses whether the maximum
    /// is a constant or a variable.
    /// </summary>
    private static (Image Image, BindFillingImage Fill) Fill(BindingFixture f, FloatVariable current, FloatReference max)
    {
        var obj = f.Inactive("Bar");
        var image = obj.AddComponent<Image>();
        var fill = obj.AddComponent<BindFillingImage>();
        fill.m_image = image;
        fill.m_currentValue = new FloatReference { Variable = current };
        fill.m_maxValue = max;
        BindingFixture.Activate(fill);
        return (image, fill);
    }

    /// <summary>
    /// With a maximum of 200, 50 gives 0.25, while 300 would give 1.5 and -5 a negative fill, so
    /// both are held to the range from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.25f)]
    [InlineData(300f, 1f)]
    [InlineData(-5f, 0f)]
    [InlineData(200f, 1f)]
    public void FillingImage_ShowsCurrentOverMaximum_Clamped(float value, float fill)
    {
        using var f = new BindingFixture();
        var current = f.Asset<FloatVariable>("Hp");
        var (image, _) = Fill(f, current, new FloatReference(200));
        // The helper leaves the image type unset, so the binding itself has to switch the image to
        // Filled for the fill amount to have a visible effect.
        Assert.Equal(ImageType.Filled, image.Type);
        Assert.Equal(0f, image.FillAmount);
        current.Value = value;
        Assert.Equal(fill, image.FillAmount, 1e-6f);
    }

    [Fact]
    public void FillingImage_RefreshesOnEachEnable_AndFollowsWhileDisabled()
    {
        using var f = new BindingFixture();
        var current = f.Asset<FloatVariable>("Hp");
        current.Value = 100;
        var max = f.Asset<FloatVariable>("Max");
        max.Value = 100;
        var (image, fill) = Fill(f, current, new FloatReference { Variable = max });
        Assert.Equal(1f, image.FillAmount);
        fill.Enabled = false;
        // Disabling the component does not end its subscription to the current value, so the bar
        // moves to 50 / 100.
        current.Value = 50;
        Assert.Equal(0.5f, image.FillAmount);
        // A change of the maximum alone does not redraw the bar. The new maximum counts only at
        // the next refresh, here the enable below, which gives 50 / 200 = 0.25.
        max.Value = 200;
        Assert.Equal(0.5f, image.FillAmount);
        fill.Enabled = true;
        Assert.Equal(0.25f, image.FillAmount);
    }

    /// <summary>
    /// Dividing by a zero maximum would give infinity for 10 and NaN for 0, so the fill is decided
    /// by the sign of the current value instead.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void FillingImage_WithZeroMaximum_IsFullAboveZero_EmptyOtherwise(float value, float fill)
    {
        using var f = new BindingFixture();
        var current = f.Asset<FloatVariable>("Hp");
        var (image, _) = Fill(f, current, new FloatReference(0));
        // Moves the variable off its default of 0 first, so the row that assigns 0 is a real
        // change and the bar has to go from full back to empty.
        current.Value = 5;
        current.Value = value;
        Assert.Equal(fill, image.FillAmount);
    }

    [Fact]
    public void ListCount_KeepsItsAuthoredText_UntilAnAddOrRemove_AndIgnoresClear()
    {
        using var f = new BindingFixture();
        var list = f.Asset<PlayerScriptableList>("Players");
        var obj = f.Inactive("Count");
        var label = obj.AddComponent<Label>();
        label.Text = "none yet";
        var count = obj.AddComponent<ListCount>();
        count._text = label;
        count._playerList = list;
        BindingFixture.Activate(count);
        // Activation leaves the label alone, even though the list is empty and a count would read
        // 0.
        Assert.Equal("none yet", label.Text);
        var a = new SceneObject("A").AddComponent<SamplePlayer>();
        var b = new SceneObject("B").AddComponent<SamplePlayer>();
        list.Add(a);
        list.Add(b);
        Assert.Equal("2", label.Text);
        list.Remove(a);
        Assert.Equal("1", label.Text);
        // Clear empties the list without updating the label, so the text still shows the count
        // from the last removal.
        list.Clear();
        Assert.Equal("1", label.Text);
        EngineObject.DestroyImmediate(count);
        list.Add(a);
        Assert.Equal("1", label.Text);
    }

    // Only the slider and toggle bindings stop with their component; the rest follow until destroyed.
    [Theory]
    [InlineData("text")]
    [InlineData("comparison")]
    [InlineData("list count")]
    public void DisabledBinding_StillFollowsItsAsset(string kind)
    {
        using var f = new BindingFixture();
        var obj = f.Inactive("Binding");
        var label = obj.AddComponent<Label>();
        // Each case supplies a binding and a change that should end with the label reading 7, so
        // one set of steps and one assertion serve all three kinds.
        Behaviour binding;
        Action change;
        switch (kind)
        {
            case "text":
            {
                var score = f.Asset<IntVariable>("Score");
                var text = obj.AddComponent<BindText>();
                text.Type = CustomVariableType.INT;
                text.m_intVariable = score;
                binding = text;
                change = () => score.Value = 7;
                break;
            }
            case "comparison":
            {
                var score = f.Asset<IntVariable>("Score");
                var compare = obj.AddComponent<BindComparisonToEvent>();
                compare.Type = CustomVariableType.INT;
                compare.m_intReference = new IntReference { Variable = score };
                compare.m_intReferenceComparer = new IntReference(7);
                // A comparison has no text of its own, so its response writes the 7 that the
                // shared assertion looks for.
                compare.m_responseEvent.AddListener(() => label.Text = "7");
                binding = compare;
                change = () => score.Value = 7;
                break;
            }
            default:
            {
                var list = f.Asset<PlayerScriptableList>("Players");
                var count = obj.AddComponent<ListCount>();
                count._text = label;
                count._playerList = list;
                binding = count;
                // ToList creates the seven players now, which leaves only the adding to the change
                // that runs after the binding is disabled.
                var players = Enumerable.Range(0, 7).Select(i => new SceneObject($"P{i}").AddComponent<SamplePlayer>()).ToList();
                change = () => players.ForEach(list.Add);
                break;
            }
        }
        BindingFixture.Activate(binding);
        f.H.Step();
        // Activation may already have written to the label, so it is reset here; a 7 at the end
        // can then come only from the change made while disabled.
        label.Text = "authored";
        binding.Enabled = false;

        change();

        Assert.Equal("7", label.Text);
    }

    /// <summary>
    /// The decimal is kept even when it is zero, and 0.04 rounds down to 0.0. Culture affects the
    /// decimal mark but not the comma and space between the components, so German gives (1,3,
    /// -3,0).
    /// </summary>
    [Theory]
    [InlineData("", 1.27f, -3f, "(1.3, -3.0)")]
    [InlineData("", 0f, 0.04f, "(0.0, 0.0)")]
    [InlineData("de-DE", 1.27f, -3f, "(1,3, -3,0)")]
    public void UIPosition_ShowsOneDecimalPerComponent_InTheCurrentCulture(string culture, float x, float y, string shown)
    {
        using var f = new BindingFixture(culture);
        var obj = f.Inactive("Pos");
        var label = obj.AddComponent<Label>();
        var position = obj.AddComponent<UIPosition>();
        position._text = label;
        BindingFixture.Activate(position);
        position.SetText(new Vector2(x, y));
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Slider_MovesToTheVariableOnItsFirstFrame_ThenOnlyWritesIt()
    {
        using var f = new BindingFixture();
        var volume = f.Asset<FloatVariable>("Volume");
        volume.Value = 5;
        var obj = f.Inactive("Slider");
        var slider = obj.AddComponent<Slider>();
        var heard = new List<float>();
        volume.OnValueChanged += heard.Add;
        var bind = obj.AddComponent<BindSlider>();
        bind._boundVariable = volume;
        BindingFixture.Activate(bind);
        // Activation alone does not move the slider; the variable is read on the first stepped
        // frame.
        Assert.Equal(0f, slider.Value);
        f.H.Step();
        // The slider stops at 1, the top of its range, although the variable holds 5. That limited
        // value must not be written back, so the variable keeps 5 and the heard list contains no
        // entry for it.
        Assert.Equal(1f, slider.Value);
        Assert.Equal(5f, volume.Value);
        slider.Value = 0.3f;
        Assert.Equal(0.3f, volume.Value);
        // The link runs one way after the first frame: the slider writes the variable, but a
        // change to the variable does not move the slider.
        volume.Value = 0.9f;
        Assert.Equal(0.3f, slider.Value);
        Assert.Equal([0.3f, 0.9f], heard);
        EngineObject.DestroyImmediate(bind);
        slider.Value = 0.1f;
        Assert.Equal(0.9f, volume.Value);
    }

    [Fact]
    public void Toggle_ListensOnlyWhileEnabled_AndRereadsTheVariableAtEachEnable()
    {
        using var f = new BindingFixture();
        var sound = f.Asset<BoolVariable>("Sound");
        var obj = f.Inactive("Toggle");
        var toggle = obj.AddComponent<Toggle>();
        var bind = obj.AddComponent<BindToggle>();
        bind._boundVariable = sound;
        BindingFixture.Activate(bind);
        Assert.False(toggle.IsOn);
        toggle.Flip();
        Assert.True(sound.Value);
        bind.Enabled = false;
        toggle.Flip();
        Assert.True(sound.Value);
        // Leaves the two sides in disagreement while the binding is off. At enable the variable
        // wins: the toggle is set to false, and the toggle's own true must not leak into the
        // variable.
        sound.Value = false;
        toggle.IsOn = true;
        bind.Enabled = true;
        Assert.False(toggle.IsOn);
        Assert.False(sound.Value);
        toggle.Flip();
        Assert.True(sound.Value);
        EngineObject.DestroyImmediate(bind);
        toggle.Flip();
        Assert.True(sound.Value);
    }
}
