/*
 * Runs the shipped "Patterns" scene and switches between its two patterns through a footer button.
 * The tests load the scene, step a frame so that it settles, click and step again, then check the
 * shapes, the header text and the floor board under each pattern. Gauntlet is the one shown at the
 * start, and only the shown pattern has shapes and an active board.
 */
using Emberhop.Engine;
using Emberhop.Engine.UI;
using Emberhop.Game.Tests.Architecture.Bindings;
using OrrelPackages.Tool;

namespace Emberhop.Game.Tests.Patterns;

public class PatternsSceneTests
{
    [Fact]
    public void Buttons_SwitchBetweenTheShippedPatterns_RebuildingTheShapes()
    {
        using var f = new BindingFixture();
        // The scene runs on this host, while the fixture above stays open; the using declarations
        // dispose in reverse order, so this host goes first.
        using var h = BindingFixture.ShippedContent();
        var scene = h.LoadScene("Patterns");
        h.Step();
        var gauntlet = scene.Find("Gauntlet Display")!.GetComponent<PatternEditorDemoScript>()!;
        var arch = scene.Find("Coin Arch Display")!.GetComponent<PatternEditorDemoScript>()!;
        Assert.Equal(gauntlet.gridPattern!.m_Cells!.Count, gauntlet.instantiatedGO.Count);
        Assert.Empty(arch.instantiatedGO);
        // Copied before the click, so the old shapes can still be checked after the switch.
        var shown = gauntlet.instantiatedGO.ToArray();

        scene.Find("Canvas/footer/showCoinArch")!.GetComponent<Button>()!.Click();
        h.Step();
        Assert.All(shown, s => Assert.False(s.IsAlive()));
        // The arch had no shapes before the click, so a full count proves that they were built by
        // the switch.
        Assert.Equal(arch.gridPattern!.m_Cells!.Count, arch.instantiatedGO.Count);
        Assert.Equal("Coin arch: 5 × 3 cells", scene.Find("Canvas/header/current")!.GetComponent<Label>()!.Text);
        Assert.Empty(h.Log.At(LogLevel.Error));
    }

    [Fact]
    public void TheBoardUnderEachPattern_HasOneTilePerCellOfThatPattern()
    {
        using var f = new BindingFixture();
        using var h = BindingFixture.ShippedContent();
        var scene = h.LoadScene("Patterns");
        h.Step();
        AssertBoardFits(scene, "Gauntlet Board", "Gauntlet Display");
        Assert.False(scene.Find("Coin Arch Board")!.ActiveSelf);

        scene.Find("Canvas/footer/showCoinArch")!.GetComponent<Button>()!.Click();
        h.Step();
        AssertBoardFits(scene, "Coin Arch Board", "Coin Arch Display");
        Assert.False(scene.Find("Gauntlet Board")!.ActiveSelf);
    }

    /// <summary>
    /// Compares the board's tiles with the pattern's grid as two sets of X and Z positions, so the
    /// order of the tiles does not matter.
    /// </summary>
    private static void AssertBoardFits(Scene scene, string boardName, string displayName)
    {
        var board = scene.Find(boardName)!;
        var pattern = scene.Find(displayName)!.GetComponent<PatternEditorDemoScript>()!.gridPattern!;
        Assert.True(board.ActiveSelf);
        var tiles = new HashSet<(float, float)>();
        for (int i = 0; i < board.Transform.ChildCount; i++)
        {
            var child = board.Transform.GetChild(i);
            // Other children of the board are passed over by name. Position is the world position,
            // so an offset on the board itself counts too.
            if (child.SceneObject.Name.StartsWith("Tile", StringComparison.Ordinal)) tiles.Add((child.Position.X, child.Position.Z));
        }
        var cells = new HashSet<(float, float)>();
        // This covers every square of the grid, with or without a cell in it: a 5 by 3 pattern
        // expects 15 tiles, from (0, 0) to (8, 4). The factor 2 matches the spacing of the
        // displayed shapes.
        for (int x = 0; x < pattern.m_Width; x++)
            for (int y = 0; y < pattern.m_Height; y++) cells.Add((2 * x, 2 * y));
        Assert.Equal(cells, tiles);
    }
}
