namespace Emberhop.Engine.Audio;

/// <summary>
/// Sums playing voices into mono samples at a fixed output rate, as a sound card would: each voice at
/// its volume and pitch (resampled linearly), all of them at the master volume, clipped at full scale.
/// Steady rendering allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    private struct Voice
    {
        public int Id;
        public short[] Samples;
        public double Position;
        public double Step;
        public float Volume;
        public float Pitch;
        public int SourceRate;
        public bool Loop;
    }

    private Voice[] _voices = new Voice[16];
    private int _count;

    public AudioMixer(int sampleRate = SoundSynth.SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>0 (silent) to 1; the listener volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    public int VoiceCount => _count;

    /// <summary>Starts <paramref name="clip"/> under the handle <paramref name="id"/>; it sounds from the next rendered sample.</summary>
    public void Start(int id, AudioClip clip, float volume, float pitch, bool loop)
    {
        Stop(id);
        if (clip.Samples.Length == 0) return;
        if (_count == _voices.Length) Array.Resize(ref _voices, _count * 2);
        _voices[_count++] = new Voice
        {
            Id = id, Samples = clip.Samples, SourceRate = clip.SampleRate, Loop = loop,
            Volume = Math.Clamp(volume, 0f, 1f), Pitch = ClampPitch(pitch),
            Step = ClampPitch(pitch) * clip.SampleRate / (double)SampleRate,
        };
    }

    public void Stop(int id)
    {
        int i = Find(id);
        if (i >= 0) _voices[i] = _voices[--_count];
    }

    public bool IsPlaying(int id) => Find(id) >= 0;

    public void SetVoice(int id, float volume, float pitch)
    {
        int i = Find(id);
        if (i < 0) return;
        ref var v = ref _voices[i];
        v.Volume = Math.Clamp(volume, 0f, 1f);
        v.Pitch = ClampPitch(pitch);
        v.Step = v.Pitch * v.SourceRate / (double)SampleRate;
    }

    /// <summary>Mixes the next <c>output.Length</c> samples, from −1 to 1; finished voices are dropped.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        float master = Math.Clamp(MasterVolume, 0f, 1f);
        for (int i = 0; i < _count; i++)
        {
            ref var v = ref _voices[i];
            var src = v.Samples;
            int length = src.Length;
            float gain = v.Volume * master / short.MaxValue;
            double pos = v.Position;
            bool ended = false;
            for (int s = 0; s < output.Length; s++)
            {
                if (pos >= length)
                {
                    if (!v.Loop) { ended = true; break; }
                    pos %= length;
                }
                int k = (int)pos;
                float frac = (float)(pos - k);
                // The last sample of a looping clip blends into its first; a one-shot fades to silence.
                float next = k + 1 < length ? src[k + 1] : v.Loop ? src[0] : 0f;
                output[s] += (src[k] + (next - src[k]) * frac) * gain;
                pos += v.Step;
            }
            v.Position = pos;
            if (ended) _voices[i--] = _voices[--_count];
        }
        for (int s = 0; s < output.Length; s++) output[s] = Math.Clamp(output[s], -1f, 1f);
    }

    public void Clear() => _count = 0;

    private static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1f;

    private int Find(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Id == id) return i;
        return -1;
    }
}
