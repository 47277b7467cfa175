using System.Collections;
using System.Globalization;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.Services;

/// <summary>
/// The level's goal. A body on <c>_playerLayer</c> entering the trigger lights the marker and, one
/// second of game time later, completes the level: the level-end channel, "LevelSucceeded", the
/// success report and the scene's own responses. Each entry runs the whole sequence; advancing the
/// level number is left to those responses.
/// </summary>
public class EndLevelTrigger : Behaviour
{
    internal LayerMask _playerLayer;
    public ResponseList? OnLevelCompleted;
    internal MeshRenderer _meshRenderer = null!;
    internal Material _material = null!;
    internal EventNoParam _levelCompletedEvent = null!;
    internal IntVariable _level = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_playerLayer.CompareLayer(other.Layer)) return;
        _meshRenderer.SharedMaterial = _material;
        StartRoutine(Cr_CompleteLevel());
    }

    public IEnumerator Cr_CompleteLevel()
    {
        // Scaled time, so a pause holds the completion.
        yield return Wait.Seconds(1f);
        _levelCompletedEvent.Raise();
        var audio = AudioManager.Instance;
        if (audio.IsAlive()) audio.PlaySound("LevelSucceeded", false, false, 1f);
        GameReports.GameFinished(true, 0, _level.Value.ToString(CultureInfo.InvariantCulture), null);
        OnLevelCompleted?.Invoke();
    }
}
