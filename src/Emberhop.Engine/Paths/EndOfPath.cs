namespace Emberhop.Engine.Paths;

/// <summary>How a distance outside 0..length maps onto a path.</summary>
public enum EndOfPath
{
    /// <summary>Wrap round to the start.</summary>
    Loop,
    /// <summary>Bounce back and forth; on the way back the direction of travel points backwards.</summary>
    Reverse,
    /// <summary>Hold at the nearer end.</summary>
    Stop,
}
