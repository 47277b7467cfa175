namespace Emberhop.Engine;

/// <summary>
/// A named axis from two sets of keys. The value moves towards its target at <see cref="Sensitivity"/>
/// units per second, falls back to 0 at <see cref="Gravity"/>, and snaps through 0 when the direction flips.
/// </summary>
public sealed class InputAxis
{
    public required string Name { get; init; }
    public Key[] Positive { get; init; } = [];
    public Key[] Negative { get; init; } = [];
    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    public bool Snap { get; init; } = true;

    internal float Value;
    internal float RawValue;

    internal void Update(InputFrame frame, float dt)
    {
        float target = 0;
        foreach (var k in Positive) if (frame.KeysHeld[(int)k]) { target += 1; break; }
        foreach (var k in Negative) if (frame.KeysHeld[(int)k]) { target -= 1; break; }
        RawValue = target;
        // A value that ran off (a non-finite rate set in code) restarts from rest rather than sticking.
        if (!float.IsFinite(Value)) Value = 0;
        if (target == 0)
        {
            Value = MathX.MoveTowards(Value, 0, Gravity * dt);
            return;
        }
        if (Snap && MathF.Sign(Value) != 0 && MathF.Sign(Value) != MathF.Sign(target)) Value = 0;
        Value = MathX.MoveTowards(Value, target, Sensitivity * dt);
    }

    public static InputAxis[] Defaults() =>
    [
        new() { Name = "Horizontal", Positive = [Key.D, Key.Right], Negative = [Key.A, Key.Left] },
        new() { Name = "Vertical", Positive = [Key.W, Key.Up], Negative = [Key.S, Key.Down] },
    ];
}
