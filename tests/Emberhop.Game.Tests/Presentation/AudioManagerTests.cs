/*
 * Pins down AudioManager from two sides: how its single instance is found, replaced and warned
 * about, and how PlaySound picks a channel and sets it up. Most tests make a host current, build a
 * manager with a number of channels and named clips through PresentationFixture, and then read
 * _audioSources to see what changed. A few load scenes from content instead, to cover the path
 * from JSON to a playable sound. Log counts are part of the contract, so many tests also assert
 * how many warnings were written.
 */
using Emberhop.Engine;
using Emberhop.Engine.Audio;

namespace Emberhop.Game.Tests.Presentation;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because the instance
/// slot and AudioListener.Volume are static.
/// </summary>
[Collection(StaticsCollection.Name)]
public class AudioManagerTests
{
    private const string NotFound = "AudioManager isn't set, it might not be in the scene.";

    /// <summary>
    /// xUnit creates this class anew for each test case, so the reset runs before each of them.
    /// </summary>
    public AudioManagerTests() => StaticsCollection.Reset();

    [Fact]
    public void Instance_WithNoManager_WarnsOnceOverRepeatedCalls_AndAgainOnceAfterForget()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        Assert.False(AudioManager.IsExistInstance());
        Assert.Equal(0, h.Log.Count(LogLevel.Warning)); // asking never searches

        for (int i = 0; i < 3; i++) Assert.Null(AudioManager.Instance);
        Assert.Equal(1, h.Count(LogLevel.Warning, NotFound));

        var probe = new SceneObject("Probe").AddComponent<AudioManager>();
        Assert.Same(probe, AudioManager.Instance);
        // Forget runs while the manager is still alive, and then its object is destroyed, so later
        // lookups find nothing. The log count is cumulative: one warning from the first three
        // calls and one from the next three make 2.
        probe.Forget();
        DestroyImmediate(probe.SceneObject);
        for (int i = 0; i < 3; i++) Assert.Null(AudioManager.Instance);
        Assert.Equal(2, h.Count(LogLevel.Warning, NotFound));
    }

    private static void DestroyImmediate(EngineObject o) => EngineObject.DestroyImmediate(o);

    [Fact]
    public void Instance_FindsAManagerInTheScene_WhenTheSlotIsEmpty()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var manager = PresentationFixture.Manager(1);
        // Empties the slot while the manager lives on in the scene, so only a search can bring it
        // back.
        Singleton<AudioManager>.instance = null;
        Assert.False(AudioManager.IsExistInstance()); // asking does not go looking

        Assert.Same(manager, AudioManager.Instance);
        Assert.True(AudioManager.IsExistInstance());
        Assert.Equal(0, h.Log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Only the duplicate component is removed; its object and its audio players stay alive.
    /// Removal also empties the slot although the first manager held it, so the next read of
    /// Instance has to search again, and it finds the first one without a further warning.
    /// </summary>
    [Fact]
    public void SecondManager_IsRemovedWithAWarning_AndTheFirstStaysTheInstance()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var first = PresentationFixture.Manager(1, "Jump");
        var second = PresentationFixture.Manager(1, "Jump");
        var secondObject = second.SceneObject;

        var warning = Assert.Single(h.Log.At(LogLevel.Warning));
        Assert.Equal("Destroying duplicate AudioManager singleton!", warning.Message);
        Assert.Same(secondObject, warning.Context);

        h.Step(); // the duplicate goes at the end of the frame, and its removal empties the slot
        Assert.False(second.IsAlive());
        Assert.True(secondObject.IsAlive());
        Assert.All(second._audioSources, p => Assert.True(p.IsAlive()));
        Assert.False(AudioManager.IsExistInstance());
        Assert.Same(first, AudioManager.Instance);
        Assert.Equal(1, h.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void SceneChange_ClearsTheSlot_SoTheNextSceneManagerIsFound()
    {
        // Both scenes have the same content, so a stale reference to the manager of A could pass
        // for the one in B; the checks on IsAlive and NotSame rule that out.
        var scene = """{ "objects": [ { "name": "Audio", "components": [ { "type": "AudioManager" } ] } ] }""";
        using var h = HeadlessHost.WithContent(new Dictionary<string, string> { ["scenes/A.json"] = scene, ["scenes/B.json"] = scene });
        h.LoadScene("A");
        var a = AudioManager.Instance;
        h.LoadScene("B");
        var b = AudioManager.Instance;

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.False(a.IsAlive());
        Assert.NotSame(a, b);
        Assert.Equal(0, h.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void PlaySound_WithOnlyAName_PlaysOnTheFirstIdleChannel_AtPitchOneAndFullVolumeWithoutLoop()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var m = PresentationFixture.Manager(3, "Jump", "Land");
        // Channel 0 is made busy with its own clip so that it must be skipped. Channel 1 is idle
        // but carries leftover loop and volume values, which PlaySound has to overwrite with its
        // defaults. Channel 2 is idle too, and must stay so because the first idle channel wins.
        var busy = m._audioSources[0];
        busy.Clip = PresentationFixture.Clip("Busy");
        busy.Pitch = 2f;
        busy.Play();
        m._audioSources[1].Loop = true;
        m._audioSources[1].Volume = 0.2f;

        m.PlaySound("Jump");

        var used = m._audioSources[1];
        Assert.True(used.IsPlaying);
        Assert.Equal("Jump", used.Clip!.Name);
        Assert.False(used.Loop);
        Assert.Equal(1f, used.Pitch);
        Assert.Equal(1f, used.Volume);
        Assert.Equal("Busy", busy.Clip!.Name);
        Assert.False(m._audioSources[2].IsPlaying);
    }

    [Fact]
    public void PlaySound_WithAllChannelsBusy_IsDroppedAndChangesNoChannel()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var m = PresentationFixture.Manager(3, "Jump", "Land");
        // Each call takes the next idle channel, so three calls fill all three.
        for (int i = 0; i < 3; i++) m.PlaySound("Jump");

        m.PlaySound("Land", loop: true, volume: 0.5f);

        Assert.All(m._audioSources, s =>
        {
            Assert.True(s.IsPlaying);
            Assert.Equal("Jump", s.Clip!.Name);
            Assert.False(s.Loop);
            Assert.Equal(1f, s.Volume);
        });
        // No free channel is reported as null, and the dropped sound writes no warning.
        Assert.Null(m.GetAvailableAudioSource());
        Assert.Equal(0, h.Log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // sound switched off: still played, only inaudible
    public void Channel_BecomesFreeAgain_WhenItsClipHasFinished_ButALoopingOneStaysBusy(float listenerVolume)
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        AudioListener.Volume = listenerVolume;
        var m = PresentationFixture.Manager(2, "Jump");
        // The looping sound takes channel 0 and the single one channel 1. After 1.1 seconds the
        // clip has run out, so only channel 1 is free again.
        m.PlaySound("Jump", loop: true);
        m.PlaySound("Jump");
        Assert.Null(m.GetAvailableAudioSource());

        h.StepSeconds(1.1f);

        Assert.Same(m._audioSources[1], m.GetAvailableAudioSource());
        Assert.True(m._audioSources[0].IsPlaying);
    }

    [Fact]
    public void PlaySound_WithRandomPitch_StaysWithinHalfAPercent_AndAppliesLoopAndVolume()
    {
        // One channel is enough, because it is stopped at the end of each round. Without that Stop
        // the next PlaySound would find it busy and be dropped, and the loop would keep reading
        // the first pitch.
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var m = PresentationFixture.Manager(1, "Jump");
        var channel = m._audioSources[0];
        var pitches = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            m.PlaySound("Jump", loop: true, randomizePitch: true, volume: 0.25f);
            Assert.InRange(channel.Pitch, 0.995f, 1.005f);
            Assert.True(channel.Loop);
            Assert.Equal(0.25f, channel.Volume);
            pitches.Add(channel.Pitch);
            channel.Stop();
        }
        // A constant pitch of 1 would pass the range check, so this asks for more than ten
        // different values in fifty plays.
        Assert.True(pitches.Count > 10);
    }

    [Fact]
    public void PlaySound_WithAnUnknownName_LeavesTheChannelUntouched_AndWarnsOncePerName()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var m = PresentationFixture.Manager(1, "Jump");
        var channel = m._audioSources[0];
        // Loop is set beforehand so that a PlaySound which writes settings before looking up the
        // name would be caught resetting it to false.
        channel.Loop = true;

        // Names are case-sensitive, so "jump" does not match "Jump". Asked for twice it warns
        // once, and "Splash" adds its own warning, giving 2 in all.
        m.PlaySound("jump");
        m.PlaySound("jump");
        m.PlaySound("Splash");

        Assert.False(channel.IsPlaying);
        Assert.Null(channel.Clip);
        Assert.True(channel.Loop);
        Assert.Equal(1, h.Count(LogLevel.Warning, "AudioManager: no sound named 'jump' in the table"));
        Assert.Equal(2, h.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Table_WithARepeatedName_KeepsTheFirstRow_AndSaysSo()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var obj = new SceneObject("Audio");
        // The object stays inactive until both rows are assigned, because the table is read only
        // once and later changes are not seen.
        obj.SetActive(false);
        var player = obj.AddComponent<AudioPlayer>();
        var m = obj.AddComponent<AudioManager>();
        var first = PresentationFixture.Clip("first");
        m._audioSources = [player];
        m._audioClipInfos = [new("Jump", first), new("Jump", PresentationFixture.Clip("second"))];
        obj.SetActive(true);

        m.PlaySound("Jump");

        Assert.Same(first, player.Clip);
        Assert.Equal(1, h.Count(LogLevel.Warning, "AudioManager: the sound 'Jump' is in the table twice; the first row is used"));
    }

    [Fact]
    public void Table_IsReadOnceAtCreation_SoLaterRowsAreNotPlayable()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var m = PresentationFixture.Manager(1, "Jump");
        // Replaces the rows after the manager has read them. "Splash" therefore stays unknown and
        // leaves the only channel idle, and "Jump" still plays from the table built earlier.
        m._audioClipInfos = [new("Splash", PresentationFixture.Clip("Splash"))];

        m.PlaySound("Splash");
        Assert.False(m._audioSources[0].IsPlaying);
        m.PlaySound("Jump");
        Assert.Equal("Jump", m._audioSources[0].Clip!.Name);
    }

    [Fact]
    public void GetAudioSource_CollectsEveryPlayerBelowTheManager_InHierarchyOrder()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var m = PresentationFixture.Manager(3);
        var own = m.SceneObject.AddComponent<AudioPlayer>();
        // The expected order is captured before the list is emptied: the player on the manager's
        // own object first, then those below it. Assert.Equal compares element by element, so
        // order counts.
        var expected = new[] { own, m._audioSources[0], m._audioSources[1], m._audioSources[2] };
        m._audioSources = [];

        m.GetAudioSource();

        Assert.Equal(expected, m._audioSources);
    }

    /// <summary>
    /// Takes the level names from the scene folder, so a new Level*.json file is tested without a
    /// change here. xUnit fails a theory that has no data, so a folder without levels does not pass
    /// unnoticed.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var levels = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Emberhop.Testing.ShippedContent.Folder, "scenes"), "Level*.json"))
            levels.Add(Path.GetFileNameWithoutExtension(file));
        return levels;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void ShippedLevel_CarriesOneManagerWithEveryGameSound_AndAHapticsController(string level)
    {
        using var h = new HeadlessHost(Emberhop.Testing.ShippedContent.Load());
        h.LoadScene(level);
        h.Step();

        var manager = AudioManager.Instance;
        Assert.NotNull(manager);
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        // Assert.Contains returns the value stored under the key, so this checks both that the
        // name is in the table and that its clip is there.
        Assert.All(new[] { "Select", "Jump", "Land", "LevelFailed", "LevelSucceeded" },
            name => Assert.NotNull(Assert.Contains(name, (IDictionary<string, AudioClip?>)manager._audioClipDictionary)));
        Assert.NotNull(EngineObject.FindObjectOfType<HapticsController>());
    }

    /// <summary>
    /// Follows a sound from its file to a channel: the row's "Clip" names sounds/Jump.json, and
    /// _audioSources refers by id to the player on the same object.
    /// </summary>
    [Fact]
    public void SoundTable_FromContent_PlaysTheNamedSoundFile()
    {
        var files = new Dictionary<string, string>
        {
            ["sounds/Jump.json"] = """{ "waveform": "square", "frequency": 440, "duration": 0.2 }""",
            ["scenes/S.json"] = """
                { "objects": [ { "id": "audio", "name": "Audio", "components": [
                    { "type": "AudioPlayer" },
                    { "type": "AudioManager", "_audioSources": [ { "ref": "audio", "component": "AudioPlayer" } ],
                      "_audioClipInfos": [ { "Name": "Jump", "Clip": "Jump" } ] } ] } ] }
                """,
        };
        using var h = HeadlessHost.WithContent(files);
        h.LoadScene("S");

        AudioManager.Instance!.PlaySound("Jump");

        var player = AudioManager.Instance._audioSources[0];
        Assert.True(player.IsPlaying);
        Assert.Equal("Jump", player.Clip!.Name);
    }
}
