namespace Emberhop.Engine.Audio;

/// <summary>
/// Where sounds are heard. A voice is one playing clip, named by a handle above zero. Volumes 0..1;
/// pitch 1 is the clip's own speed. All calls come from the main thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for a device that makes no sound (no sound card, or headless).</summary>
    bool IsAudible { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVoice(int voice, float volume, float pitch);
    float MasterVolume { get; set; }
    /// <summary>Called once a frame with real seconds elapsed.</summary>
    void Update(float realDelta);
}
