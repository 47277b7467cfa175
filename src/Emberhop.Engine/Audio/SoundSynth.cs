/*
 * Builds every sample of a sound by arithmetic, from a definition that was either read from JSON
 * or made in code. Reading checks each field and throws on the first problem, which AudioSystem
 * catches to play the fallback beep instead. Synthesis adds the definition and then its layers
 * into one float buffer, sample by sample as oscillator, noise and envelope, and converts to
 * 16-bit only at the end. The class keeps no state between calls: the buffer and the noise seed
 * are handed from one layer to the next, so the order of layers affects the noise.
 */
using System.Globalization;
using Emberhop.Engine.Content;

namespace Emberhop.Engine.Audio;

/// <summary>Turns sound definitions into PCM, and reads them from their JSON files.</summary>
public static class SoundSynth
{
    /// <summary>
    /// Also the default output rate of AudioMixer and RecordingAudioDevice, so a change here
    /// reaches them too.
    /// </summary>
    public const int SampleRate = 44100;
    /// <summary>
    /// Seconds. Read rejects a longer sound, while Synthesize cuts off a longer definition built in
    /// code.
    /// </summary>
    private const float MaxLength = 10f;

    /// <summary>Renders <paramref name="def"/> (with its layers) into a clip. Noise is seeded from the name, so a sound is the same every run.</summary>
    public static AudioClip Synthesize(string name, SoundDefinition def, int sampleRate = SampleRate)
    {
        float length = Math.Clamp(def.TotalLength, 0f, MaxLength);
        var mix = new float[(int)MathF.Ceiling(length * sampleRate)];
        // Hashed by hand because string.GetHashCode differs from run to run, which would change
        // the noise each time.
        uint seed = 2166136261;
        foreach (char ch in name) seed = (seed ^ ch) * 16777619;
        Render(def, mix, sampleRate, ref seed);
        foreach (var layer in def.Layers) Render(layer, mix, sampleRate, ref seed);
        var pcm = new short[mix.Length];
        // Layers may add up beyond full scale, so the sum is clipped before the cast, which would
        // otherwise overflow; 1 becomes 32767 and −1 becomes −32767.
        for (int i = 0; i < mix.Length; i++)
            pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
        return new AudioClip(name, pcm, sampleRate);
    }

    private static void Render(SoundDefinition d, float[] mix, int rate, ref uint seed)
    {
        int start = (int)(Math.Max(0f, d.Delay) * rate);
        float held = Math.Max(0f, d.Duration), release = Math.Max(0f, d.Release);
        int count = (int)((held + release) * rate);
        // The floor of 1 Hz keeps the ratio f1 / f0 finite and positive. Without an end frequency
        // the ratio is 1 and the pitch stays put.
        float f0 = Math.Max(1f, d.Frequency), f1 = Math.Max(1f, d.EndFrequency ?? d.Frequency);
        double phase = 0;
        float noiseHold = 0;
        double noisePhase = 0;
        for (int i = 0; i < count && start + i < mix.Length; i++)
        {
            float t = (float)i / rate;
            // Reaches 1 when the held part ends and stays there, so the release sounds at the end
            // frequency.
            float k = held > 0 ? Math.Clamp(t / held, 0f, 1f) : 1f;
            // Slides by equal ratios, not equal steps in Hz: from 440 to 880, the halfway point is
            // about 622.
            float freq = f0 * MathF.Pow(f1 / f0, k);
            // The depth is in semitones: 12 swings the pitch an octave up and down.
            if (d.VibratoDepth > 0 && d.VibratoRate > 0)
                freq *= MathF.Pow(2f, d.VibratoDepth / 12f * MathF.Sin(MathF.Tau * d.VibratoRate * t));
            // Adds up the phase step by step, since the frequency changes; computing it from t *
            // freq would make the wave jump during a slide.
            phase = (phase + freq / rate) % 1.0;
            float p = (float)phase, step = Math.Min(0.5f, freq / rate);
            float osc = d.Waveform switch
            {
                Waveform.Sine => MathF.Sin(MathF.Tau * p),
                Waveform.Square => Pulse(p, step, Math.Clamp(d.Duty, 0.05f, 0.95f)),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f - Blep(p, step),
                _ => 0f,
            };
            // Noise is sample-and-hold at the pitch, so a noise waveform still follows the slide.
            noisePhase += freq / rate;
            // The first sample always draws a value, or the sound would open with silence until
            // the phase wraps. At 441 Hz and 44100 samples a second, each value then holds for
            // about 100 samples.
            if (noisePhase >= 1.0 || i == 0)
            {
                noisePhase %= 1.0;
                seed = seed * 1664525 + 1013904223;
                // Takes the upper 24 bits, as the low bits of such a generator repeat quickly, and
                // maps them to −1 up to just below 1.
                noiseHold = (seed >> 8) / (float)(1 << 24) * 2f - 1f;
            }
            float sample = d.Waveform == Waveform.Noise ? noiseHold : osc * (1f - d.Noise) + noiseHold * d.Noise;
            mix[start + i] += sample * Envelope(d, t, held) * Math.Clamp(d.Volume, 0f, 1f);
        }
    }

    /// <summary>
    /// A pulse with its edges band-limited, so high notes do not fold harmonics back below the sample
    /// rate as inharmonic grit, and centred on zero, so a narrow pulse carries no DC offset; scaled so
    /// its peak is 1 whatever the duty.
    /// </summary>
    private static float Pulse(float p, float step, float duty)
    {
        // The wave rises at phase 0 and falls at duty; shifting the phase by duty lets Blep smooth
        // the fall as well. At duty 0.25 the mean is −0.5, so the levels 1 and −1 become 1 and
        // −1/3.
        float naive = p < duty ? 1f : -1f;
        float edges = naive + Blep(p, step) - Blep((p - duty + 1f) % 1f, step);
        return (edges - (2f * duty - 1f)) / (2f * MathF.Max(duty, 1f - duty));
    }

    /// <summary>The polynomial correction of a unit step at phase 0, for a phase advancing <paramref name="step"/> a sample.</summary>
    private static float Blep(float t, float step)
    {
        // Just after the edge the correction runs from −1 to 0, and just before it from 0 to 1, so
        // a jump from −1 to 1 passes through 0. Saw subtracts it because its jump goes down.
        if (t < step)
        {
            t /= step;
            return t + t - t * t - 1f;
        }
        if (t > 1f - step)
        {
            t = (t - 1f) / step;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private static float Envelope(SoundDefinition d, float t, float held)
    {
        float a = Math.Max(0f, d.Attack), dec = Math.Max(0f, d.Decay), s = Math.Clamp(d.Sustain, 0f, 1f);
        float level;
        // A zero attack or decay fails its comparison, so neither division sees a zero.
        if (t < a) level = t / a;
        else if (t < a + dec) level = 1f - (1f - s) * (t - a) / dec;
        else level = s;
        if (t > held)
        {
            float r = Math.Max(1e-4f, d.Release);
            // The release starts from the level reached when the hold ended, which avoids a click:
            // with attack 0.1 and a hold of 0.05 it fades from 0.5.
            float atHeld = held < a ? held / Math.Max(a, 1e-6f) : held < a + dec ? 1f - (1f - s) * (held - a) / dec : s;
            level = atHeld * Math.Max(0f, 1f - (t - held) / r);
        }
        return level;
    }

    /// <summary>Reads a sound definition from its JSON; problems throw <see cref="SoundFileException"/> naming the line.</summary>
    public static SoundDefinition Parse(string json) => Read(JsonReader.Parse(json));

    /// <summary>
    /// Omitted fields keep the defaults of SoundDefinition. Layers are read by the same method, so
    /// the same checks apply to them.
    /// </summary>
    internal static SoundDefinition Read(JsonNode node)
    {
        if (node is not JsonObject o) throw new SoundFileException(node.Line, $"expected an object");
        var d = new SoundDefinition();
        foreach (var (key, value) in o.Properties)
        {
            switch (key)
            {
                case "waveform":
                    // TryParse also accepts a number in quotes, so IsDefined is needed to refuse
                    // one that matches no waveform.
                    if (value is not JsonString ws || !Enum.TryParse<Waveform>(ws.Value, true, out var w) || !Enum.IsDefined(w))
                        throw new SoundFileException(value.Line, $"\"waveform\" must be one of sine, square, triangle, saw, noise");
                    d.Waveform = w;
                    break;
                case "frequency": d.Frequency = Positive(key, value); break;
                case "endFrequency": d.EndFrequency = Positive(key, value); break;
                case "duration": d.Duration = NonNegative(key, value); break;
                case "attack": d.Attack = NonNegative(key, value); break;
                case "decay": d.Decay = NonNegative(key, value); break;
                case "release": d.Release = NonNegative(key, value); break;
                case "delay": d.Delay = NonNegative(key, value); break;
                case "sustain": d.Sustain = Unit(key, value); break;
                case "volume": d.Volume = Unit(key, value); break;
                case "noise": d.Noise = Unit(key, value); break;
                case "duty": d.Duty = Unit(key, value); break;
                case "vibratoRate": d.VibratoRate = NonNegative(key, value); break;
                case "vibratoDepth": d.VibratoDepth = NonNegative(key, value); break;
                case "layers":
                    if (value is not JsonArray arr) throw new SoundFileException(value.Line, $"\"layers\" must be a list");
                    foreach (var item in arr.Items) d.Layers.Add(Read(item));
                    break;
                default: throw new SoundFileException(value.Line, $"unknown field \"{key}\"");
            }
        }
        // Checked after the loop because the fields that make up the length can come in any order.
        if (d.TotalLength > MaxLength)
            throw new SoundFileException(o.Line, string.Create(CultureInfo.InvariantCulture, $"the sound lasts {d.TotalLength:0.##} s; at most {MaxLength} s"));
        return d;
    }

    private static float Number(string key, JsonNode v) =>
        v is JsonNumber n && double.IsFinite(n.Value) && Math.Abs(n.Value) <= Content.ValueReader.MaxMagnitude
            ? (float)n.Value
            : throw new SoundFileException(v.Line, $"\"{key}\" must be a finite number from {-Content.ValueReader.MaxMagnitude} to {Content.ValueReader.MaxMagnitude}");

    private static float Positive(string key, JsonNode v)
    {
        float f = Number(key, v);
        // Tested after the conversion to float, so a tiny value such as 1e-50, which becomes 0, is
        // refused too.
        return f > 0 ? f : throw new SoundFileException(v.Line, $"\"{key}\" must be above 0");
    }

    private static float NonNegative(string key, JsonNode v)
    {
        float f = Number(key, v);
        return f >= 0 ? f : throw new SoundFileException(v.Line, $"\"{key}\" must not be negative");
    }

    private static float Unit(string key, JsonNode v)
    {
        float f = Number(key, v);
        return f is >= 0 and <= 1 ? f : throw new SoundFileException(v.Line, $"\"{key}\" must be from 0 to 1");
    }

    /// <summary>A short soft beep, used in place of a sound that cannot be read.</summary>
    public static AudioClip Fallback(string name) =>
        Synthesize(name, new SoundDefinition { Waveform = Waveform.Sine, Frequency = 660, Duration = 0.08f, Release = 0.04f, Volume = 0.3f });
}
