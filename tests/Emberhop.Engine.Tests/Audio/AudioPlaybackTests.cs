/*
 * Tests sound from the scene side: sound files become clips, players play them, and the listener's
 * volume reaches the device. The content is a dictionary of in-memory files given to a headless
 * host. The playback tests make that host current, fetch a clip from its AudioSystem, attach it to
 * a player and step the clock by set times to see when the sound ends. The others cover what
 * happens to bad files, in validation, on lookup and when a scene names a missing sound.
 */
using Emberhop.Engine.Audio;

namespace Emberhop.Engine.Tests.Audio;

public class AudioPlaybackTests
{
    /// <summary>
    /// Jump lasts 0.4 + 0.1 = 0.5 seconds, which the step times in the tests rely on. The others
    /// fail in different ways: an unknown waveform, JSON that stops midway, and a number beyond the
    /// float range, which ends near 3.4e38.
    /// </summary>
    private static readonly Dictionary<string, string> Sounds = new()
    {
        ["sounds/Jump.json"] = """{ "waveform": "square", "frequency": 300, "duration": 0.4, "release": 0.1 }""",
        ["sounds/Broken.json"] = """{ "waveform": "kazoo" }""",
        ["sounds/Garbled.json"] = """{ "waveform": """,
        ["sounds/Overflow.json"] = """{ "waveform": "sine", "frequency": 1e39 }""",
    };

    /// <summary>
    /// Callers make a host current before they build a player.
    /// </summary>
    private static AudioPlayer NewPlayer(AudioClip? clip)
    {
        var p = new SceneObject("Channel").AddComponent<AudioPlayer>();
        p.Clip = clip;
        return p;
    }

    [Fact]
    public void SilentDevice_KeepsAPlayerPlayingForTheClipsLength()
    {
        using var h = HeadlessHost.WithContent(Sounds);
        h.Host.MakeCurrent();
        var clip = h.Host.GetSystem<AudioSystem>().GetClip("Jump");
        Assert.Equal(0.5f, clip.Length, 2);
        var player = NewPlayer(clip);
        player.Play();
        // 0.4 seconds is short of the clip's 0.5, and the further 0.15 brings the total to 0.55,
        // just past its end.
        h.StepSeconds(0.4f);
        Assert.True(player.IsPlaying);
        h.StepSeconds(0.15f);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Pitch_ShortensPlayback_AndLoopLastsUntilStopped()
    {
        using var h = HeadlessHost.WithContent(Sounds);
        h.Host.MakeCurrent();
        var clip = h.Host.GetSystem<AudioSystem>().GetClip("Jump");
        var fast = NewPlayer(clip);
        // Double pitch halves the clip to 0.25 seconds, so it is over at the 0.3 second check.
        fast.Pitch = 2f;
        var looped = NewPlayer(clip);
        looped.Loop = true;
        fast.Play();
        looped.Play();
        h.StepSeconds(0.3f);
        Assert.False(fast.IsPlaying);
        // By now 3.3 seconds have gone by, more than six lengths of the clip.
        h.StepSeconds(3f);
        Assert.True(looped.IsPlaying);
        looped.Stop();
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void Playback_RunsInRealTime_SoSlowMotionDoesNotStretchIt()
    {
        using var h = HeadlessHost.WithContent(Sounds);
        h.Host.MakeCurrent();
        var player = NewPlayer(h.Host.GetSystem<AudioSystem>().GetClip("Jump"));
        // At this scale 0.6 real seconds are only 0.06 of game time, so a player that followed the
        // scaled clock would still be playing.
        h.Host.Time.TimeScale = 0.1f;
        player.Play();
        h.StepSeconds(0.6f);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void PlayAgain_RestartsFromTheBeginning()
    {
        using var h = HeadlessHost.WithContent(Sounds);
        h.Host.MakeCurrent();
        var player = NewPlayer(h.Host.GetSystem<AudioSystem>().GetClip("Jump"));
        player.Play();
        h.StepSeconds(0.4f);
        player.Play();
        // The first start would have ended at 0.5 seconds. Counted from the restart at 0.4, the
        // sound lasts until 0.9, so at 0.8 it must still play.
        h.StepSeconds(0.4f);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void DisablingThePlayer_StopsItsSound()
    {
        using var h = HeadlessHost.WithContent(Sounds);
        h.Host.MakeCurrent();
        var player = NewPlayer(h.Host.GetSystem<AudioSystem>().GetClip("Jump"));
        player.Play();
        player.SceneObject.SetActive(false);
        // No step is taken in between, so the sound has to stop in the call that disables the
        // object and not on the next frame.
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// The cases are a file that does not exist, one with a bad value and one that is not complete
    /// JSON. They must end the same way for the caller.
    /// </summary>
    [Theory]
    [InlineData("Missing", "sounds/Missing.json")]
    [InlineData("Broken", "sounds/Broken.json")]
    [InlineData("Garbled", "sounds/Garbled.json")]
    public void UnreadableSound_IsNamedInOneWarning_AndAFallbackPlays(string name, string file)
    {
        using var h = HeadlessHost.WithContent(Sounds);
        h.Host.MakeCurrent();
        var audio = h.Host.GetSystem<AudioSystem>();
        var clip = audio.GetClip(name);
        // The second lookup returns the same fallback object, and the single warning counted below
        // shows that it does not report the problem again.
        Assert.Same(clip, audio.GetClip(name));
        Assert.True(clip.Length > 0);
        // Filtered by file name, so that unrelated warnings do not disturb the count.
        var warnings = h.Log.At(LogLevel.Warning).Where(e => e.Message.Contains(file)).ToList();
        Assert.Single(warnings);
        var player = NewPlayer(clip);
        player.Play();
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Validate_ListsEveryBadSoundFile_WithItsLine()
    {
        var errors = Emberhop.Engine.Content.ContentValidator.Validate(Emberhop.Engine.Content.ContentSet.FromMemory(Sounds));
        Assert.Contains(errors, e => e.File == "sounds/Broken.json" && e.Line == 1 && e.Message.Contains("waveform"));
        Assert.Contains(errors, e => e.File.EndsWith("Garbled.json"));
        Assert.Contains(errors, e => e.File == "sounds/Overflow.json" && e.Message.Contains("\"frequency\" must be a finite number"));
        Assert.DoesNotContain(errors, e => e.File.EndsWith("Jump.json"));
    }

    /// <summary>
    /// Values are held between 0 and 1, and NaN, which no comparison would catch, becomes full
    /// volume.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void ListenerVolume_IsClampedAndReachesTheDevice(float set, float expected)
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        // A new host starts at full volume, whatever an earlier case has set.
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = set;
        Assert.Equal(expected, AudioListener.Volume);
        Assert.Equal(expected, h.Host.GetSystem<AudioSystem>().Device.MasterVolume);
        // A device put in later starts with its own volume, so the system must hand over the
        // current one when it is assigned.
        var replaced = new SilentAudioDevice();
        h.Host.GetSystem<AudioSystem>().Device = replaced;
        Assert.Equal(expected, replaced.MasterVolume);
    }

    [Fact]
    public void Content_NamesAClipByItsSoundFile()
    {
        // Scene A names its clip with a plain string and scene B with an object holding a sound
        // key. B's sound does not exist.
        var files = new Dictionary<string, string>(Sounds)
        {
            ["scenes/A.json"] = """{ "objects": [ { "id": "s", "name": "S", "components": [ { "type": "AudioPlayer", "Clip": "Jump", "Volume": 0.5 } ] } ] }""",
            ["scenes/B.json"] = """{ "objects": [ { "id": "s", "name": "S", "components": [ { "type": "AudioPlayer", "Clip": {"sound": "Nope"} } ] } ] }""",
        };
        using var h = HeadlessHost.WithContent(files);
        var scene = h.LoadScene("A");
        var player = scene.GetRootObjects()[0].GetComponent<AudioPlayer>()!;
        Assert.Equal("Jump", player.Clip!.Name);
        Assert.Equal(0.5f, player.Volume);
        // A direct lookup falls back with a warning, but a scene that names a missing sound fails
        // to load.
        var e = Assert.Throws<Emberhop.Engine.Content.ContentException>(() => h.LoadScene("B"));
        Assert.Contains("no sound named 'Nope'", e.Message);
    }
}
