namespace Emberhop.Engine;

public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>An override of the safe area, set by tests or a device simulation.</summary>
    public Rect? SafeArea { get; set; }
    public bool CursorVisible { get; set; } = true;
    public bool FullScreen { get; set; }
}
