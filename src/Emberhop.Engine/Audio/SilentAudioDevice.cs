namespace Emberhop.Engine.Audio;

/// <summary>
/// A device that plays nothing aloud but keeps every voice playing for as long as its clip would sound
/// (length over pitch, in real time; looping voices until stopped), so game logic that waits for a free
/// channel behaves as with speakers.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private struct Voice { public int Id; public float Remaining; public float Length; public bool Loop; public float Pitch; }

    private Voice[] _voices = new Voice[16];
    private int _count;
    private int _nextId;

    public bool IsAudible => false;
    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        float p = pitch > 0.01f ? pitch : 0.01f;
        if (_count == _voices.Length) Array.Resize(ref _voices, _count * 2);
        int id = ++_nextId;
        _voices[_count++] = new Voice { Id = id, Remaining = clip.Length / p, Length = clip.Length, Loop = loop, Pitch = p };
        return id;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i >= 0) _voices[i] = _voices[--_count];
    }

    public bool IsPlaying(int voice) => Find(voice) >= 0;

    public void SetVoice(int voice, float volume, float pitch)
    {
        int i = Find(voice);
        if (i < 0) return;
        float p = pitch > 0.01f ? pitch : 0.01f;
        _voices[i].Remaining *= _voices[i].Pitch / p;
        _voices[i].Pitch = p;
    }

    public void Update(float realDelta)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            if (v.Loop) continue;
            v.Remaining -= realDelta;
            if (v.Remaining <= 0) _voices[i--] = _voices[--_count];
        }
    }

    private int Find(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Id == id) return i;
        return -1;
    }

    public void Dispose() => _count = 0;
}
