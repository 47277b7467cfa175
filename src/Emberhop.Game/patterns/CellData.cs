using System.Globalization;

using Emberhop.Engine;

namespace OrrelPackages.Tool;

/// <summary>A palette entry of a grid pattern: a cell type with its tag, colour and optional image.</summary>
public sealed class CellData
{
    /// <summary>The entry's identifier; cells name their type by it.</summary>
    public string m_GUID;
    /// <summary>The cell type's name, compared exactly.</summary>
    public string m_Tag;
    public Color m_Color;
    /// <summary>Display image; may be none.</summary>
    public EngineObject? m_Image;

    /// <summary>A new entry with a fresh identifier, an empty tag, white and no image.</summary>
    public CellData() : this(GridPattern.NewIdentifier(), "", Color.White, null) { }

    public CellData(string m_GUID, string m_Tag, Color m_Color, EngineObject? m_Image)
    {
        this.m_GUID = m_GUID;
        this.m_Tag = m_Tag;
        this.m_Color = m_Color;
        this.m_Image = m_Image;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[CellData: m_GUID={0}, m_Tag={1}, m_Color={2}, m_Image={3}]",
            m_GUID, m_Tag, m_Color, m_Image.IsAlive() ? m_Image.ToString() : "");
}
