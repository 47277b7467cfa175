/*
 * Checks how a grid pattern answers questions about its rows, positions, cells and palette
 * entries, including when its data is odd or missing. Tests that create a pattern first start a
 * HeadlessHost and hold it until they end. They then fill the pattern through Init, often add
 * awkward cells or entries straight to its public lists, and compare the answers. Lookups run from
 * a position or a cell object to that cell's identifier, and from there to a palette entry, so the
 * tests cover a break at each step.
 */
using Emberhop.Engine;
using OrrelPackages.Tool;

namespace Emberhop.Game.Tests.Patterns;

public class GridPatternTests
{
    private const string Coin = "coin-guid", Block = "block-guid";

    /// <summary>Width 3; a coin at (0, 1), a block at (2, 1), a coin at (1, 0).</summary>
    private static (GridPattern Pattern, Cell[] Cells) Fixture()
    {
        // The asset comes before the cells because each cell takes its pattern in the constructor,
        // and Init then takes the cells.
        var pattern = DataAsset.Create<GridPattern>("P");
        var cells = new[] { new Cell(Coin, 0, 1, pattern), new Cell(Block, 2, 1, pattern), new Cell(Coin, 1, 0, pattern) };
        // The spread builds a new list, so cells a test later adds to m_Cells do not appear in the
        // returned array.
        pattern.Init(3, 2,
            [new CellData(Coin, "coin", Color.Yellow, null), new CellData(Block, "block", Color.Gray, null)],
            [.. cells]);
        return (pattern, cells);
    }

    [Fact]
    public void Row_YieldsTheCellsOfThatRowLeftToRight_AndNothingForAnEmptyRow()
    {
        using var h = new HeadlessHost();
        var (p, cells) = Fixture();

        // Row 1 has cells in columns 0 and 2 only; the empty column 1 is skipped and leaves no
        // null in the result.
        Assert.Equal([cells[0], cells[1]], p.Row(1));
        Assert.Equal([cells[2]], p.Row(0));
        // Row 5 lies beyond the height of 2 and gives an empty sequence, not an exception.
        Assert.Empty(p.Row(5));
    }

    [Fact]
    public void Row_SkipsCellsOutsideTheColumns_AndYieldsOnlyTheFirstCellOfAColumn()
    {
        using var h = new HeadlessHost();
        var (p, cells) = Fixture();
        // With width 3 the valid columns are 0 to 2, so -1 and 3 fall just outside on either side;
        // the third cell repeats the occupied position (0, 1).
        var left = new Cell(Coin, -1, 1, p);
        var right = new Cell(Coin, 3, 1, p);
        var second = new Cell(Block, 0, 1, p);
        p.m_Cells!.AddRange([left, right, second]);

        Assert.Equal([cells[0], cells[1]], p.Row(1));
        // Exists looks at the cells without the column limit, so it finds cells that Row leaves
        // out.
        Assert.True(p.Exists(-1, 1));
        Assert.True(p.Exists(3, 1));
    }

    [Fact]
    public void Row_IsLazy_EachWalkReadsTheWidthAndCellsAfresh()
    {
        using var h = new HeadlessHost();
        var (p, cells) = Fixture();
        // This is an unwalked sequence: each assertion below walks it again and sees the width and
        // cells of that moment. The late cell in column 3 shows up only once the width is 4.
        var row = p.Row(1);
        var late = new Cell(Coin, 3, 1, p);
        p.m_Cells!.Add(late);

        Assert.Equal([cells[0], cells[1]], row);
        p.m_Width = 4;
        Assert.Equal([cells[0], cells[1], late], row);
        p.m_Width = 1;
        Assert.Equal([cells[0]], row);
    }

    [Fact]
    public void PositionQueries_FollowTheFirstOfTwoCellsAtOnePosition()
    {
        using var h = new HeadlessHost();
        var (p, _) = Fixture();
        var first = new Cell(Block, 1, 1, p);
        p.m_Cells!.Add(first);
        p.m_Cells.Add(new Cell(Coin, 1, 1, p));

        Assert.Equal(Block, p.GetGUID(1, 1));
        Assert.Equal("block", p.GetTag(1, 1));
        Assert.Same(p.m_CellsData![1], p.GetCellData(1, 1));
        Assert.Equal(first, p.Row(1).ElementAt(1));
        // Columns 0, 1 and 2 give one cell each; the second cell at (1, 1) does not raise the
        // count to four.
        Assert.Equal(3, p.Row(1).Count());
    }

    [Fact]
    public void PaletteQueries_FollowTheFirstOfTwoEntriesWithOneIdentifier()
    {
        using var h = new HeadlessHost();
        var (p, cells) = Fixture();
        // Both entries now carry the coin identifier, and the earlier one must win, so the tag
        // stays "coin".
        p.m_CellsData!.Add(new CellData(Coin, "gem", Color.Blue, null));

        Assert.Equal("coin", p.GetTag(cells[0]));
        Assert.Equal("coin", p.GetTag(0, 1));
        Assert.Same(p.m_CellsData[0], p.GetCellData(cells[0]));
    }

    [Fact]
    public void CellQueries_FindCellsByIdentity_NotByEqualFields()
    {
        using var h = new HeadlessHost();
        var (p, cells) = Fixture();
        // It has the same field values and pattern as cells[0] but is not in the pattern's list,
        // so neither its tag nor its cell data is found.
        var lookalike = new Cell(Coin, 0, 1, p);

        Assert.Equal("", p.GetTag(lookalike));
        Assert.Null(p.GetCellData(lookalike));
        Assert.Equal("", lookalike.GetTag());
        Assert.Equal("coin", cells[0].GetTag());
        Assert.Same(p.m_CellsData![0], p.GetCellData(cells[0]));
    }

    [Fact]
    public void PositionQueries_OnAnEmptyPosition_AnswerNothing()
    {
        using var h = new HeadlessHost();
        var (p, _) = Fixture();

        // Position (1, 1) is inside the grid but holds no cell; text queries answer with an empty
        // string, cell data with null.
        Assert.Equal("", p.GetGUID(1, 1));
        Assert.Equal("", p.GetTag(1, 1));
        Assert.Null(p.GetCellData(1, 1));
        Assert.False(p.Exists(1, 1));
        Assert.True(p.Exists(1, 0));
    }

    [Fact]
    public void IdentifierNamingNoEntry_GivesNoCellData_AndFailsGetTag()
    {
        using var h = new HeadlessHost();
        var (p, _) = Fixture();
        // A cell made from its pattern alone gets a fresh identifier, which no palette entry has.
        // The upper-case one shows that identifiers are compared by case.
        var orphan = new Cell(p) { x = 2, y = 0 };
        var wrongCase = new Cell(Coin.ToUpperInvariant(), 0, 3, p);
        p.m_Cells!.AddRange([orphan, wrongCase]);

        Assert.Null(p.GetCellData(orphan));
        Assert.Null(p.GetCellData(2, 0));
        Assert.Null(p.GetCellData(wrongCase));
        // GetGUID needs only the cell, so it still answers when the palette has no match.
        Assert.Equal(orphan.cellDataGUID, p.GetGUID(2, 0));
        // A cell that is found but names no entry makes GetTag throw, whereas GetCellData gives
        // null.
        Assert.Throws<InvalidOperationException>(() => p.GetTag(orphan));
        Assert.Throws<InvalidOperationException>(() => orphan.GetTag());
        var e = Assert.Throws<InvalidOperationException>(() => p.GetTag(0, 3));
        Assert.Contains("COIN-GUID", e.Message);
    }

    [Fact]
    public void RunTimePattern_BeforeInit_AnswersAsIfItHadNoCells()
    {
        using var h = new HeadlessHost();
        var p = DataAsset.Create<GridPattern>("Fresh");
        // The width is set so that Row(0) has columns to walk and must cope with the missing cell
        // list itself.
        p.m_Width = 4;
        var cell = new Cell("x", 0, 0, p);

        Assert.Null(p.m_Cells);
        Assert.Null(p.m_CellsData);
        Assert.Equal("", p.GetTag(cell));
        Assert.Equal("", p.GetTag(0, 0));
        Assert.Equal("", p.GetGUID(0, 0));
        Assert.Null(p.GetCellData(cell));
        Assert.Null(p.GetCellData(0, 0));
        Assert.Empty(p.Row(0));
        Assert.False(p.Exists(0, 0));
        Assert.Equal("", cell.GetTag());
    }

    [Fact]
    public void CellsWithoutAPalette_GiveNoCellData_AndFailGetTag()
    {
        using var h = new HeadlessHost();
        var p = DataAsset.Create<GridPattern>("NoPalette");
        var cell = new Cell(Coin, 0, 0, p);
        // The cell is found but there is no palette, which must act like an identifier without an
        // entry.
        p.Init(1, 1, null, [cell]);

        Assert.Null(p.GetCellData(cell));
        Assert.Throws<InvalidOperationException>(() => p.GetTag(0, 0));
    }

    [Fact]
    public void Init_StoresTheListsThemselves()
    {
        using var h = new HeadlessHost();
        var p = DataAsset.Create<GridPattern>("Shared");
        var palette = new List<CellData>();
        var cells = new List<Cell>();

        p.Init(2, 7, palette, cells);
        // The lists are filled only after Init, so the tag below can be found only if the pattern
        // kept these very lists.
        palette.Add(new CellData(Coin, "coin", Color.White, null));
        cells.Add(new Cell(Coin, 1, 0, p));

        Assert.Same(palette, p.m_CellsData);
        Assert.Same(cells, p.m_Cells);
        Assert.Equal((2, 7), (p.m_Width, p.m_Height));
        Assert.Equal("coin", p.GetTag(1, 0));
    }

    [Fact]
    public void CellWithoutAPattern_HasNoTag()
    {
        Assert.Equal("", new Cell(Coin, 0, 0, null).GetTag());
    }
}
