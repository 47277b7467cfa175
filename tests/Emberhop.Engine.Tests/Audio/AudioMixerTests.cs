/*
 * Checks the mixer's arithmetic on clips of a few samples, then the recording device that mixes
 * the same sound into a WAV file while passing calls on to an inner device. Mixer tests start
 * voices under ids they choose and pull samples with Render, which moves the voices on. Recorder
 * tests have no such pull: each Update adds one frame's worth of time, and Finish completes the
 * file. A stream with limited room stands for the full disk.
 */
using Emberhop.Engine.Audio;
using Emberhop.Testing;

namespace Emberhop.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// The clip's rate of 100 equals the rate given to the mixers here, so at pitch 1 one clip
    /// sample becomes one output sample.
    /// </summary>
    private static AudioClip Clip(params short[] samples) => new("c", samples, 100);

    private static float[] Render(AudioMixer m, int n)
    {
        var buf = new float[n];
        m.Render(buf);
        return buf;
    }

    /// <summary>
    /// The samples are 0.2, 0.4 and -0.6 of full scale. Pitch 2 reads positions 0 and 2, giving 0.2
    /// and -0.6. Pitch 0.5 reads 0, 0.5, 1, 1.5 and 2, and the halves are interpolated: 0.3 lies
    /// between 0.2 and 0.4, and -0.1 between 0.4 and -0.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, new[] { 0.2f, 0.4f, -0.6f, 0f, 0f })]
    [InlineData(0.5f, 1f, new[] { 0.1f, 0.2f, -0.3f, 0f, 0f })]
    [InlineData(1f, 2f, new[] { 0.2f, -0.6f, 0f, 0f, 0f })]
    [InlineData(1f, 0.5f, new[] { 0.2f, 0.3f, 0.4f, -0.1f, -0.6f })]
    public void AVoice_PlaysItsClipAtItsVolumeAndPitch_ThenEnds(float volume, float pitch, float[] expected)
    {
        var m = new AudioMixer(100);
        m.Start(1, Clip(6553, 13107, -19660), volume, pitch, loop: false);
        var got = Render(m, expected.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 3);
        // At pitch 0.5 the fifth output still lies on the last clip sample, so more must be
        // rendered before the voice can end.
        Render(m, 10);
        Assert.False(m.IsPlaying(1));
    }

    [Fact]
    public void Voices_Sum_UnderTheMasterVolume_AndTheSumClipsAtFullScale()
    {
        var m = new AudioMixer(100);
        m.Start(1, Clip(20000, 20000, -20000), 1f, 1f, false);
        m.Start(2, Clip(20000, 2000, -20000), 1f, 1f, false);
        // The sums are 40000, 22000 and -40000. The first and last exceed the 16-bit range and are
        // held at 1 and -1.
        var got = Render(m, 3);
        Assert.Equal([1f, 22000f / short.MaxValue, -1f], got, new FloatNear());

        m.Start(3, Clip(10000, 10000), 1f, 1f, loop: true);
        m.MasterVolume = 0f;
        Assert.All(Render(m, 4), s => Assert.Equal(0f, s));
        Assert.True(m.IsPlaying(3), "a looping voice keeps going while muted");
        m.MasterVolume = 0.5f;
        // Both samples of the loop are equal, so 10000 × 0.5 = 5000 holds wherever the muted
        // stretch left the voice.
        Assert.All(Render(m, 4), s => Assert.Equal(5000f / short.MaxValue, s, 4));
        m.Stop(3);
        // Zero also shows that voices 1 and 2 were dropped once they had ended.
        Assert.Equal(0, m.VoiceCount);
    }

    [Fact]
    public void RecordingDevice_FollowsTheFrameClock_PassesCallsOn_AndWritesAWav()
    {
        var path = Path.Combine(Path.GetTempPath(), $"emberhop-mixer-{Guid.NewGuid():N}.wav");
        try
        {
            var inner = new SilentAudioDevice();
            var rec = new RecordingAudioDevice(inner, path, sampleRate: 1000);
            // Frame times that do not divide the rate: the file still ends at the clock's sample, no drift.
            for (int i = 0; i < 7; i++) rec.Update(1f / 60f);
            int id = rec.Play(new AudioClip("tone", [16384, 16384, 16384, 16384], 1000), 1f, 1f, false);
            Assert.True(inner.IsPlaying(id));
            // With the 7 before the tone this makes 60 frames, one second. A frame is 16.67
            // samples, and rounding each to 17 would give 1020 in place of 1000.
            for (int i = 0; i < 53; i++) rec.Update(1f / 60f);
            rec.Finish();
            Assert.Equal(1.0, rec.Seconds, 3);
            Assert.Equal(0.5f, rec.Peak, 3);

            var bytes = File.ReadAllBytes(path);
            Assert.Equal(44 + 2 * 1000, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(2000, BitConverter.ToInt32(bytes, 40));
            // 7 frames end at sample 116.67, rounded to 117: sample 116 is still silent and 117 is
            // the first of the tone.
            int onset = (int)Math.Round(7 * 1000 / 60.0);
            Assert.Equal(0, BitConverter.ToInt16(bytes, 44 + 2 * (onset - 1)));
            Assert.Equal(16384, BitConverter.ToInt16(bytes, 44 + 2 * onset));
            rec.Dispose();
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AFullDisk_StopsTheRecordingOnce_TheSoundGoesOn_AndFinishReportsIt()
    {
        var inner = new SilentAudioDevice();
        using var rec = new RecordingAudioDevice(inner, new WavFileWriter(new FillingDisk(room: 10_000), "full.wav", 44100));
        var clip = new AudioClip("tone", [16384, 16384, 16384, 16384], 1000);
        // Half a second at 44100 Hz is about 44,100 bytes, far beyond the room of 10,000. Update
        // must keep the error in Failure and not throw it.
        for (int i = 0; i < 30; i++) rec.Update(1f / 60f);
        Assert.IsAssignableFrom<IOException>(rec.Failure);
        // The clip lasts only 4 ms, so it loops to be still playing after the next 30 frames.
        int id = rec.Play(clip, 1f, 1f, loop: true);
        for (int i = 0; i < 30; i++) rec.Update(1f / 60f);
        Assert.True(inner.IsPlaying(id));
        var e = Assert.ThrowsAny<IOException>(rec.Finish);
        Assert.Same(rec.Failure, e);
    }

    [Fact]
    public void RecordingAFrame_AllocatesNothingOnceWarm()
    {
        var path = Path.Combine(Path.GetTempPath(), $"emberhop-mixer-{Guid.NewGuid():N}.wav");
        try
        {
            using var rec = new RecordingAudioDevice(new SilentAudioDevice(), path);
            var clip = SoundSynth.Synthesize("tone", new SoundDefinition { Duration = 2f });
            // The first voice loops, so there is still something to mix however long the
            // measurement runs.
            for (int i = 0; i < 4; i++) rec.Play(clip, 0.5f, 1f + i * 0.01f, loop: i == 0);
            // One frame runs before measuring, so that one-time allocations are not counted.
            rec.Update(1f / 60f);
            Assert.Equal(0, SteadyAllocation.Bytes(() =>
            {
                for (int i = 0; i < 60; i++) rec.Update(1f / 60f);
            }));
        }
        finally { File.Delete(path); }
    }

    // Takes the first bytes written, then has no space left.
    private sealed class FillingDisk(int room) : MemoryStream
    {
        /// <summary>
        /// Sent through the array overload so that both ways of writing meet the same room check.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Position + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal, so they need equal hash codes, and only a
        /// constant ensures that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
