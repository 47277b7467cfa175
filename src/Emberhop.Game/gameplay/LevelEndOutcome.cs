using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

/// <summary>
/// Tells a won level from a lost one. The level-end channel is raised both by the character's death and
/// by the end trigger; wired to it, <see cref="OnLevelEnd"/> runs <see cref="OnSucceeded"/> while the
/// character's health is above 0 and <see cref="OnFailed"/> otherwise. Only the first end of the scene
/// counts, so a character that dies during the end trigger's wait sees the failure alone.
/// <see cref="CountCompletedLevel"/>, wired to the end trigger's own responses, stores a won level as
/// reached, so a restart continues after it.
/// </summary>
public class LevelEndOutcome : Behaviour
{
    internal FloatVariable _currentHealth = null!;
    /// <summary>The level number; a won level adds 1 to it.</summary>
    internal IntVariable? _level;
    public ResponseList? OnSucceeded;
    public ResponseList? OnFailed;

    [NonSerialized] private bool _decided;
    [NonSerialized] private bool _succeeded;
    [NonSerialized] private bool _counted;
    [NonSerialized] private bool _missingReported;

    /// <summary>Whether the level has ended in this scene.</summary>
    public bool IsDecided => _decided;

    /// <summary>Whether the level ended, and ended won.</summary>
    public bool IsSucceeded => _succeeded;

    public void OnLevelEnd()
    {
        if (_decided) return;
        _decided = true;
        _succeeded = _currentHealth.Value > 0f;
        if (_succeeded) OnSucceeded?.Invoke();
        else OnFailed?.Invoke();
    }

    /// <summary>
    /// Adds 1 to the level number (which stores it) once the level has ended won. Called after the end
    /// trigger's report, which must still name the level played; a level lost during the trigger's wait,
    /// or a second pass through the trigger, counts nothing.
    /// </summary>
    public void CountCompletedLevel()
    {
        if (!_succeeded || _counted) return;
        if (!_level.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, "level variable to count the completed level in");
            return;
        }
        _counted = true;
        _level.Add(1);
    }
}
