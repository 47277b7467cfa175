namespace Emberhop.Engine.Audio;

/// <summary>
/// One audio channel on an object: plays one clip at a time. <see cref="IsPlaying"/> stays true for the
/// clip's length (over its pitch), also on a silent device, and for looping clips until stopped.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Name of a sound file to use as <see cref="Clip"/> when none is set (content convenience).</summary>
    public string? Sound { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Refresh(); }
    }

    /// <summary>Playback speed and pitch factor; 1 is the clip as made.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.05f, 4f); Refresh(); }
    }

    public bool IsPlaying => _voice != 0 && Device.IsPlaying(_voice);

    private IAudioDevice Device => GameHost.Current.GetSystem<AudioSystem>().Device;

    /// <summary>Plays <see cref="Clip"/> from the start, cutting off whatever this player was playing.</summary>
    public void Play()
    {
        Stop();
        var clip = Clip;
        if (clip is null && !string.IsNullOrEmpty(Sound)) clip = Clip = GameHost.Current.GetSystem<AudioSystem>().GetClip(Sound);
        if (clip is null) return;
        _voice = Device.Play(clip, _volume, _pitch, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once beside whatever is playing; the player does not track it.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) =>
        Device.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), _pitch, false);

    public void Stop()
    {
        if (_voice != 0) Device.Stop(_voice);
        _voice = 0;
    }

    private void Refresh()
    {
        if (_voice != 0 && GameHost.CurrentOrNull is not null) Device.SetVoice(_voice, _volume, _pitch);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
}
