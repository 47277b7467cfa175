using Emberhop.Engine;

namespace OrrelPackages.Tool;

/// <summary>
/// A layout on a rectangular grid: a palette of cell types and the cells placed on it. Queries are
/// linear searches in list order, so where cells share a position or entries share an identifier the
/// first one wins. The lists stay absent on a pattern made at run time until <see cref="Init"/>.
/// </summary>
public sealed class GridPattern : DataAsset
{
    /// <summary>Number of columns; columns run 0 .. width − 1.</summary>
    public int m_Width;
    /// <summary>Number of rows; kept for tools, read by no query.</summary>
    public int m_Height;
    /// <summary>The palette.</summary>
    public List<CellData>? m_CellsData;
    /// <summary>The placed cells.</summary>
    public List<Cell>? m_Cells;

    /// <summary>A fresh identifier: 36 characters, lower-case hexadecimal in groups of 8-4-4-4-12.</summary>
    public static string NewIdentifier() => Guid.NewGuid().ToString("D");

    /// <summary>Stores the four values; the lists are kept as given, not copied.</summary>
    public void Init(int m_Width, int m_Height, List<CellData>? m_CellsData, List<Cell>? m_Cells)
    {
        this.m_Width = m_Width;
        this.m_Height = m_Height;
        this.m_CellsData = m_CellsData;
        this.m_Cells = m_Cells;
    }

    protected override void OnEnable()
    {
        // A stored cell cannot name its own asset in its file, so it belongs to the pattern that holds it.
        if (m_Cells is null) return;
        foreach (var cell in m_Cells)
            if (cell is not null && cell.gridPattern is null) cell.gridPattern = this;
    }

    /// <summary>The tag of the cell's palette entry; "" when the cell object is not in this pattern.</summary>
    /// <exception cref="InvalidOperationException">The cell's identifier names no palette entry.</exception>
    public string GetTag(Cell cell) => Contains(cell) ? PaletteEntryOrThrow(cell.cellDataGUID).m_Tag : "";

    /// <summary>The tag of the first cell at (<paramref name="_X"/>, <paramref name="_Y"/>); "" when no cell stands there.</summary>
    /// <exception cref="InvalidOperationException">That cell's identifier names no palette entry.</exception>
    public string GetTag(int _X, int _Y)
    {
        var cell = FirstAt(_X, _Y);
        return cell is null ? "" : PaletteEntryOrThrow(cell.cellDataGUID).m_Tag;
    }

    /// <summary>The palette identifier of the first cell at (<paramref name="_X"/>, <paramref name="_Y"/>); "" when no cell stands there.</summary>
    public string GetGUID(int _X, int _Y) => FirstAt(_X, _Y)?.cellDataGUID ?? "";

    /// <summary>The cell's palette entry; null when the cell object is not in this pattern or its identifier names no entry.</summary>
    public CellData? GetCellData(Cell cell) => Contains(cell) ? PaletteEntry(cell.cellDataGUID) : null;

    /// <summary>The palette entry of the first cell at (<paramref name="_X"/>, <paramref name="_Y"/>), or null.</summary>
    public CellData? GetCellData(int _X, int _Y)
    {
        var cell = FirstAt(_X, _Y);
        return cell is null ? null : PaletteEntry(cell.cellDataGUID);
    }

    /// <summary>
    /// The first cell of each column of row <paramref name="y"/>, left to right, skipping empty columns.
    /// Lazy: each walk starts again at column 0 and reads the width and the cells as they are then.
    /// </summary>
    public IEnumerable<Cell> Row(int y)
    {
        for (int x = 0; x < m_Width; x++)
        {
            var cell = FirstAt(x, y);
            if (cell is not null) yield return cell;
        }
    }

    /// <summary>True when some cell stands at (<paramref name="_X"/>, <paramref name="_Y"/>); false while the cell list is absent.</summary>
    public bool Exists(int _X, int _Y) => FirstAt(_X, _Y) is not null;

    private bool Contains(Cell cell)
    {
        if (m_Cells is null) return false;
        foreach (var c in m_Cells)
            if (ReferenceEquals(c, cell)) return true;
        return false;
    }

    private Cell? FirstAt(int x, int y)
    {
        if (m_Cells is null) return null;
        foreach (var c in m_Cells)
            if (c is not null && c.x == x && c.y == y) return c;
        return null;
    }

    private CellData? PaletteEntry(string guid)
    {
        if (m_CellsData is null) return null;
        foreach (var d in m_CellsData)
            if (d is not null && string.Equals(d.m_GUID, guid, StringComparison.Ordinal)) return d;
        return null;
    }

    private CellData PaletteEntryOrThrow(string guid) =>
        PaletteEntry(guid) ?? throw new InvalidOperationException($"Grid pattern '{Name}' has no palette entry with the identifier '{guid}'");
}
