using System.Numerics;
using Emberhop.Engine;

namespace Emberhop.Replays;

/// <summary>
/// One recorded frame: the real delta the frame ran with, the window's size and pause state, and the input
/// exactly as the source reported it (held states and edges), kept as bits so that recording copies a
/// small struct and allocates nothing.
/// </summary>
public struct ReplayFrame
{
    public const int PointerHeld = 1, PointerPressed = 2, PointerReleased = 4;
    public const int SecondaryHeld = 8, SecondaryPressed = 16, SecondaryReleased = 32;
    public const int HasFocus = 64, Paused = 128, Reseeded = 256;
    public const int KnownFlags = 511;

    public float Delta;
    public int Width, Height;
    public int Flags;
    public Vector2 Pointer;
    public Vector2 MouseDelta;
    public float Wheel;
    public Vector2 Stick;
    public UInt128 KeysHeld, KeysPressed, KeysReleased;
    public uint ButtonsHeld, ButtonsPressed, ButtonsReleased;
    /// <summary>The seed the random source was given at this frame's input stage (with <see cref="Reseeded"/>).</summary>
    public int Seed;

    public readonly bool Has(int flag) => (Flags & flag) != 0;

    /// <summary>Takes the frame the source reported, and the clock and screen it ran with.</summary>
    public void Capture(InputFrame f, GameHost host)
    {
        Delta = host.Time.UnscaledDeltaTime;
        Width = host.Screen.Width;
        Height = host.Screen.Height;
        Flags = (f.PointerHeld ? PointerHeld : 0) | (f.PointerPressed ? PointerPressed : 0) | (f.PointerReleased ? PointerReleased : 0)
              | (f.SecondaryHeld ? SecondaryHeld : 0) | (f.SecondaryPressed ? SecondaryPressed : 0) | (f.SecondaryReleased ? SecondaryReleased : 0)
              | (f.HasFocus ? HasFocus : 0) | (host.Time.Paused ? Paused : 0);
        Pointer = f.PointerPosition;
        MouseDelta = f.MouseDelta;
        Wheel = f.Wheel;
        Stick = f.LeftStick;
        KeysHeld = Pack(f.KeysHeld);
        KeysPressed = Pack(f.KeysPressed);
        KeysReleased = Pack(f.KeysReleased);
        ButtonsHeld = (uint)Pack(f.ButtonsHeld);
        ButtonsPressed = (uint)Pack(f.ButtonsPressed);
        ButtonsReleased = (uint)Pack(f.ButtonsReleased);
        Seed = 0;
    }

    /// <summary>Writes the recorded input into <paramref name="f"/> as the source would have.</summary>
    public readonly void Apply(InputFrame f)
    {
        f.PointerPosition = Pointer;
        f.PointerHeld = Has(PointerHeld);
        f.PointerPressed = Has(PointerPressed);
        f.PointerReleased = Has(PointerReleased);
        f.SecondaryHeld = Has(SecondaryHeld);
        f.SecondaryPressed = Has(SecondaryPressed);
        f.SecondaryReleased = Has(SecondaryReleased);
        f.HasFocus = Has(HasFocus);
        f.MouseDelta = MouseDelta;
        f.Wheel = Wheel;
        f.LeftStick = Stick;
        Unpack(KeysHeld, f.KeysHeld);
        Unpack(KeysPressed, f.KeysPressed);
        Unpack(KeysReleased, f.KeysReleased);
        Unpack(ButtonsHeld, f.ButtonsHeld);
        Unpack(ButtonsPressed, f.ButtonsPressed);
        Unpack(ButtonsReleased, f.ButtonsReleased);
    }

    private static UInt128 Pack(bool[] bits)
    {
        UInt128 v = 0;
        for (int i = 0; i < bits.Length && i < 128; i++)
            if (bits[i]) v |= UInt128.One << i;
        return v;
    }

    private static void Unpack(UInt128 v, bool[] bits)
    {
        for (int i = 0; i < bits.Length && i < 128; i++) bits[i] = ((v >> i) & UInt128.One) != 0;
    }
}
