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

public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>An override of the safe area, set by tests or a device simulation.</summary>
    public Rect? SafeArea { get; set; }
    public bool CursorVisible { get; set; } = true;
    public bool FullScreen { get; set; }
}
