/*
 * Loads the shipped Patterns scene and clicks a footer button to check that switching patterns
 * destroys the shown shapes, builds one shape for each cell of the new pattern and updates the
 * header label.
 */
using Emberhop.Engine;
using Emberhop.Engine.UI;
using Emberhop.Game.Tests.Bindings;
using OrrelPackages.Tool;

namespace Emberhop.Game.Tests.PatternDisplay;

public class PatternsSceneTests
{
    [Fact]
    public void Buttons_SwitchBetweenTheShippedPatterns_RebuildingTheShapes()
    {
        using var f = new BindingFixture();
        using var h = BindingFixture.ShippedContent();
        var scene = h.LoadScene("Patterns");
        h.Step();
        var gauntlet = scene.Find("Gauntlet Display")!.GetComponent<PatternEditorDemoScript>()!;
        var arch = scene.Find("Coin Arch Display")!.GetComponent<PatternEditorDemoScript>()!;
        Assert.Equal(gauntlet.gridPattern!.m_Cells!.Count, gauntlet.instantiatedGO.Count);
        // Only the gauntlet is built at the start, so the arch's shapes found later must come from
        // the click.
        Assert.Empty(arch.instantiatedGO);
        // Copied before the click, because the old shapes are needed afterwards to check that they
        // were destroyed.
        var shown = gauntlet.instantiatedGO.ToArray();

        scene.Find("Canvas/footer/showCoinArch")!.GetComponent<Button>()!.Click();
        h.Step();
        Assert.All(shown, s => Assert.False(s.IsAlive()));
        Assert.Equal(arch.gridPattern!.m_Cells!.Count, arch.instantiatedGO.Count);
        Assert.Equal("Coin arch: 5 × 3 cells", scene.Find("Canvas/header/current")!.GetComponent<Label>()!.Text);
        Assert.Empty(h.Log.At(LogLevel.Error));
    }
}
