/*
 * Fills an InputFrame from raylib's state on each Poll. It prefers the first touch over the mouse,
 * passes the left button through PointerEdges so that clicks shorter than a poll survive, then
 * reads the right button, wheel, focus, keys and gamepad. Poll has to follow the window's own
 * event poll, and the QuickClicks count has to come just before that. _touchHeld and _left carry
 * the pointer's state from one Poll to the next.
 */
using System.Numerics;
using Emberhop.Engine;
using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>
/// Mouse button 0 or the first touch as the pointer, in drawable pixels with y up. The mouse is mapped
/// with our own scale from window to drawable size, so HiDPI screens report the pixel under the cursor.
/// Keys, and the first gamepad's buttons and left stick.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] Map = BuildMap();
    /// <summary>
    /// Built from Map, so it must stay below it: static fields initialise in textual order.
    /// ToDictionary throws on a repeated native key, so each may appear in Map only once.
    /// </summary>
    private static readonly Dictionary<int, Key> NativeToKey = Map.ToDictionary(m => (int)m.Native, m => m.Key);
    private static readonly (Emberhop.Engine.GamepadButton Button, Raylib_cs.GamepadButton Native)[] PadMap =
    [
        (Emberhop.Engine.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Emberhop.Engine.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Emberhop.Engine.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Emberhop.Engine.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Emberhop.Engine.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Emberhop.Engine.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Emberhop.Engine.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Emberhop.Engine.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Emberhop.Engine.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (Emberhop.Engine.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (Emberhop.Engine.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (Emberhop.Engine.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
    ];
    /// <summary>
    /// Whether the last Poll saw a touch; a change against it gives the press and release edges.
    /// </summary>
    private bool _touchHeld;
    private readonly QuickClicks? _clicks;
    /// <summary>
    /// Not readonly: PointerEdges is a mutable struct, and calling Next on a readonly field would
    /// change a copy and lose the state.
    /// </summary>
    private PointerEdges _left;

    public RaylibInput() { }

    internal RaylibInput(QuickClicks? clicks) => _clicks = clicks;

    /// <summary>Scale from window coordinates to drawable pixels (GetRenderWidth / GetScreenWidth).</summary>
    public static Vector2 PixelScale
    {
        // A zero window size gives scale 1 rather than a division by zero. A window 540 wide drawn
        // 1080 wide gives 2.
        get
        {
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            return new Vector2(sw > 0 ? (float)Raylib.GetRenderWidth() / sw : 1f, sh > 0 ? (float)Raylib.GetRenderHeight() / sh : 1f);
        }
    }

    /// <summary>Window position (y down) to engine pixels (y up).</summary>
    public static Vector2 ToEngine(Vector2 window, Vector2 scale, int renderHeight) =>
        new(window.X * scale.X, renderHeight - window.Y * scale.Y);

    public void Poll(InputFrame frame)
    {
        var scale = PixelScale;
        int rh = Raylib.GetRenderHeight();
        // Taken even while a touch is down, so presses counted meanwhile are dropped instead of
        // turning into a click once the touch ends.
        int quickClicks = _clicks?.Take() ?? 0;
        bool touch = Raylib.GetTouchPointCount() > 0;
        if (touch)
        {
            // With scale 2 and a render height of 1920, window point (100, 50) becomes (200,
            // 1820).
            frame.PointerPosition = ToEngine(Raylib.GetTouchPosition(0), scale, rh);
            frame.PointerHeld = true;
            frame.PointerPressed = !_touchHeld;
            // Forgets the mouse button's history, so a press put off to the next frame can't
            // appear after the touch.
            _left = default;
        }
        else
        {
            // On the first poll after a touch, _touchHeld stands in for the button's release, so
            // lifting the finger lets the pointer go even if raylib reports no mouse release.
            frame.PointerPosition = ToEngine(Raylib.GetMousePosition(), scale, rh);
            (frame.PointerHeld, frame.PointerPressed, frame.PointerReleased) = _left.Next(
                Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsMouseButtonReleased(MouseButton.Left) || _touchHeld, quickClicks);
        }
        _touchHeld = touch;
        frame.SecondaryHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.SecondaryPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);
        frame.SecondaryReleased = Raylib.IsMouseButtonReleased(MouseButton.Right);
        var d = Raylib.GetMouseDelta();
        // A difference has no origin, so y is only negated, not taken from the render height.
        frame.MouseDelta = new Vector2(d.X * scale.X, -d.Y * scale.Y);
        frame.Wheel = Raylib.GetMouseWheelMove();
        frame.HasFocus = Raylib.IsWindowFocused();
        // These assignments overwrite KeysPressed, so they must come before the queue loop below,
        // which only adds presses.
        foreach (var (key, native) in Map)
        {
            frame.KeysHeld[(int)key] = Raylib.IsKeyDown(native);
            frame.KeysPressed[(int)key] = Raylib.IsKeyPressed(native);
            frame.KeysReleased[(int)key] = Raylib.IsKeyReleased(native);
        }
        // A tap shorter than a frame never shows as held; raylib's queue of pressed keys still has it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (NativeToKey.TryGetValue(k, out var key)) frame.KeysPressed[(int)key] = true;
        PollGamepad(frame);
    }

    private static void PollGamepad(InputFrame frame)
    {
        // With no pad the stick and held buttons are cleared, so unplugging one mid-press doesn't
        // leave them held in a reused frame.
        if (!Raylib.IsGamepadAvailable(0))
        {
            frame.LeftStick = Vector2.Zero;
            Array.Clear(frame.ButtonsHeld);
            return;
        }
        // Raylib reports the stick with y down; the engine's y is up (away from the player).
        frame.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        foreach (var (button, native) in PadMap)
        {
            frame.ButtonsHeld[(int)button] = Raylib.IsGamepadButtonDown(0, native);
            frame.ButtonsPressed[(int)button] = Raylib.IsGamepadButtonPressed(0, native);
            frame.ButtonsReleased[(int)button] = Raylib.IsGamepadButtonReleased(0, native);
        }
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding i relies on letters, digits and function keys being consecutive in both enums: i
        // = 2 pairs C with C, Alpha2 with Two and F3 with F3.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
        ]);
        return list.ToArray();
    }
}
