/*
 * Loads grid patterns through the host's assets, from an inline JSON file and from the shipped
 * content, and checks that their cells can find their tags.
 */
using Emberhop.Testing;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using OrrelPackages.Tool;

namespace Emberhop.Game.Tests.Patterns;

public class PatternAssetTests
{
    [Fact]
    public void PatternFile_LoadsItsFields_AndItsCellsBelongToIt()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["assets/patterns/Duo.json"] = """
                { "type": "GridPattern", "m_Width": 2, "m_Height": 1,
                  "m_CellsData": [ { "m_GUID": "e", "m_Tag": "enemy", "m_Color": "#FF000080" } ],
                  "m_Cells": [ { "cellDataGUID": "e", "x": 1, "y": 0 } ] }
                """,
        });

        var p = h.Host.Assets.Get<GridPattern>("Duo")!;

        Assert.Equal((2, 1), (p.m_Width, p.m_Height));
        var cell = Assert.Single(p.Row(0));
        // The JSON gives the cell no owner, so loading has to set it; GetTag on the cell depends
        // on that link.
        Assert.Same(p, cell.gridPattern);
        Assert.Equal("enemy", cell.GetTag());
        // The last two hex digits are alpha: 80 is 128, and 128 / 255 is about 0.50196.
        Assert.Equal(128f / 255f, p.GetCellData(1, 0)!.m_Color.A, 5);
        Assert.Null(p.GetCellData(cell)!.m_Image);
    }

    [Theory]
    [InlineData("CoinArch", 2, "coin coin coin")]
    [InlineData("CoinArch", 0, "block block")]
    [InlineData("Gauntlet", 2, "enemy enemy")]
    [InlineData("Gauntlet", 0, "coin block block coin")]
    public void ShippedPatterns_LoadAndReadAsDrawn(string name, int row, string tags)
    {
        using var h = new HeadlessHost(ShippedContent.Load());

        var p = h.Host.Assets.Get<GridPattern>(name)!;

        // Row skips empty columns, so the text shows the order of the tags from left to right but
        // not the gaps between them.
        Assert.Equal(tags, string.Join(' ', p.Row(row).Select(c => c.GetTag())));
    }
}
