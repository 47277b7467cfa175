namespace Emberhop.Engine;

public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>An override of the safe area, set by tests or a device simulation.</summary>
    public Rect? SafeArea { get; set; }
    public bool CursorVisible { get; set; } = true;
    public bool FullScreen { get; set; }

    /// <summary>Preference key of the fullscreen choice (1 fullscreen, 0 windowed), kept across runs.</summary>
    public const string FullScreenPreferenceKey = "Fullscreen";

    /// <summary>A change asked for by the game, carried out by the backend at its next frame; null when none.</summary>
    public bool? FullScreenRequest { get; private set; }

    /// <summary>Asks the backend to switch to fullscreen or back; <see cref="FullScreen"/> shows the choice at once.</summary>
    public void RequestFullScreen(bool fullScreen)
    {
        FullScreenRequest = fullScreen;
        FullScreen = fullScreen;
    }

    /// <summary>Takes the pending request (the backend calls this once a frame).</summary>
    public bool? TakeFullScreenRequest()
    {
        var r = FullScreenRequest;
        FullScreenRequest = null;
        return r;
    }
}
