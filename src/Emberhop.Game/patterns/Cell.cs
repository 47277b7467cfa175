using System.Globalization;

namespace OrrelPackages.Tool;

/// <summary>A cell placed on a grid pattern: the identifier of its palette entry and its column and row.</summary>
public sealed class Cell
{
    /// <summary>The pattern the cell belongs to; cells loaded with a pattern are given it on load.</summary>
    public GridPattern? gridPattern;
    /// <summary>The <see cref="CellData.m_GUID"/> of the palette entry this cell shows.</summary>
    public string cellDataGUID;
    public int x;
    public int y;

    // For the content loader, which sets the fields afterwards.
    private Cell() => cellDataGUID = "";

    /// <summary>A cell at (0, 0) with a fresh identifier, which names no palette entry yet.</summary>
    public Cell(GridPattern? gridPattern) : this(GridPattern.NewIdentifier(), 0, 0, gridPattern) { }

    public Cell(string cellDataGUID, int x, int y, GridPattern? gridPattern)
    {
        this.cellDataGUID = cellDataGUID;
        this.x = x;
        this.y = y;
        this.gridPattern = gridPattern;
    }

    /// <summary>The tag of this cell in its own pattern; "" when it belongs to no pattern.</summary>
    /// <exception cref="InvalidOperationException">The cell's identifier names no palette entry.</exception>
    public string GetTag() => gridPattern is null ? "" : gridPattern.GetTag(this);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[Cell: cellDataGUID={0}, x={1}, y={2}]", cellDataGUID, x, y);
}
