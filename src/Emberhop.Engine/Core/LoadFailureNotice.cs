using System.Numerics;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine;

/// <summary>
/// Tells the player, on top of the frame, that a scene could not be opened and that the game goes on where
/// it was. Shown for <see cref="Seconds"/> of real time after the failure, or for as long as only the loading
/// scene is open (there is nothing to go on with); the lines are laid out once per failure.
/// </summary>
internal sealed class LoadFailureNotice
{
    public const double Seconds = 10;
    private const float FontSize = 18f, TitleSize = 22f, Margin = 16f, Padding = 12f;
    private static readonly Color Panel = new(0.08f, 0.06f, 0.06f, 0.92f);
    private static readonly Color Title = new(1f, 0.55f, 0.45f, 1f);
    private static readonly Color Body = new(0.96f, 0.94f, 0.92f, 1f);

    private readonly List<string> _lines = new();
    private SceneLoadFailure? _laidOut;
    private int _laidOutWidth;
    private bool _laidOutStranded;
    private string _title = "";

    /// <param name="stranded">Nothing playable is open (the loading scene): the player can only quit.</param>
    public void Draw(Overlay overlay, SceneLoadFailure failure, double now, bool stranded)
    {
        if ((!stranded && now - failure.RealTime > Seconds)) return;
        float width = MathF.Max(120f, overlay.Width - 2 * Margin);
        if (!ReferenceEquals(failure, _laidOut) || _laidOutWidth != overlay.Width || _laidOutStranded != stranded)
        {
            _laidOut = failure;
            _laidOutWidth = overlay.Width;
            _laidOutStranded = stranded;
            _title = $"'{failure.SceneName}' could not be opened";
            _lines.Clear();
            Wrap(overlay, failure.Message, width - 2 * Padding);
            Wrap(overlay, stranded
                ? "The details are in the log. Close the window to quit."
                : "The game goes on here; the details are in the log.", width - 2 * Padding);
        }
        float height = 2 * Padding + TitleSize + 6 + _lines.Count * (FontSize + 4);
        overlay.DrawRect(new Rect(Margin, Margin, width, height), Panel);
        float y = Margin + Padding;
        overlay.DrawText(_title, new Vector2(Margin + Padding, y), TitleSize, Title);
        y += TitleSize + 6;
        foreach (var line in _lines)
        {
            overlay.DrawText(line, new Vector2(Margin + Padding, y), FontSize, Body);
            y += FontSize + 4;
        }
    }

    private void Wrap(Overlay overlay, string text, float width)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && overlay.MeasureText(candidate, FontSize).X > width)
            {
                _lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) _lines.Add(line);
    }
}
