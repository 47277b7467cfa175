using System.Numerics;
using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Spawns copies of a template character at random spots within 10 units of the origin and keeps them
/// in a list; removes them oldest first. Both operations are entry points for buttons.
/// </summary>
public class PlayerSpawner : Behaviour
{
    protected internal Player? _template;
    protected internal PlayerScriptableList? _playerList;

    [NonSerialized] private bool _missingReported;

    /// <summary>A new character standing at height 1 somewhere within 10 units of the origin.</summary>
    public void Spawn()
    {
        if (!_template.IsAlive() || !_playerList.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, !_template.IsAlive() ? "template" : "player list");
            return;
        }
        var p = Rng.InsideUnitSphere * 10f;
        var copy = Instantiate(_template, new Vector3(p.X, 1f, p.Z), Quaternion.Identity);
        _playerList.Add(copy);
    }

    /// <summary>Removes the earliest listed character from the list and destroys it; an empty list is left alone.</summary>
    public void DestroyOldest()
    {
        if (!_playerList.IsAlive() || _playerList.Count == 0) return;
        var oldest = _playerList.Items[0];
        _playerList.Remove(oldest);
        if (oldest.IsAlive()) Destroy(oldest.SceneObject);
    }
}
