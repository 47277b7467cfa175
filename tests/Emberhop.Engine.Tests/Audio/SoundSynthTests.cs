/*
 * Checks synthesized clips by measuring their samples, since the waveforms are not compared with
 * stored ones. Pitch is judged by counting zero crossings, unwanted overtones by the amplitude at
 * a single frequency, and silence by sample size. Definitions come either from JSON through Parse
 * or straight from a SoundDefinition, and Synthesize turns them into clips. The last test feeds
 * Parse bad input and checks what the error names.
 */
using Emberhop.Engine.Audio;

namespace Emberhop.Engine.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// A pure tone crosses twice per cycle, so the count is about 2 × frequency × seconds. Zero
    /// counts as positive, so silence gives no crossings.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<short> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData("sine", 0.2, 0.05)]
    [InlineData("square", 0.1, 0.0)]
    [InlineData("triangle", 0.5, 0.25)]
    [InlineData("saw", 0.05, 0.1)]
    [InlineData("noise", 0.3, 0.1)]
    public void Clip_LastsDurationPlusRelease_AndIsNotSilent(string waveform, double duration, double release)
    {
        var def = SoundSynth.Parse($$"""{ "waveform": "{{waveform}}", "frequency": 440, "duration": {{duration}}, "release": {{release}} }""");
        var clip = SoundSynth.Synthesize("Test", def);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.Equal((float)(duration + release), clip.Length, 2);
        int loud = 0;
        // The cast avoids the exception Math.Abs throws for a short of -32768. A sample counts as
        // loud above 1000, about 3% of full scale.
        foreach (var s in clip.Samples) if (Math.Abs((int)s) > 1000) loud++;
        Assert.True(loud > clip.Samples.Length / 10, $"only {loud} loud samples");
    }

    [Fact]
    public void PitchSlide_RaisesTheFrequencyTowardsTheEnd()
    {
        // Without attack, decay or release the level stays flat, so the crossings depend on the
        // slide alone.
        var clip = SoundSynth.Synthesize("Slide", new SoundDefinition
        {
            Waveform = Waveform.Sine, Frequency = 200, EndFrequency = 800, Duration = 1f, Attack = 0, Decay = 0, Sustain = 1, Release = 0,
        });
        int tenth = clip.Samples.Length / 10;
        var start = ZeroCrossings(clip.Samples.AsSpan(0, tenth));
        var end = ZeroCrossings(clip.Samples.AsSpan(clip.Samples.Length - tenth, tenth));
        // ~200 Hz over 0.1 s is ~40 crossings; ~800 Hz is ~150.
        Assert.InRange(start, 35, 60);
        // The pitch is still moving inside the measured tenth, hence the wide range: a straight
        // slide averages 770 Hz there, which is 154 crossings.
        Assert.InRange(end, 130, 170);
    }

    [Fact]
    public void Envelope_FadesInAndOut_AndLayersAreMixedAtTheirDelay()
    {
        // The main sound lasts 0.1 + 0.1 = 0.2 seconds and the layer runs from 0.4 to 0.5, so the
        // clip is 0.5 long with silence between 0.2 and 0.4.
        var def = SoundSynth.Parse("""
            { "waveform": "square", "frequency": 300, "duration": 0.1, "attack": 0.05, "release": 0.1, "sustain": 1, "decay": 0,
              "layers": [ { "waveform": "sine", "frequency": 600, "delay": 0.4, "duration": 0.1, "release": 0 } ] }
            """);
        var clip = SoundSynth.Synthesize("Layered", def);
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.True(Math.Abs((int)clip.Samples[10]) < 2000, "attack starts quiet");
        // The checked stretch keeps clear of both edges of the gap, so rounding to whole samples
        // cannot touch it.
        int silentStart = (int)(0.25 * clip.SampleRate), silentEnd = (int)(0.39 * clip.SampleRate);
        for (int i = silentStart; i < silentEnd; i++) Assert.Equal(0, clip.Samples[i]);
        // 600 Hz over the remaining 0.09 seconds gives about 108 crossings, so 50 leaves a wide
        // margin.
        Assert.True(ZeroCrossings(clip.Samples.AsSpan((int)(0.41 * clip.SampleRate))) > 50, "the layer sounds");
    }

    /// <summary>The amplitude of the component at <paramref name="hz"/> (Goertzel).</summary>
    private static double Amplitude(ReadOnlySpan<short> s, double hz, int rate)
    {
        // s1 and s2 hold the last two states of a resonator tuned to hz, so one pass finds a
        // single frequency without a full transform.
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in s) { double s0 = v / 32767.0 + c * s1 - s2; s2 = s1; s1 = s0; }
        // Scaled so that a full-scale sine at hz reads about 1.
        return 2 * Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2) / s.Length;
    }

    [Theory]
    [InlineData(Waveform.Square, 0.25f)]
    [InlineData(Waveform.Square, 0.5f)]
    [InlineData(Waveform.Saw, 0.5f)]
    public void EdgedWaves_AreBandLimited_AndCentredOnZero(Waveform waveform, float duty)
    {
        // At 2.5 kHz the 11th harmonic (27.5 kHz) lies above half the rate; a naive wave folds it to 16.6 kHz.
        var def = new SoundDefinition { Waveform = waveform, Frequency = 2500, Duty = duty, Duration = 0.2f, Attack = 0, Decay = 0, Sustain = 1, Release = 0, Volume = 1 };
        var s = SoundSynth.Synthesize("edge", def).Samples.AsSpan();
        double fundamental = Amplitude(s, 2500, SoundSynth.SampleRate);
        // Ideal waves of height 1 have fundamentals of about 0.90, 1.27 and 0.64 in the three
        // cases.
        Assert.True(fundamental > 0.4, $"fundamental {fundamental:0.000}");
        double alias = Amplitude(s, 16600, SoundSynth.SampleRate);
        // In these waves the 11th harmonic has 1/11 of the fundamental, about 9%, so a folded one
        // would break the 4% limit.
        Assert.True(alias < 0.04 * fundamental, $"an aliased harmonic at 16.6 kHz: {alias:0.0000} of {fundamental:0.000}");
        double mean = 0;
        foreach (var v in s) mean += v / 32767.0;
        // A quarter-duty square between -1 and 1 averages -0.5 unless it is centred.
        Assert.InRange(mean / s.Length, -0.01, 0.01);
    }

    [Fact]
    public void Synthesis_IsTheSameEveryRun()
    {
        // Noise is mixed in because it is the part that would differ if the random numbers were
        // not repeatable.
        var def = new SoundDefinition { Waveform = Waveform.Square, Noise = 0.5f };
        Assert.Equal(SoundSynth.Synthesize("Jump", def).Samples, SoundSynth.Synthesize("Jump", def).Samples);
    }

    /// <summary>
    /// The cases cover an unknown waveform, values out of range, a wrong type, a field that is not
    /// accepted and a top level that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "waveform": "organ" }""", "waveform")]
    [InlineData("""{ "frequency": -5 }""", "frequency")]
    [InlineData("""{ "volume": 2 }""", "volume")]
    [InlineData("""{ "duration": "long" }""", "duration")]
    [InlineData("""{ "pitch": 1 }""", "pitch")]
    [InlineData("""{ "duration": 60 }""", "at most")]
    [InlineData("""[1, 2]""", "object")]
    public void Parse_RejectsBadFields_NamingTheLineAndField(string json, string mentioned)
    {
        var e = Assert.Throws<SoundFileException>(() => SoundSynth.Parse(json));
        Assert.Equal(1, e.Line);
        Assert.Contains(mentioned, e.Message);
        Assert.StartsWith("line 1", e.Message);
    }
}
