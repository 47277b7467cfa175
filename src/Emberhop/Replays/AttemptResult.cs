using System.Globalization;
using System.Numerics;

namespace Emberhop.Replays;

/// <summary>How an attempt at a level ended: the jumps made, the outcome, and where the character was.</summary>
public readonly record struct AttemptResult(int Jumps, string Outcome, Vector3 Position)
{
    public const string Completed = "completed", Failed = "failed", Unfinished = "unfinished";

    /// <summary>How far apart two end positions may be and still count as the same place (world units).</summary>
    public const float PositionTolerance = 0.05f;

    public bool Matches(AttemptResult other) =>
        Jumps == other.Jumps && Outcome == other.Outcome && Vector3.Distance(Position, other.Position) <= PositionTolerance;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Jumps} jump{(Jumps == 1 ? "" : "s")}, {Outcome}, the character at ({Position.X:0.###}, {Position.Y:0.###}, {Position.Z:0.###})");
}
