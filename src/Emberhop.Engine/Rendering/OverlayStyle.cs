namespace Emberhop.Engine.Rendering;

/// <summary>How <see cref="Overlay.DrawLabel"/> draws text: size in pixels, alignment and colour.</summary>
public sealed class OverlayStyle
{
    /// <summary>Font size in pixels; 0 or less uses <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The colour of text in its normal state.</summary>
    public Color TextColor { get; set; } = Color.White;

    public const int DefaultFontSize = 14;

    internal float EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;
}
