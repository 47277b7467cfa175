namespace Emberhop.Engine.Tweening;

/// <summary>One axis of a vector, for tweens that change a single component.</summary>
public enum Axis { X, Y, Z }
