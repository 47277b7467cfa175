using Emberhop.Engine.Content;

namespace Emberhop.Engine.Audio;

/// <summary>
/// The sound of a host: the device, the clips synthesized from <c>content/sounds/</c> (once each, cached by
/// name), and the listener volume. Without a device set by the backend it runs a silent one.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private IAudioDevice _device = new SilentAudioDevice();
    private float _volume = 1f;
    private float _master = 1f;

    public IAudioDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? new SilentAudioDevice();
            _device.MasterVolume = _volume * _master;
        }
    }

    /// <summary>The listener volume, 0 (silent) to 1; applies to every player at once.</summary>
    public float ListenerVolume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            _device.MasterVolume = _volume * _master;
        }
    }

    /// <summary>
    /// The player's master volume, 0 to 1, applied on top of <see cref="ListenerVolume"/> (which the sound
    /// switch sets to 0 or 1), so switching sound back on returns to the chosen level.
    /// </summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            _device.MasterVolume = _volume * _master;
        }
    }

    /// <summary>
    /// The clip of the sound file <c>sounds/NAME.json</c>. A missing or unreadable file is named in a warning
    /// and a short fallback beep is used, so the game goes on; the warning is given once per name.
    /// </summary>
    public AudioClip GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        clip = Load(name);
        _clips[name] = clip;
        return clip;
    }

    public bool HasSound(string name) => Host.Content.GetSoundOrNull(name) is not null || _clips.ContainsKey(name);

    private AudioClip Load(string name)
    {
        string file = $"sounds/{name}.json";
        try
        {
            var content = Host.Content.GetSoundOrNull(name);
            if (content is null)
            {
                Host.Logger.Write(LogLevel.Warning, $"Sound '{name}': there is no file {file}; using a fallback beep", null);
                return SoundSynth.Fallback(name);
            }
            return SoundSynth.Synthesize(name, SoundSynth.Read(content.Root));
        }
        catch (Exception e) when (e is FormatException or ContentException or JsonSyntaxException or IOException)
        {
            Host.Logger.Write(LogLevel.Warning, $"Sound '{name}': {file} cannot be read ({e.Message}); using a fallback beep", null);
            return SoundSynth.Fallback(name);
        }
    }

    /// <summary>Forgets a synthesized clip so the next use reads its sound file again (live reload).</summary>
    public void ForgetClip(string name) => _clips.Remove(name);

    /// <summary>Adds or replaces a clip made in code.</summary>
    public void Register(AudioClip clip) => _clips[clip.Name] = clip;

    protected internal override void OnAnimate(float dt, float unscaledDt) => _device.Update(unscaledDt);

    protected internal override void OnShutdown() => _device.Dispose();
}
