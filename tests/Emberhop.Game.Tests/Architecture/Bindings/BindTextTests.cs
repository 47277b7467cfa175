/*
 * Checks how BindText turns a scriptable variable into label text: number formats, culture,
 * missing type, variable or label, and when it stops following. Build adds a Label and a BindText
 * to an inactive object, sets the fields and only then activates it, because activation is when
 * the binding reads its fields and writes its first text. The tests then assign the variable's
 * Value and read the label straight away without stepping a frame, so the update must arrive
 * within the assignment itself. Tests that need other text components build the object by hand in
 * the same order.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;

namespace Emberhop.Game.Tests.Architecture.Bindings;

public class BindTextTests
{
    /// <summary>
    /// The label gets its authored text before activation, so a label that still reads "authored"
    /// proves that the binding wrote nothing. The set callback must run before Activate, since the
    /// creation hook works with whatever fields are set by then.
    /// </summary>
    private static (Label Label, BindText Binding) Build(BindingFixture f, CustomVariableType type, Action<BindText> set, string authored = "authored")
    {
        var obj = f.Inactive("Hud");
        var label = obj.AddComponent<Label>();
        label.Text = authored;
        var binding = obj.AddComponent<BindText>();
        binding.Type = type;
        set(binding);
        BindingFixture.Activate(binding);
        return (label, binding);
    }

    /// <summary>
    /// The first two rows are true ties, because 0.125 and 0.375 are exact in binary; halves to
    /// even gives 0.12 and 0.38. As a float, -1.005 is about -1.004999995, so it rounds to -1,
    /// while 0.12345 is stored slightly high, so its percentage lies just past 12.345 and shows
    /// 12.35. The -0.001 row rounds to zero and must not keep a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0.125f, false, "0.12")]
    [InlineData(0.375f, false, "0.38")]
    [InlineData(2.5f, false, "2.5")]
    [InlineData(42f, false, "42")]
    [InlineData(33.333f, false, "33.33")]
    [InlineData(-1.005f, false, "-1")]
    [InlineData(-0.001f, false, "0")]
    [InlineData(1f, true, "100%")]
    [InlineData(0.12345f, true, "12.35%")]
    [InlineData(0.5f, true, "50%")]
    public void FloatBinding_RoundsToTwoDecimalsHalvesToEven_WithoutTrailingZeros(float value, bool percentage, string shown)
    {
        using var f = new BindingFixture();
        var variable = f.Asset<FloatVariable>("F");
        // No row uses 7, so the first assertion covers the text written on activation, and the
        // assignment after it is a real change in each row.
        variable.Value = 7;
        var (label, _) = Build(f, CustomVariableType.FLOAT, b => { b.m_floatVariable = variable; b.PercentageFormat = percentage; });
        Assert.Equal(percentage ? "700%" : "7", label.Text);
        variable.Value = value;
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void FloatBinding_UsesTheCurrentCulturesDecimalSeparator()
    {
        // German writes a decimal comma, so this fails if the binding formats with the invariant
        // culture that the fixture uses by default.
        using var f = new BindingFixture("de-DE");
        var variable = f.Asset<FloatVariable>("F");
        var (label, _) = Build(f, CustomVariableType.FLOAT, b => b.m_floatVariable = variable);
        variable.Value = 0.5f;
        Assert.Equal("0,5", label.Text);
    }

    [Theory]
    [InlineData(true, "ON", "OFF")]
    [InlineData(false, "True", "False")]
    public void BoolBinding_ShowsEachChange(bool onOff, string shownTrue, string shownFalse)
    {
        using var f = new BindingFixture();
        var variable = f.Asset<BoolVariable>("B");
        var (label, _) = Build(f, CustomVariableType.BOOL, b => { b.m_boolVariable = variable; b.OnOffFormat = onOff; });
        // The variable still holds its default of false, so this text comes from activation and
        // not from a change.
        Assert.Equal(shownFalse, label.Text);
        variable.Value = true;
        Assert.Equal(shownTrue, label.Text);
        variable.Value = false;
        Assert.Equal(shownFalse, label.Text);
    }

    [Fact]
    public void IntBinding_WritesBothTextTargets_InPlainDecimal()
    {
        // German groups thousands with a point, so a grouped format would show -12.345 here. The
        // object carries a Label and a Text3D, and one assignment must reach both.
        using var f = new BindingFixture("de-DE");
        var variable = f.Asset<IntVariable>("Level");
        var obj = f.Inactive("Level Label");
        var label = obj.AddComponent<Label>();
        var text3D = obj.AddComponent<Text3D>();
        var binding = obj.AddComponent<BindText>();
        binding.Type = CustomVariableType.INT;
        binding.m_intVariable = variable;
        BindingFixture.Activate(binding);
        variable.Value = -12345;
        Assert.Equal("-12345", label.Text);
        Assert.Equal("-12345", text3D.Text);
    }

    [Fact]
    public void IntBinding_WithAnOffset_ShowsTheShiftedNumber_AndFollowsChanges()
    {
        using var f = new BindingFixture();
        var level = f.Asset<IntVariable>("Level");
        var obj = f.Inactive("Level Label");
        var label = obj.AddComponent<Label>();
        var binding = obj.AddComponent<BindText>();
        binding.Type = CustomVariableType.INT;
        binding.m_intVariable = level;
        binding.IntOffset = 1;
        BindingFixture.Activate(binding);
        // The untouched level is 0, and the offset of 1 is already applied to the first text.
        Assert.Equal("1", label.Text);
        level.Value = 7;
        Assert.Equal("8", label.Text);
        // The sum 2147483647 + 1 must be formed in a type wider than int; 32-bit addition would
        // wrap around to -2147483648.
        level.Value = int.MaxValue;
        Assert.Equal("2147483648", label.Text);
    }

    [Fact]
    public void IntBinding_WithOnlyA3DText_WritesIt()
    {
        using var f = new BindingFixture();
        var variable = f.Asset<IntVariable>("Level");
        variable.Value = 3;
        var obj = f.Inactive();
        var text3D = obj.AddComponent<Text3D>();
        var binding = obj.AddComponent<BindText>();
        binding.Type = CustomVariableType.INT;
        binding.m_intVariable = variable;
        BindingFixture.Activate(binding);
        Assert.Equal("3", text3D.Text);
        // A missing Label is not reported as long as a Text3D can take the text.
        Assert.Empty(f.H.Log.Entries);
    }

    [Fact]
    public void StringBinding_ShowsTheTextUnchanged()
    {
        using var f = new BindingFixture();
        var variable = f.Asset<StringVariable>("S");
        variable.Value = "<b>Hi</b>";
        var (label, _) = Build(f, CustomVariableType.STRING, b => b.m_stringVariable = variable);
        Assert.Equal("<b>Hi</b>", label.Text);
        // A null string is shown as empty text, which replaces the previous text instead of
        // leaving it on screen.
        variable.Value = null;
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void BindingWithoutType_LogsOnce_AndStaysInert()
    {
        using var f = new BindingFixture();
        var variable = f.Asset<IntVariable>("I");
        var (label, binding) = Build(f, CustomVariableType.NONE, b => b.m_intVariable = variable);
        var error = Assert.Single(f.H.Log.At(LogLevel.Error));
        Assert.Equal("Please select a type for this binding ", error.Message);
        // The log entry carries the scene object as its context, not the component.
        Assert.Same(binding.SceneObject, error.Context);
        // The variable is assigned to the binding, but with type NONE nothing subscribes to it, so
        // this change must not reach the label.
        variable.Value = 9;
        Assert.Equal("authored", label.Text);
    }

    [Fact]
    public void BindingWithoutVariable_KeepsTheAuthoredText_Silently()
    {
        using var f = new BindingFixture();
        var (label, binding) = Build(f, CustomVariableType.FLOAT, _ => { });
        // Activation has already tried to write once; the explicit call shows that a missing
        // variable is passed over on this path too, without a log entry.
        binding.UpdateText();
        Assert.Equal("authored", label.Text);
        Assert.Empty(f.H.Log.Entries);
    }

    [Fact]
    public void FloatBinding_WithoutLabel_ReportsOnce_AndTheWriteStillCompletes()
    {
        using var f = new BindingFixture();
        var variable = f.Asset<FloatVariable>("F");
        var obj = f.Inactive("Bare");
        var binding = obj.AddComponent<BindText>();
        binding.Type = CustomVariableType.FLOAT;
        binding.m_floatVariable = variable;
        BindingFixture.Activate(binding);
        // This handler is added after activation, so it comes behind the binding's own. It
        // receives both values only if the binding, finding no text component, does not throw out
        // of the assignment.
        var later = new List<float>();
        variable.OnValueChanged += later.Add;
        variable.Value = 1;
        variable.Value = 2;
        Assert.Equal([1f, 2f], later);
        // Activation and two changes all lack a target, yet only one error may appear, so the
        // report must not repeat for each write.
        Assert.Single(f.H.Log.At(LogLevel.Error));
    }

    [Fact]
    public void DestroyedBinding_NoLongerFollowsItsVariable()
    {
        using var f = new BindingFixture();
        var variable = f.Asset<IntVariable>("I");
        var (label, binding) = Build(f, CustomVariableType.INT, b => b.m_intVariable = variable);
        // Only the component is destroyed; the label lives on and keeps the 0 written on
        // activation, so a leftover subscription would show up as 5.
        EngineObject.DestroyImmediate(binding);
        variable.Value = 5;
        Assert.Equal("0", label.Text);
    }

    [Fact]
    public void InitWithAnotherVariable_FollowsOnlyTheNewOne()
    {
        using var f = new BindingFixture();
        var first = f.Asset<FloatVariable>("First");
        var second = f.Asset<FloatVariable>("Second");
        second.Value = 2;
        var (label, binding) = Build(f, CustomVariableType.FLOAT, b => b.m_floatVariable = first);
        // Init with a variable of the selected type moves the subscription over and refreshes the
        // text at once, with no change needed.
        binding.Init(second);
        Assert.Equal("2", label.Text);
        first.Value = 1;
        Assert.Equal("2", label.Text);
        second.Value = 3;
        // Init without an argument keeps the current variable. Calling it on a binding that
        // already listens must not leave an extra subscription behind, which the destroy step
        // below would expose by showing 5.
        binding.Init();
        second.Value = 4;
        Assert.Equal("4", label.Text);
        EngineObject.DestroyImmediate(binding);
        second.Value = 5;
        Assert.Equal("4", label.Text);
    }

    [Fact]
    public void InitWithAVariableOfAnotherType_StoresIt_ButKeepsShowingTheSelectedType()
    {
        using var f = new BindingFixture();
        var ratio = f.Asset<FloatVariable>("Ratio");
        ratio.Value = 0.5f;
        var level = f.Asset<IntVariable>("Level");
        level.Value = 9;
        var (label, binding) = Build(f, CustomVariableType.FLOAT, b => b.m_floatVariable = ratio);

        // Init files the variable under its own type's field but leaves Type alone. The binding
        // therefore goes on showing the float, and later changes to the int have no effect on the
        // label.
        binding.Init(level);

        Assert.Equal(CustomVariableType.FLOAT, binding.Type);
        Assert.Same(level, binding.m_intVariable);
        Assert.Equal("0.5", label.Text);
        level.Value = 10;
        Assert.Equal("0.5", label.Text);
    }

    [Fact]
    public void UpdateText_FindsALabelAddedAfterCreation()
    {
        using var f = new BindingFixture();
        var name = f.Asset<StringVariable>("Name");
        name.Value = "Ash";
        var obj = f.Inactive("Late");
        var binding = obj.AddComponent<BindText>();
        binding.Type = CustomVariableType.STRING;
        binding.m_stringVariable = name;
        BindingFixture.Activate(binding);
        // Added only after activation, so the binding found no label when it was created.
        // UpdateText has to search for the text component again instead of relying on that first
        // result.
        var label = obj.AddComponent<Label>();

        binding.UpdateText();

        Assert.Equal("Ash", label.Text);
    }
}
