namespace Emberhop.Engine.Audio;

/// <summary>A sound as mono 16-bit PCM, synthesized from a sound file or built in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Backend handle (a loaded device sound); set by the audio device on first play.</summary>
    public object? DeviceData { get; set; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
