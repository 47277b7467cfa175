namespace Emberhop.Engine.Audio;

/// <summary>
/// The parameters of a synthesized sound, as written in <c>content/sounds/NAME.json</c>:
/// <code>
/// { "waveform": "square", "frequency": 440, "endFrequency": 880, "duration": 0.2,
///   "attack": 0.01, "decay": 0.05, "sustain": 0.6, "release": 0.08, "volume": 0.8,
///   "noise": 0.1, "duty": 0.5, "vibratoRate": 0, "vibratoDepth": 0,
///   "layers": [ { ...the same fields, mixed in... } ] }
/// </code>
/// Frequencies in hertz (the pitch slides exponentially from frequency to endFrequency), times in
/// seconds (duration is the held part, release comes after it), sustain, volume, noise (mixed-in white
/// noise) and duty (square pulse width) from 0 to 1, vibrato depth in semitones.
/// </summary>
public sealed class SoundDefinition
{
    public Waveform Waveform { get; set; } = Waveform.Square;
    public float Frequency { get; set; } = 440f;
    public float? EndFrequency { get; set; }
    public float Duration { get; set; } = 0.2f;
    public float Attack { get; set; } = 0.005f;
    public float Decay { get; set; } = 0.05f;
    public float Sustain { get; set; } = 0.7f;
    public float Release { get; set; } = 0.05f;
    public float Volume { get; set; } = 0.7f;
    public float Noise { get; set; }
    public float Duty { get; set; } = 0.5f;
    public float VibratoRate { get; set; }
    public float VibratoDepth { get; set; }
    /// <summary>Seconds after the start at which this layer begins (for layers).</summary>
    public float Delay { get; set; }
    public List<SoundDefinition> Layers { get; } = new();

    public float TotalLength
    {
        get
        {
            float len = Delay + Duration + Release;
            foreach (var l in Layers) len = MathF.Max(len, l.TotalLength);
            return len;
        }
    }
}
