/*
 * Checks the starting values and text forms of the two pattern records, the cell and its palette
 * entry. Identifiers made by the constructors are tested for their form and for differing between
 * instances.
 */
using System.Text.RegularExpressions;

using Emberhop.Engine;
using OrrelPackages.Tool;

namespace Emberhop.Game.Tests.Patterns;

public class PatternRecordTests
{
    /// <summary>
    /// Lower-case hex digits in groups of 8, 4, 4, 4 and 12, as Guid.ToString() writes them; the
    /// anchors reject extra text around them.
    /// </summary>
    private static readonly Regex Identifier = new("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$");

    [Fact]
    public void NewCellData_HasAFreshIdentifier_NoTag_WhiteAndNoImage()
    {
        var a = new CellData();
        var b = new CellData();

        Assert.Matches(Identifier, a.m_GUID);
        // Two instances are compared because one shared identifier would pass the format check.
        Assert.NotEqual(a.m_GUID, b.m_GUID);
        Assert.Equal("", a.m_Tag);
        Assert.Equal(new Color(1, 1, 1, 1), a.m_Color);
        Assert.Null(a.m_Image);
    }

    [Fact]
    public void CellMadeWithOnlyItsPattern_StandsAtTheOriginWithAFreshIdentifier()
    {
        using var h = new HeadlessHost();
        var p = DataAsset.Create<GridPattern>("P");

        var cell = new Cell(p);

        Assert.Matches(Identifier, cell.cellDataGUID);
        Assert.NotEqual(cell.cellDataGUID, new Cell(p).cellDataGUID);
        Assert.Equal((0, 0), (cell.x, cell.y));
        Assert.Same(p, cell.gridPattern);
    }

    [Theory]
    [InlineData("abc", 3, 4, "[Cell: cellDataGUID=abc, x=3, y=4]")]
    [InlineData("", -2, 0, "[Cell: cellDataGUID=, x=-2, y=0]")]
    public void Cell_TextForm(string guid, int x, int y, string expected)
    {
        Assert.Equal(expected, new Cell(guid, x, y, null).ToString());
    }

    [Fact]
    public void CellData_TextForm_ShowsTheColour_AndTheImageOnlyWhenThereIsOne()
    {
        using var h = new HeadlessHost();
        // The image argument accepts a GridPattern, used here only for its text form.
        var image = DataAsset.Create<GridPattern>("Sprite");
        var red = new Color(1, 0, 0, 0.5f);

        // The colour is interpolated so that the expected text follows Color's own format; a null
        // image leaves nothing after the equals sign.
        Assert.Equal($"[CellData: m_GUID=g1, m_Tag=coin, m_Color={red}, m_Image=]", new CellData("g1", "coin", red, null).ToString());
        Assert.Equal($"[CellData: m_GUID=g2, m_Tag=, m_Color={Color.White}, m_Image={image}]", new CellData("g2", "", Color.White, image).ToString());
    }
}
