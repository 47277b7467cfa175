/*
 * Turns the calls Player makes on jump, landing, health change and death into scale punches,
 * camera impulses and vibration. Health and punches write the same transform scale, so the order
 * of calls matters. A death runs OnLand before OnDeath, so both reactions fire.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Cameras;
using Emberhop.Engine.Tweening;

/// <summary>The character's visual, camera and vibration reactions.</summary>
public class PlayerView : Behaviour
{
    private static readonly Vector3 Punch = new(0.3f, 0.3f, 0.3f);
    private const float PunchDuration = 0.25f;
    private const int PunchVibrato = 10;
    private const float PunchElasticity = 1f;

    protected internal SceneObject? _deathVFX;
    protected internal CameraImpulseSource? _impulseSource;
    protected internal HapticsData? _landHapticsData;
    protected internal HapticsData? _deathHapticsData;

    /// <summary>Shrinks the view with health: full size at 1, a quarter at 0.</summary>
    public void OnHealthUpdated(float healthRatio)
    {
        // Half health gives 0.25 + 0.75 × 0.5 = 0.625.
        float k = MathX.Lerp(0.25f, 1f, healthRatio);
        Transform.LocalScale = new Vector3(k, k, k);
    }

    public void OnJump()
    {
        // Ends tweens still running here, so an earlier punch does not compete with the new one.
        Transform.KillTweens();
        Transform.PunchScale(Punch, PunchDuration, PunchVibrato, PunchElasticity);
    }

    public void OnLand()
    {
        // Full size replaces the health scale until OnHealthUpdated next runs.
        Transform.LocalScale = Vector3.One;
        Transform.PunchScale(Punch, PunchDuration, PunchVibrato, PunchElasticity);
        _impulseSource!.GenerateImpulse();
        HapticsController.Vibrate(_landHapticsData!);
    }

    public void OnDeath()
    {
        _deathVFX!.SetActive(true);
        SceneObject.SetActive(false);
        _impulseSource!.GenerateImpulse();
        HapticsController.Vibrate(_deathHapticsData!);
    }
}
