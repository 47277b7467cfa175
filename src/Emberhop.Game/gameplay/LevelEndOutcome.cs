using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

/// <summary>
/// Tells a won level from a lost one. The level-end channel is raised both by the character's death and
/// by the end trigger; wired to it, <see cref="OnLevelEnd"/> runs <see cref="OnSucceeded"/> while the
/// character's health is above 0 and <see cref="OnFailed"/> otherwise. Only the first end of the scene
/// counts, so a character that dies during the end trigger's wait sees the failure alone.
/// </summary>
public class LevelEndOutcome : Behaviour
{
    internal FloatVariable _currentHealth = null!;
    public ResponseList? OnSucceeded;
    public ResponseList? OnFailed;

    [NonSerialized] private bool _decided;

    /// <summary>Whether the level has ended in this scene.</summary>
    public bool IsDecided => _decided;

    public void OnLevelEnd()
    {
        if (_decided) return;
        _decided = true;
        if (_currentHealth.Value > 0f) OnSucceeded?.Invoke();
        else OnFailed?.Invoke();
    }
}
