/*
 * Checks how JSON content reaches the engine's components: values go through property setters,
 * prefab values combine with scene overrides, and controls load without raising their change
 * events. Each test builds its content in memory from a scene text. The first three open it in a
 * headless host and read the components back, while the last hands it to the validator alone.
 * ControlProbe sits in the slider scene as the event target, so its list shows whether loading
 * raised anything.
 */
using System.Numerics;
using Emberhop.Engine.Content;
using Emberhop.Engine.Physics;
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.Content;

/// <summary>Hears what controls report while they load.</summary>
public sealed class ControlProbe : Behaviour
{
    /// <summary>
    /// Entries are kept in call order, so an empty list means no listener ran and a single entry
    /// means exactly one report.
    /// </summary>
    public readonly List<string> Heard = new();
    public void Number(float v) => Heard.Add($"number {v}");
    public void Flag(bool v) => Heard.Add($"flag {v}");
}

[Collection("Serial")]
public class EngineComponentContentTests
{
    /// <summary>
    /// Surrounds one scene text with the project file and the Crate prefab. Tests must load the
    /// scene as Main, because the build list and the path both use that name.
    /// </summary>
    private static Dictionary<string, string> Files(string scene) => new()
    {
        ["project.json"] = """{ "layers": { "0": "Default" }, "buildList": ["Main"] }""",
        ["scenes/Main.json"] = scene,
        ["prefabs/Crate.json"] = """{ "objects": [ { "name": "Crate", "components": [ { "type": "BoxCollider", "Size": [2, 3, 4], "IsTrigger": true } ] } ] }""",
    };

    [Fact]
    public void EngineComponents_AreSetThroughTheirProperties_SoTheirSettersValidate()
    {
        // The six numbers lie outside their properties' ranges, and the asserts expect the nearest
        // bound: 2 and 3 become 1, the negative ones become 0. Writing straight to backing fields
        // would leave them as they stand here.
        const string scene = """
        { "objects": [ { "id": "ui", "components": [ { "type": "Canvas", "Match": 2 } ], "children": [
            { "name": "Bar", "components": [ { "type": "Image", "Type": "Filled", "FillAmount": 3, "CornerRadius": -4 },
                                             { "type": "OpacityGroup", "Opacity": -1 } ] },
            { "name": "Text", "components": [ { "type": "Label", "Text": "hi", "FontSize": -2, "LineSpacing": -1 } ] } ] } ] }
        """;
        using var h = HeadlessHost.WithContent(Files(scene));
        var s = h.LoadScene("Main");
        var bar = s.Find("ui/Bar")!;
        var image = bar.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, 1f, 0f), (image.Type, image.FillAmount, image.CornerRadius));
        Assert.Equal(0f, bar.GetComponent<OpacityGroup>()!.Opacity);
        var label = s.Find("ui/Text")!.GetComponent<Label>()!;
        Assert.Equal(("hi", 0f, 0f), (label.Text, label.FontSize, label.LineSpacing));
        Assert.Equal(1f, s.Find("ui")!.GetComponent<Canvas>()!.Match);
    }

    [Fact]
    public void PrefabValuesSetByProperty_SurviveOverridesAndCopies()
    {
        // The prefab gives Size and IsTrigger and the scene gives only Center, so a box with all
        // three values shows that the override was merged into the prefab's collider and did not
        // replace it.
        const string scene = """{ "objects": [ { "id": "c", "prefab": "Crate", "components": [ { "type": "BoxCollider", "Center": [0, 1, 0] } ] } ] }""";
        using var h = HeadlessHost.WithContent(Files(scene));
        var s = h.LoadScene("Main");
        var crate = s.Find("Crate")!;
        // The copy is taken from the loaded object, not from the prefab, so it must carry the
        // scene's Center too.
        var copy = EngineObject.Instantiate(crate).GetComponent<BoxCollider>()!;
        foreach (var box in new[] { crate.GetComponent<BoxCollider>()!, copy })
            Assert.Equal((new Vector3(2, 3, 4), new Vector3(0, 1, 0), true), (box.Size, box.Center, box.IsTrigger));
    }

    /// <summary>
    /// The first row gives Value before its range and the second after it, and both must end at 5.
    /// In the third, 40 is held to the maximum of 10; in the fourth, 2.6 is rounded to 3.
    /// </summary>
    [Theory]
    [InlineData(""" "Value": 5, "MinValue": 2, "MaxValue": 10 """, 5f)]
    [InlineData(""" "MaxValue": 10, "MinValue": 2, "Value": 5 """, 5f)]
    [InlineData(""" "Value": 40, "MaxValue": 10 """, 10f)]
    [InlineData(""" "Value": 2.6, "WholeNumbers": true, "MaxValue": 10 """, 3f)]
    public void ASlider_LoadsItsRangeAndValueInAnyOrder_WithoutReportingAChange(string keys, float expected)
    {
        // With two dollar signs, single braces stay literal JSON and only the doubled ones around
        // keys are filled in.
        var scene = $$"""
        { "objects": [ { "id": "ui", "components": [ { "type": "Canvas" }, { "type": "ControlProbe" } ], "children": [
            { "name": "S", "components": [ { "type": "Slider", {{keys}},
                "OnValueChanged": [ { "target": {"ref": "ui", "component": "ControlProbe"}, "method": "Number", "dynamic": true } ] } ] },
            { "id": "on", "name": "On", "components": [ { "type": "Image" } ] },
            { "name": "T", "components": [ { "type": "Toggle", "IsOn": false, "OnGraphic": {"ref": "on", "component": "Image"},
                "OnValueChanged": [ { "target": {"ref": "ui", "component": "ControlProbe"}, "method": "Flag", "dynamic": true } ] } ] } ] } ] }
        """;
        using var h = HeadlessHost.WithContent(Files(scene));
        var s = h.LoadScene("Main");
        h.Step();
        var slider = s.Find("ui/S")!.GetComponent<Slider>()!;
        Assert.Equal(expected, slider.Value);
        Assert.False(s.Find("ui/T")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(s.Find("ui/On")!.GetComponent<Image>()!.Enabled);
        var probe = s.Find("ui")!.GetComponent<ControlProbe>()!;
        Assert.Empty(probe.Heard);
        // An empty list proves little unless the listener is connected, so one change is made by
        // hand. 7 is whole and inside the range of each row, so it must be reported once and
        // unaltered.
        slider.Value = 7;
        Assert.Equal(["number 7"], probe.Heard);
    }

    [Fact]
    public void AGameComponent_KeepsItsFieldNames_WhileAnEngineOneRefusesThem()
    {
        const string scene = """
        { "objects": [ { "id": "a", "components": [ { "type": "Settings", "_offset": [1, 2, 3] },
                                                    { "type": "BoxCollider", "_center": [1, 2, 3], "_size": [1, 1, 1] } ] } ] }
        """;
        // Settings accepts _offset because that is the name of its public field, so just the two
        // underscore names on BoxCollider are reported, in the order they are written.
        var errors = ContentValidator.Validate(ContentSet.FromMemory(Files(scene)), HeadlessHost.DefaultComponentAssemblies);
        Assert.Equal(
            ["BoxCollider has no field '_center' (did you mean 'Center'?)", "BoxCollider has no field '_size' (did you mean 'Size'?)"],
            errors.Select(e => e.Message));
    }
}
