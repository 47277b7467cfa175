using System.Globalization;
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Content;

namespace Emberhop.EndToEnd.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCaptureCollection
{
    // The game's single-instance slots are process-wide: the in-process level run must be alone.
    public const string Name = "audio capture";
}

/// <summary>
/// The recording of a real level: Level 1's first jump played with scripted input, the sounds the
/// game's channels started and the frames they started on, against what the WAV file holds.
/// </summary>
[Collection(AudioCaptureCollection.Name)]
public class AudioCaptureTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed record Played(string Name, int Frame);

    /// <summary>Plays the first jump of Level 1 (press, pull down, hold, release, land) while recording to <paramref name="wav"/>.</summary>
    private static List<Played> PlayFirstJump(string wav, bool soundOn, out Dictionary<string, AudioClip> clips)
    {
        var played = new List<Played>();
        clips = new Dictionary<string, AudioClip>();
        using var h = new HeadlessHost(ContentSet.FromDirectory(Path.Combine(AppContext.BaseDirectory, "content")), componentAssemblies: Launcher.GameAssemblies);
        h.Host.MakeCurrent();
        if (!soundOn) Preferences.SetInt("Audio", 0);
        var audio = h.Host.GetSystem<AudioSystem>();
        var recorder = new RecordingAudioDevice(audio.Device, wav);
        audio.Device = recorder;
        h.LoadScene("Level1");
        var channels = EngineObject.FindObjectOfType<AudioManager>()!.GetComponentsInChildren<AudioPlayer>(true);
        var wasPlaying = new bool[channels.Length];
        int frame = 0;
        void Step(int n)
        {
            for (int k = 0; k < n; k++)
            {
                h.Step(Frame);
                frame++;
                for (int i = 0; i < channels.Length; i++)
                {
                    bool now = channels[i].IsPlaying;
                    if (now && !wasPlaying[i]) played.Add(new Played(channels[i].Clip!.Name, frame));
                    wasPlaying[i] = now;
                }
            }
        }

        Step(60);
        played.Clear(); // the character settling onto the start is not the jump
        h.Input.PointerDown(new Vector2(270, 400));
        Step(1);
        for (int i = 1; i <= 10; i++) { h.Input.MovePointer(new Vector2(270, 400 + 25 * i)); Step(1); }
        Step(30);
        h.Input.PointerUp();
        Step(150);
        foreach (var p in played) clips[p.Name] = audio.GetClip(p.Name);
        recorder.Finish();
        Assert.Equal(frame * Frame, recorder.Seconds, 3);
        return played;
    }

    [Fact]
    public void FirstJump_OfLevel1_IsRecorded_WithEachSoundStartingOnItsFrame_AndNoClipping()
    {
        var path = Path.Combine(_dir, "jump.wav");
        var played = PlayFirstJump(path, soundOn: true, out var clips);
        Assert.Equal(["Select", "Jump", "Land"], played.Select(p => p.Name).Take(3));

        var wav = WavFile.Read(path);
        Assert.Equal(SoundSynth.SampleRate, wav.SampleRate);
        Assert.InRange(wav.Peak, 1000, short.MaxValue - 1);
        int perFrame = (int)Math.Round(wav.SampleRate * Frame);
        foreach (var p in played.Take(3))
        {
            // A sound started during frame n sounds from that frame's start.
            int expected = (p.Frame - 1) * perFrame;
            int onset = Onset(wav.Samples, expected - 2 * perFrame, threshold: 600);
            Assert.True(Math.Abs(onset - expected) <= 2 * perFrame,
                $"{p.Name} played on frame {p.Frame} (sample {expected}) but starts at sample {onset}");
            // And it is that sound, at its own pitch and volume: the recording follows the clip.
            var clip = clips[p.Name].Samples;
            double corr = Correlation(wav.Samples.AsSpan(expected, Math.Min(clip.Length, wav.Samples.Length - expected)), clip);
            Assert.True(corr > 0.98, $"{p.Name}: the recording matches its clip only to {corr:0.000}");
        }
    }

    [Fact]
    public void WithTheSoundToggleOff_TheSameJumpRecordsSilence()
    {
        var path = Path.Combine(_dir, "muted.wav");
        var played = PlayFirstJump(path, soundOn: false, out _);
        // The game still plays its sounds (they occupy channels); the listener hears none of them.
        Assert.Equal(["Select", "Jump", "Land"], played.Select(p => p.Name).Take(3));
        var wav = WavFile.Read(path);
        Assert.True(wav.Samples.Length > 0);
        Assert.Equal(0, wav.Peak);
    }

    [Fact]
    public void Headless_RecordAudio_WritesTheRunsLength_AndABadPathIsAnError()
    {
        var path = Path.Combine(_dir, "headless.wav");
        var r = AppRunner.Run(["--headless", "--scene", "Level1", "--frames", "90", "--data-dir", _dir, "--record-audio", path], display: null);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("audio recorded to " + path, r.Stdout);
        var wav = WavFile.Read(path);
        Assert.Equal(90 * 735, wav.Samples.Length);

        var bad = Path.Combine(_dir, "no-such-folder", "x.wav");
        r = AppRunner.Run(["--headless", "--frames", "5", "--data-dir", _dir, "--record-audio", bad], display: null);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot record audio to " + bad, r.Stderr);
        Assert.DoesNotContain("audio recorded", r.Stdout);
    }

    /// <summary>
    /// Where a sound begins at or after sample <paramref name="from"/>: the first 2 ms louder than
    /// <paramref name="threshold"/> and well above the 10 ms before it, so a sound still fading out
    /// under it is not taken for its start.
    /// </summary>
    private static int Onset(short[] s, int from, double threshold)
    {
        const int block = 88, before = 441;
        for (int i = Math.Max(before, from); i + block < s.Length; i += 11)
        {
            double now = Rms(s.AsSpan(i, block)), earlier = Rms(s.AsSpan(i - before, before));
            if (now >= threshold && now > 2.5 * earlier) return i;
        }
        return int.MaxValue / 2;
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    private static double Correlation(ReadOnlySpan<short> a, short[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += (double)a[i] * b[i];
            aa += (double)a[i] * a[i];
            bb += (double)b[i] * b[i];
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
    }
}
