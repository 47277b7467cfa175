namespace Emberhop.Engine.Tweening;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopKind
{
    /// <summary>Jump back to the start value and play forward again.</summary>
    Restart,
    /// <summary>Play backward to the start value, then forward again.</summary>
    Yoyo,
}
