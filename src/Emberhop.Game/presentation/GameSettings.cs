using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Cameras;

/// <summary>
/// The player's settings beyond the sound and vibration switches, as preference keys, and how each is
/// applied. Every setting takes effect when it is written and again at start-up (<see cref="SettingsApplier"/>).
/// </summary>
public static class GameSettings
{
    /// <summary>Float 0..1; absent reads as 1.</summary>
    public const string MasterVolumeKey = "MasterVolume";

    /// <summary>Int, 1 on, 0 off; absent reads as off.</summary>
    public const string ReduceMotionKey = "ReduceMotion";

    /// <summary>Int, 1 fullscreen, 0 windowed; absent keeps the window as it is.</summary>
    public const string FullscreenKey = ScreenState.FullScreenPreferenceKey;

    public static float MasterVolume
    {
        get
        {
            float v = Preferences.GetFloat(MasterVolumeKey, 1f);
            // A hand-edited file may hold anything; out of range is clamped, not-a-number means the default.
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }
    }

    public static bool ReduceMotion => Preferences.GetInt(ReduceMotionKey, 0) > 0;

    public static void SetMasterVolume(float volume)
    {
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        Preferences.SetFloat(MasterVolumeKey, volume);
        GameHost.Current.GetSystem<AudioSystem>().MasterVolume = volume;
    }

    public static void SetReduceMotion(bool on)
    {
        Preferences.SetInt(ReduceMotionKey, on ? 1 : 0);
        CameraMotion.Reduced = on;
    }

    public static void SetFullscreen(bool on)
    {
        Preferences.SetInt(FullscreenKey, on ? 1 : 0);
        GameHost.Current.Screen.RequestFullScreen(on);
    }

    /// <summary>Applies the stored volume and motion settings (fullscreen is applied by the window when it opens).</summary>
    public static void ApplyStored()
    {
        GameHost.Current.GetSystem<AudioSystem>().MasterVolume = MasterVolume;
        CameraMotion.Reduced = ReduceMotion;
    }
}
