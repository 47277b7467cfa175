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

    // The text is formatted into a stack buffer each draw and only becomes a new string when it reads
    // differently, so a steady rate draws without allocating and the label always matches the format.
    [NonSerialized] private string _text = "";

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
            var culture = CultureInfo.CurrentCulture;
            Span<char> buffer = stackalloc char[128];
            if (!TryFormat(buffer, ms, fps, culture, out int written))
                return _text = string.Format(culture, Format, ms, fps);
            var formatted = buffer[..written];
            if (!formatted.SequenceEqual(_text)) _text = formatted.ToString();
            return _text;
        }
    }

    private const string Format = "{0:0.0} ms ({1:0.} fps)";

    // The pieces of Format written one by one: an interpolated write allocates on every call.
    private static bool TryFormat(Span<char> buffer, float ms, float fps, CultureInfo culture, out int written)
    {
        written = 0;
        if (!ms.TryFormat(buffer, out int n, "0.0", culture)) return false;
        written += n;
        if (!" ms (".TryCopyTo(buffer[written..])) return false;
        written += 5;
        if (!fps.TryFormat(buffer[written..], out n, "0.", culture)) return false;
        written += n;
        if (!" fps)".TryCopyTo(buffer[written..])) return false;
        written += 5;
        return true;
    }
}
