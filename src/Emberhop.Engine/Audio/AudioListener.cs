namespace Emberhop.Engine.Audio;

/// <summary>The global listener of the current host.</summary>
public static class AudioListener
{
    /// <summary>Volume of all sound, 0 (silent) to 1 (full, the default).</summary>
    public static float Volume
    {
        get => GameHost.Current.GetSystem<AudioSystem>().ListenerVolume;
        set => GameHost.Current.GetSystem<AudioSystem>().ListenerVolume = value;
    }
}
