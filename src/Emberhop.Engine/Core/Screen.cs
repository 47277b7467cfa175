namespace Emberhop.Engine;

/// <summary>The window's drawable size in pixels and its safe area.</summary>
public static class Screen
{
    private static ScreenState S => GameHost.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;

    /// <summary>The part of the screen clear of notches; the whole window on the desktop. Pixels, y up.</summary>
    public static Rect SafeArea => S.SafeArea ?? new Rect(0, 0, S.Width, S.Height);

    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }

    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
}
