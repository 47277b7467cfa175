namespace Emberhop.Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> changes.</summary>
public enum AnimatedProperty
{
    /// <summary>The whole local position, towards a vector.</summary>
    LocalPosition,
    /// <summary>One axis of the local position, towards a number.</summary>
    LocalPositionAxis,
    /// <summary>The whole local scale, towards a vector.</summary>
    Scale,
    /// <summary>One axis of the local scale, towards a number.</summary>
    ScaleAxis,
}
