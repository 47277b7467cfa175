using Emberhop.Engine.Tweening;

/// <summary>One slow-motion preset: ease down to <see cref="TimeScale"/>, hold, ease back to 1. Durations are seconds of scaled time.</summary>
[Serializable]
public class SlowMotionData
{
    public Ease EnterEase = Ease.OutQuad;
    public float EnterDuration = 0.1f;
    /// <summary>Time scale held during the effect; must be greater than 0.</summary>
    public float TimeScale = 0.2f;
    /// <summary>Scaled seconds the low scale is held; real seconds are this over <see cref="TimeScale"/>.</summary>
    public float Duration = 0.5f;
    public float ExitDuration = 0.3f;
    public Ease ExitEase = Ease.Linear;
}
