namespace Emberhop.Engine.Audio;

/// <summary>
/// The parameters of a synthesized sound, read from <c>sounds/NAME.json</c>; the fields and their units
/// are in docs/content-format.md.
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
