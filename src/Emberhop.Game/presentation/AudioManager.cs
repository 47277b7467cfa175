using Emberhop.Engine;
using Emberhop.Engine.Audio;

/// <summary>
/// Plays named one-shot sounds on a fixed pool of channels. A request while every channel is busy is dropped.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    internal AudioPlayer[] _audioSources = [];
    internal AudioClipInfo[] _audioClipInfos = [];
    [NonSerialized] internal Dictionary<string, AudioClip?> _audioClipDictionary = new(StringComparer.Ordinal);
    [NonSerialized] private HashSet<string>? _reportedNames;

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var info in _audioClipInfos)
        {
            if (info.Name is null) continue;
            // The first row of a name wins; a repeated name is an authoring slip, not a reason to stop.
            if (!_audioClipDictionary.TryAdd(info.Name, info.Clip))
                Log.Warning($"AudioManager: the sound '{info.Name}' is in the table twice; the first row is used", SceneObject);
        }
    }

    /// <summary>Plays the clip named <paramref name="name"/> once at pitch 1 and full volume; the form buttons and response lists call.</summary>
    public void PlaySound(string name) => PlaySound(name, false, false, 1f);

    /// <summary>
    /// Plays the clip named <paramref name="name"/> on the first idle channel. <paramref name="volume"/> is 0 to 1;
    /// <paramref name="randomizePitch"/> detunes by up to ±0.5 %. An unknown name leaves the channel alone and
    /// is reported once.
    /// </summary>
    public void PlaySound(string name, bool loop = false, bool randomizePitch = false, float volume = 1f)
    {
        var channel = GetAvailableAudioSource();
        if (channel is null) return;
        if (name is null || !_audioClipDictionary.TryGetValue(name, out var clip))
        {
            _reportedNames ??= new HashSet<string>(StringComparer.Ordinal);
            if (_reportedNames.Add(name ?? "")) Log.Warning($"AudioManager: no sound named '{name}' in the table", SceneObject);
            return;
        }
        channel.Loop = loop;
        channel.Pitch = randomizePitch ? Rng.Range(0.995f, 1.005f) : 1f;
        channel.Volume = volume;
        channel.Clip = clip;
        channel.Play();
    }

    /// <summary>The first channel in pool order that is not playing, or null when all are busy.</summary>
    public AudioPlayer? GetAvailableAudioSource()
    {
        foreach (var source in _audioSources)
            if (source.IsAlive() && !source.IsPlaying) return source;
        return null;
    }

    /// <summary>Authoring action: makes the pool every audio player on this object and below, in hierarchy order.</summary>
    public void GetAudioSource() => _audioSources = GetComponentsInChildren<AudioPlayer>(true);
}
