using System.Globalization;
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace Corvane.ScriptableArchitecture;

/// <summary>Shows a two-float position as "(x, y)" with one decimal each; a target for response lists.</summary>
public class UIPosition : Behaviour
{
    protected internal Label? _text;

    [NonSerialized] private bool _missingReported;

    public void SetText(Vector2 position)
    {
        if (!_text.IsAlive()) MissingReference.Report(this, ref _missingReported, "label");
        else _text.Text = string.Format(CultureInfo.CurrentCulture, "({0:F1}, {1:F1})", position.X, position.Y);
    }
}
