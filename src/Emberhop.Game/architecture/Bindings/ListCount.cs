using System.Globalization;
using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Shows how many characters a list holds, rewritten on each addition and removal. The authored text
/// stays until the first of those; clearing the list does not rewrite it.
/// </summary>
public class ListCount : Behaviour
{
    protected internal Label? _text;
    protected internal PlayerScriptableList? _playerList;

    [NonSerialized] private PlayerScriptableList? _subscribed;
    [NonSerialized] private bool _missingReported;

    protected override void OnCreate()
    {
        if (!_playerList.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, "player list");
            return;
        }
        _playerList.OnItemAdded += UpdateText;
        _playerList.OnItemRemoved += UpdateText;
        _subscribed = _playerList;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null) return;
        _subscribed.OnItemAdded -= UpdateText;
        _subscribed.OnItemRemoved -= UpdateText;
    }

    /// <summary>Writes the list's count; <paramref name="player"/> is only the notification's payload.</summary>
    public void UpdateText(Player player)
    {
        if (!_text.IsAlive()) MissingReference.Report(this, ref _missingReported, "label");
        else if (_playerList.IsAlive()) _text.Text = _playerList.Count.ToString(CultureInfo.InvariantCulture);
    }
}
