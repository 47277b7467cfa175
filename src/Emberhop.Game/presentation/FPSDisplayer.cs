using System.Globalization;

using Emberhop.Engine;
using Emberhop.Engine.Rendering;

namespace OrrelPackages.Tech;

/// <summary>
/// Draws the smoothed frame time and frame rate along the bottom of the screen, 2 % in from the right edge.
/// The average follows each frame's scaled time by a tenth, so it settles over a few dozen frames.
/// </summary>
public class FPSDisplayer : Behaviour
{
    public float m_DeltaTime;
    [NonSerialized] public OverlayStyle? m_Style;
    public TextAnchor textAnchor = TextAnchor.LowerRight;
    public Color color = Color.White;

    // The text is rebuilt only when what it shows changes, so a steady rate draws without allocating.
    [NonSerialized] private string _text = "";
    [NonSerialized] private long _shownTenthsOfMs = long.MinValue;
    [NonSerialized] private long _shownFps = long.MinValue;

    protected override void OnCreate() => m_Style = new OverlayStyle();

    protected override void OnUpdate() => m_DeltaTime += (GameTime.DeltaTime - m_DeltaTime) * 0.1f;

    protected override void OnOverlay(Overlay overlay)
    {
        int w = Screen.Width, h = Screen.Height;
        m_Style ??= new OverlayStyle();
        var rect = new Rect(-0.02f * w, 0.96f * h, w, 0.02f * h);
        m_Style.Alignment = textAnchor;
        m_Style.TextColor = color;
        m_Style.FontSize = h * 2 / 100;
        overlay.DrawLabel(rect, Text, m_Style);
    }

    /// <summary>The label as drawn, e.g. "16.7 ms (60 fps)".</summary>
    public string Text
    {
        get
        {
            float ms = m_DeltaTime * 1000f, fps = 1f / m_DeltaTime;
            long tenths = float.IsFinite(ms) ? (long)MathF.Round(ms * 10f) : long.MaxValue;
            long whole = float.IsFinite(fps) ? (long)MathF.Round(fps) : long.MaxValue;
            if (tenths != _shownTenthsOfMs || whole != _shownFps)
            {
                _text = string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", ms, fps);
                _shownTenthsOfMs = tenths;
                _shownFps = whole;
            }
            return _text;
        }
    }
}
