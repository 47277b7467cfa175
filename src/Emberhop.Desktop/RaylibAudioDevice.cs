/*
 * Keeps a pool of raylib sound aliases per clip and a packed array of the voices now playing. Play
 * finds or loads the clip's ClipSounds, takes an idle alias or makes one, and returns an id that
 * Stop, IsPlaying and SetVoice look up again. Update has to be called regularly, since it restarts
 * loops and returns finished one-shots to their pool. The live voices are the first _count
 * entries, in no fixed order.
 */
using Emberhop.Engine.Audio;
using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>
/// Plays clips on the sound card. Each clip is loaded once as a raylib sound; every voice plays on an
/// alias of it, so one clip can sound several times at once. Looping voices are restarted when they end.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private sealed class ClipSounds
    {
        public required AudioClip Clip;
        public required RaylibAudioDevice Device;
        public Sound Main;
        public readonly Stack<Sound> Free = new();
    }

    private struct Voice
    {
        public int Id;
        public Sound Sound;
        public ClipSounds Owner;
        public bool Loop;
    }

    private readonly List<ClipSounds> _loaded = new();
    private Voice[] _voices = new Voice[32];
    private int _count;
    private int _nextId;
    private float _master = 1f;

    public bool IsAudible => true;

    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0f, 1f); Raylib.SetMasterVolume(_master); }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // DeviceData may belong to another device, so the cached entry is used only if this device
        // made it; otherwise the clip is loaded here.
        var owner = clip.DeviceData is ClipSounds mine && mine.Device == this ? mine : Load(clip);
        var sound = owner.Free.Count > 0 ? owner.Free.Pop() : Raylib.LoadSoundAlias(owner.Main);
        // A reused alias still has its last voice's volume and pitch, so both are set before it
        // starts.
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
        if (_count == _voices.Length) Array.Resize(ref _voices, _count * 2);
        int id = ++_nextId;
        _voices[_count++] = new Voice { Id = id, Sound = sound, Owner = owner, Loop = loop };
        return id;
    }

    private ClipSounds Load(AudioClip clip)
    {
        var owner = new ClipSounds { Clip = clip, Device = this };
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            owner.Main = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        clip.DeviceData = owner;
        _loaded.Add(owner);
        return owner;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i < 0) return;
        Raylib.StopSound(_voices[i].Sound);
        Release(i);
    }

    public bool IsPlaying(int voice)
    {
        int i = Find(voice);
        // A loop counts as playing even in the gap between its end and the restart in Update.
        return i >= 0 && (_voices[i].Loop || Raylib.IsSoundPlaying(_voices[i].Sound));
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        int i = Find(voice);
        if (i < 0) return;
        Raylib.SetSoundVolume(_voices[i].Sound, volume);
        Raylib.SetSoundPitch(_voices[i].Sound, pitch);
    }

    public void Update(float realDelta)
    {
        // Release moves the last voice into slot i, so i steps back to examine that one too: with
        // three voices and slot 0 finished, the voice from slot 2 lands in slot 0 and is checked
        // next.
        for (int i = 0; i < _count; i++)
        {
            if (Raylib.IsSoundPlaying(_voices[i].Sound)) continue;
            if (_voices[i].Loop) Raylib.PlaySound(_voices[i].Sound);
            else Release(i--);
        }
    }

    /// <summary>
    /// Fills the hole with the last voice, so indices from an earlier Find are stale afterwards.
    /// </summary>
    private void Release(int i)
    {
        _voices[i].Owner.Free.Push(_voices[i].Sound);
        _voices[i] = _voices[--_count];
    }

    private int Find(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Id == id) return i;
        return -1;
    }

    public void Dispose()
    {
        for (int i = 0; i < _count; i++) Raylib.StopSound(_voices[i].Sound);
        _count = 0;
        // Pooled aliases go before Main because they share its sample data.
        foreach (var o in _loaded)
        {
            while (o.Free.Count > 0) Raylib.UnloadSoundAlias(o.Free.Pop());
            Raylib.UnloadSound(o.Main);
            // Another device may have loaded the clip since, and its entry must stay.
            if (o.Clip.DeviceData == o) o.Clip.DeviceData = null;
        }
        _loaded.Clear();
    }
}
