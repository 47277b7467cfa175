/*
 * Plays the shipped levels on a headless host and follows one action through the systems it
 * touches. Input, a moved character or a written asset goes in; character state, panels, clip
 * names and report lines come out. SoundLog replaces the audio device and keeps clip names in
 * order, GameSounds narrows them to the gameplay ones, and Finished reads the reports back from
 * the data folder. Tests usually start with OpenLevel1, note how many sounds have played, act, and
 * step until the result shows. Static state is reset before and after each test.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Services;
using Emberhop.Game.Tests.Architecture.Bindings;
using Emberhop.Game.Tests.Presentation;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>
/// Whole flows through the shipped levels, across the player, the platforms, the level flow, the sound manager
/// and the reports: one jump from press to landing, a fall into the water, a goal, and a scene replaced by the
/// next. The sound manager's slot is process-wide.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class SubsystemFlowTests : IDisposable
{
    /// <summary>
    /// The starting point for a drag. Aim comes from the distance moved from here.
    /// </summary>
    private static readonly Vector2 PressAt = new(270f, 600f);

    private readonly HeadlessHost _h = BindingFixture.ShippedContent();
    private readonly SoundLog _sounds = new();

    public SubsystemFlowTests()
    {
        StaticsCollection.Reset();
        // Set before any scene is loaded, so the log also holds the sounds of a level's opening.
        _h.Host.GetSystem<AudioSystem>().Device = _sounds;
    }

    public void Dispose()
    {
        // The host is taken down before the statics are reset, so whatever its teardown touches is
        // reset as well.
        _h.Dispose();
        StaticsCollection.Reset();
    }

    /// <summary>Passes every call to a silent device and keeps the names of the clips played, in order.</summary>
    private sealed class SoundLog : IAudioDevice
    {
        private readonly SilentAudioDevice _inner = new();
        public List<string> Played { get; } = new();
        public bool IsAudible => false;
        public float MasterVolume { get => _inner.MasterVolume; set => _inner.MasterVolume = value; }

        /// <summary>
        /// Notes the name, then returns the inner device's voice number unchanged, so later Stop
        /// and SetVoice calls refer to the right voice. Every clip is noted here, including ones
        /// the gameplay tests don't care about.
        /// </summary>
        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Played.Add(clip.Name);
            return _inner.Play(clip, volume, pitch, loop);
        }

        public void Stop(int voice) => _inner.Stop(voice);
        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
        public void SetVoice(int voice, float volume, float pitch) => _inner.SetVoice(voice, volume, pitch);
        public void Update(float realDelta) => _inner.Update(realDelta);
        public void Dispose() => _inner.Dispose();
    }

    /// <summary>The sounds played since <paramref name="from"/> that the gameplay itself names.</summary>
    private List<string> GameSounds(int from = 0) =>
        _sounds.Played.Skip(from).Where(n => n is "Select" or "Jump" or "Land" or "LevelFailed" or "LevelSucceeded").ToList();

    /// <summary>The game-finished reports written so far, as their "completed" flags and levels.</summary>
    private List<(bool Completed, string Level)> Finished() =>
        ReportLines.Read(_h.DataDirectory).Where(r => r.Event == "game_finished").Select(r => (r.Completed!.Value, r.Level)).ToList();

    /// <summary>
    /// Tests that jump or fall need a character standing on the ground, so this fails early if one
    /// second wasn't enough to settle.
    /// </summary>
    private Player OpenLevel1()
    {
        _h.LoadScene("Level1");
        _h.StepSeconds(1f); // the intro cover lifts and the character settles on the start platform
        var player = EngineObject.FindObjectOfType<Player>()!;
        Assert.False(player.InAir);
        return player;
    }

    /// <summary>
    /// The name may be a longer path below EndPanels, such as "Complete/Card/NextButton". It is
    /// looked up in the scene active at that moment, so call it again after a scene change.
    /// </summary>
    private SceneObject Panel(string name) => _h.Host.Scenes.ActiveSceneOrNull!.Find("EndPanels/" + name)!;

    public static TheoryData<string> LevelScenes()
    {
        var data = new TheoryData<string>();
        var build = Emberhop.Testing.ShippedContent.Load().Project.BuildList;
        // Index 0, the loading scene, is left out because it isn't a level.
        for (int i = 1; i < build.Count; i++) data.Add(build[i]);
        return data;
    }

    private static List<T> InScene<T>(Scene scene) where T : Component
    {
        var result = new List<T>();
        // Inactive objects are included, since closed panels and their controls must be found too.
        foreach (var root in scene.GetRootObjects()) result.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return result;
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void EveryLevelScene_CarriesItsOwnSoundManagerHapticsCharacterGoalListenersAndUi(string name)
    {
        var scene = _h.LoadScene(name);
        _h.Step();
        var audio = Assert.Single(InScene<AudioManager>(scene));
        // The static slot has to hold this scene's own manager and not one left from elsewhere.
        Assert.Same(audio, AudioManager.Instance);
        string[] table = Array.ConvertAll(audio._audioClipInfos, i => i.Name);
        // Checks that the five gameplay names are present; the table may hold others, but each
        // entry needs a clip.
        Assert.All(new[] { "Select", "Jump", "Land", "LevelFailed", "LevelSucceeded" }, s => Assert.Contains(s, table));
        Assert.All(audio._audioClipInfos, i => Assert.NotNull(i.Clip));
        Assert.Single(InScene<HapticsController>(scene));

        var player = Assert.Single(InScene<Player>(scene));
        // The follower moves the object it sits on, so it must be on the character itself to carry
        // it.
        Assert.Same(player.SceneObject, player._pathFollower!.SceneObject);
        Assert.True(player._view.IsAlive());
        // Aiming writes the path and the follower runs along it, so both must use one holder.
        Assert.Same(player._pathHolder, player._pathFollower.pathHolder);

        var channel = _h.Host.Assets.Get<EventNoParam>("LevelCompleted")!;
        // Raiser and listener meet only through the same asset instance, hence the checks by
        // reference for the character, the goal and at least one listener.
        Assert.Same(channel, player._levelCompletedEvent);
        Assert.All(InScene<EndLevelTrigger>(scene), t => Assert.Same(channel, t._levelCompletedEvent));
        Assert.NotEmpty(InScene<EndLevelTrigger>(scene));
        Assert.Contains(InScene<EventListenerNoParam>(scene), l => l.m_eventResponses.Any(r => ReferenceEquals(r.Event, channel)));
        Assert.NotEmpty(InScene<BindText>(scene));
        Assert.NotEmpty(InScene<AudioToggleButton>(scene));
        Assert.NotEmpty(InScene<VibrationToggleButton>(scene));
        Assert.Empty(_h.Log.At(LogLevel.Error));
        Assert.Empty(_h.Log.At(LogLevel.Warning));
    }

    [Fact]
    public void OneJump_PressAimsAtOnce_DragReaims_ReleaseLaunches_ThePathEndsInAFall_AndTheNextPlatformLands()
    {
        var player = OpenLevel1();
        var follower = player._pathFollower!;
        var line = player._trajectoryLineRenderer!;
        var marker = player._targetSprite!;
        // Marks the end of the sounds from opening the level, so later checks see only those of
        // the jump.
        int before = _sounds.Played.Count;
        int pathChanges = 0;
        // Counts how often the aim is rebuilt.
        player._pathHolder!.PathChanged += _ => pathChanges++;

        // 1. Press: "Select" and, in the same frame, a whole aim from a zero pull.
        _h.Input.PointerDown(PressAt);
        _h.Step();
        Assert.Equal(["Select"], GameSounds(before));
        Assert.Equal(1, pathChanges);
        Assert.True(line.Enabled);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(0f, player.YInput);

        // 2. Held: rebuilt every frame. Three quarters of a full pull aims 4.5 units ahead, at the next platform.
        float pull = 0.75f * 0.35f * _h.Host.Screen.Height;
        // A full pull is 0.35 of the screen height, so on a screen 1000 high this moves 262.5.
        // Moving towards smaller Y aims forward, along +Z.
        _h.Input.MovePointer(PressAt - new Vector2(0f, pull));
        _h.Step();
        _h.Step();
        // One rebuild from the press and one for each of the two held frames.
        Assert.Equal(3, pathChanges);
        Assert.Equal(0.75f, player.YInput, 3);
        Assert.Equal(Vector3.UnitZ, player.Direction);
        Assert.Equal(4.5f, marker.Transform.Position.Z, 2);

        // 3. Release: gravity off, "InAir", the follower runs, line and marker hidden, "Jump".
        _h.Input.PointerUp();
        _h.Step();
        Assert.True(player.InAir);
        Assert.False(player._rb!.UseGravity);
        Assert.True(player._animator!.GetBool("InAir"));
        Assert.True(follower.IsActive);
        Assert.False(line.Enabled);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(["Select", "Jump"], GameSounds(before));
        Assert.Equal(3, pathChanges); // no aim while in the air

        // 4. In flight the follower's speed comes from the profile and the path length, and it carries the character.
        float length = player._pathHolder.Path.Length;
        float z = player.Transform.Position.Z;
        _h.Step();
        // The curve, read at the completed share of the path, picks a speed between the two
        // limits, and longer paths are flown faster: a length of 8 multiplies the speed by 1.08.
        float expected = MathX.Lerp(player._minMaxSpeed.X, player._minMaxSpeed.Y,
            player._speedCurve!.Evaluate(follower.PathCompletionRatio)) * (length / 100f + 1f);
        Assert.Equal(expected, follower.speed, 3);
        Assert.True(player.Transform.Position.Z > z);

        // 5. Past the end of the path: gravity back on, the follower cleared, one log line.
        for (int i = 0; i < 300 && follower.IsActive; i++) _h.Step();
        // The loop above is capped at 300 steps, so a follower that never finishes fails here
        // instead of hanging the run.
        Assert.False(follower.IsActive);
        Assert.Equal(0f, follower.distanceTravelled);
        Assert.True(player._rb.UseGravity);
        Assert.Single(_h.Log.Entries, e => e.Message == "Path Completed ");

        // 6. The ground contact lands the character on the next platform.
        for (int i = 0; i < 300 && player.InAir; i++) _h.Step();
        Assert.False(player.InAir);
        Assert.False(player._animator.GetBool("InAir"));
        Assert.Equal(["Select", "Jump", "Land"], GameSounds(before));
        // Compared after rounding to whole units, since the exact landing spot within the platform
        // doesn't matter.
        Assert.Equal(4.5f, player.Transform.Position.Z, 0);
        // An ordinary landing must not count as the end of a level.
        Assert.Empty(Finished());
        Assert.False(player.IsDead);
    }

    [Fact]
    public void ALeapIntoTheWater_TakesTheWholeHealth_AndFailsTheLevel_ThroughTheChannelTheReportAndTheSound()
    {
        var player = OpenLevel1();
        var health = _h.Host.Assets.Get<FloatVariable>("PlayerHealth")!;
        var max = _h.Host.Assets.Get<FloatVariable>("PlayerMaxHealth")!;
        // Starting from full health is what makes the later zero mean that the water took all of
        // it at once.
        Assert.Equal(max.Value, health.Value);
        int before = _sounds.Played.Count;

        // Half a pull sideways to the left lands to the right of the start platform, in the water.
        float pull = 0.5f * 0.35f * _h.Host.Screen.Height;
        _h.Input.PointerDown(PressAt);
        // The press needs a frame of its own before the pointer moves, and the move needs one
        // before the release, so that the launch uses the dragged aim.
        _h.Step();
        _h.Input.MovePointer(PressAt + new Vector2(-pull, -pull));
        _h.Step();
        _h.Input.PointerUp();
        for (int i = 0; i < 400 && !player.IsDead; i++) _h.Step();

        Assert.True(player.IsDead);
        // The damage equals the maximum, so nothing is left whatever the maximum is.
        Assert.Equal(max.Value - max.Value, health.Value);
        Assert.True(player._view!._deathVFX!.ActiveSelf);
        Assert.False(player._view.SceneObject.ActiveSelf);
        // The report carries the level number counted from 0, so Level1 is "0".
        Assert.Equal([(false, "0")], Finished());
        var sounds = GameSounds(before);
        // "Land" comes before the failure: touching down in the water is still heard as a landing.
        Assert.Equal(["Select", "Jump", "Land", "LevelFailed"], sounds);
        _h.StepSeconds(1.5f);
        Assert.True(Panel("Failed").ActiveSelf);
        Assert.False(Panel("Complete").ActiveSelf);
        Assert.Equal(0, _h.Host.Assets.Get<IntVariable>("Level")!.Value);
    }

    /// <summary>
    /// Each row names a scene, the Z position of a burnable platform in it and the level number
    /// expected in the report, which is one less than the number in the scene's name.
    /// </summary>
    [Theory]
    [InlineData("Level2", 9f, "1")]    // burns away and lets the character drop
    [InlineData("Level3", 5.2f, "2")]  // floating: sinks with the character on it
    public void StayingOnABurnablePlatform_SetsItBurning_AndWhenItBurnsAway_TheWaterBelowEndsTheLevel(string scene, float z, string level)
    {
        _h.LoadScene(scene);
        _h.StepSeconds(1f);
        var player = EngineObject.FindObjectOfType<Player>()!;
        // Picks the platform by its Z position within 0.01. Single throws if none or more than one
        // matches, so moving a platform in the level data breaks the test here.
        var platform = _h.Host.Scenes.ActiveSceneOrNull!.GetRootObjects().Single(o => o.GetComponent<Inflamable>() is not null
            && MathF.Abs(o.Transform.Position.Z - z) < 0.01f);
        // Dropped from one unit above, so that a real contact starts the landing and, with it, the
        // burning.
        player.Transform.Position = platform.Transform.Position + new Vector3(0f, 1f, 0f);
        int before = _sounds.Played.Count;
        // Stops at the first gameplay sound, which the next check requires to be the landing.
        for (int i = 0; i < 120 && GameSounds(before).Count == 0; i++) _h.Step();
        Assert.Equal(["Land"], GameSounds(before));
        Assert.False(player.IsDead);

        _h.StepSeconds(1f);
        Assert.True(platform.Find("Fire")!.ActiveSelf);
        // Fire alone doesn't kill; the character is lost only once the platform no longer holds it
        // above the water.
        Assert.False(player.IsDead);

        for (int i = 0; i < 600 && !player.IsDead; i++) _h.Step();
        Assert.True(player.IsDead);
        // Accepts either outcome, a destroyed platform or one that is switched off.
        Assert.False(platform.IsAlive() && platform.ActiveInHierarchy);
        Assert.Equal([(false, level)], Finished());
        Assert.Equal("LevelFailed", GameSounds(before)[^1]);
        _h.StepSeconds(1.5f);
        Assert.True(Panel("Failed").ActiveSelf);
    }

    [Fact]
    public void ReachingTheGoal_CompletesTheLevelOneSecondLater_AndTheResponsesAdvanceTheLevelNumber()
    {
        var player = OpenLevel1();
        var level = _h.Host.Assets.Get<IntVariable>("Level")!;
        var channel = _h.Host.Assets.Get<EventNoParam>("LevelCompleted")!;
        int raises = 0;
        var recorder = new SceneObject("Recorder");
        // Kept inactive while it is put together, so the listener is first enabled with its
        // response list already in place and subscribes to the channel.
        recorder.SetActive(false);
        var response = new ResponseList();
        response.AddListener(() => raises++);
        recorder.AddComponent<EventListenerNoParam>().m_eventResponses =
            [new EventListenerNoParam.EventResponse { Event = channel, Response = response }];
        recorder.SetActive(true);
        int before = _sounds.Played.Count;

        player.Transform.Position = EngineObject.FindObjectOfType<EndLevelTrigger>()!.Transform.Position;
        // Together with the 0.2 s step below this brackets the delay: nothing at 0.9 s, and the
        // event, the sound and the report by 1.1 s.
        _h.StepSeconds(0.9f);
        Assert.Equal(0, raises);
        Assert.Empty(Finished());
        Assert.DoesNotContain("LevelSucceeded", GameSounds(before));

        _h.StepSeconds(0.2f);
        Assert.Equal(1, raises);
        Assert.Contains("LevelSucceeded", GameSounds(before));
        Assert.DoesNotContain("LevelFailed", GameSounds(before));
        Assert.Equal([(true, "0")], Finished());
        Assert.Equal(1, level.Value); // the scene's response counted the level
        Assert.Equal("Level1", _h.Host.Scenes.ActiveSceneOrNull!.Name); // advancing waits for the player

        // The panel is checked only later, about 1.7 s after the goal was touched.
        _h.StepSeconds(0.6f);
        Assert.True(Panel("Complete").ActiveSelf);
        Panel("Complete/Card/NextButton").GetComponent<Emberhop.Engine.UI.Button>()!.Click();
        _h.StepFrames(2);
        Assert.Equal("Level2", _h.Host.Scenes.ActiveSceneOrNull!.Name);
    }

    /// <summary>
    /// The argument selects the way out: "pause" takes the pause panel, anything else is used as a
    /// button path below EndPanels.
    /// </summary>
    [Theory]
    [InlineData("Failed/Card/RetryButton")]  // at once, while the death's slow motion still runs
    [InlineData("pause")]                     // from the pause panel, with time stopped
    public void LeavingALevelWhileTimeIsSlowedOrStopped_StartsTheNextAtFullSpeed(string how)
    {
        OpenLevel1();
        // Slow motion may change the physics step as well as the time scale, so the normal value
        // is noted before either way out.
        float fixedStep = GameTime.FixedDeltaTime;
        var root = _h.Host.Scenes.ActiveSceneOrNull!;
        if (how == "pause")
        {
            root.Find("PausePanel/PauseButton")!.GetComponent<Emberhop.Engine.UI.Button>()!.Click();
            _h.Step();
            Assert.Equal(0f, GameTime.TimeScale);
            root.Find("PausePanel/Panel/Card/RestartButton")!.GetComponent<Emberhop.Engine.UI.Button>()!.Click();
        }
        else
        {
            _h.Host.Assets.Get<FloatVariable>("PlayerHealth")!.Value = 0f;
            // Lets the death take effect and slow time, while leaving far too little time for it
            // to wear off.
            _h.StepFrames(3);
            Assert.True(GameTime.TimeScale < 1f, "the death slows time");
            Panel(how).GetComponent<Emberhop.Engine.UI.Button>()!.Click();
        }
        _h.StepFrames(2);

        Assert.NotSame(root, _h.Host.Scenes.ActiveSceneOrNull);
        Assert.Equal("Level1", _h.Host.Scenes.ActiveSceneOrNull!.Name);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(fixedStep, GameTime.FixedDeltaTime);
        // Catches a slow-motion effect from the old scene that would outlive it and change the
        // scale after the restart.
        _h.StepSeconds(2f);
        Assert.Equal(1f, GameTime.TimeScale);
        // Also shows that health is refilled on reload, as the zero written above sits in an asset
        // that outlives the scene.
        Assert.False(EngineObject.FindObjectOfType<Player>()!.IsDead);
    }

    [Fact]
    public void QuittingFromThePausePanel_EndsTheRun_AndItsTeardownWritesNothing()
    {
        var player = OpenLevel1();
        var root = _h.Host.Scenes.ActiveSceneOrNull!;
        _h.Host.Preferences.SetInt("Audio", 1); // a store with something in it
        string prefs = Path.Combine(_h.DataDirectory, "preferences.json");
        string reports = Path.Combine(_h.DataDirectory, GameReports.FileName);
        // Read straight after SetInt, so this relies on a preference reaching the disk at the
        // moment it is set.
        string storedBefore = File.ReadAllText(prefs);
        string reportsBefore = File.ReadAllText(reports);

        root.Find("PausePanel/PauseButton")!.GetComponent<Emberhop.Engine.UI.Button>()!.Click();
        _h.Step();
        root.Find("PausePanel/Panel/Card/QuitButton")!.GetComponent<Emberhop.Engine.UI.Button>()!.Click();
        Assert.True(_h.Host.QuitRequested);
        // Taken after the click, so a sound made by the button itself is allowed and only the
        // teardown has to be silent.
        int soundsAtQuit = _sounds.Played.Count;
        // Disposed by hand, so the files and the sound log can be compared while the test still
        // runs.
        _h.Host.Dispose();

        Assert.False(player.IsAlive());
        Assert.Equal(storedBefore, File.ReadAllText(prefs));
        Assert.Equal(reportsBefore, File.ReadAllText(reports));
        Assert.Equal(soundsAtQuit, _sounds.Played.Count);
        Assert.Empty(_h.Log.At(LogLevel.Error));
    }

    [Fact]
    public void ReplacingALevel_LeavesNoOldSubscriber_OnTheAssetsThatOutliveIt()
    {
        var first = OpenLevel1();
        var channel = _h.Host.Assets.Get<EventNoParam>("LevelCompleted")!;
        var health = _h.Host.Assets.Get<FloatVariable>("PlayerHealth")!;
        // A fair measure only as long as Level1 and Level2 have the same number of listeners on
        // this channel.
        int listeners = channel.Listeners.Count;

        _h.Input.Tap(Key.N);
        _h.StepSeconds(1f);
        Assert.Equal("Level2", _h.Host.Scenes.ActiveSceneOrNull!.Name);
        Assert.False(first.IsAlive());
        Assert.Same(health, _h.Host.Assets.Get<FloatVariable>("PlayerHealth"));
        Assert.Same(channel, _h.Host.Assets.Get<EventNoParam>("LevelCompleted"));
        Assert.Equal(listeners, channel.Listeners.Count);
        // An equal count could still hide a destroyed listener standing in for a missing one, so
        // each is checked for being alive.
        Assert.All(channel.Listeners, l => Assert.True(l.IsAlive()));
        var audio = AudioManager.Instance;
        Assert.True(audio.IsAlive());
        Assert.Equal("Level2", audio!.SceneObject.Scene!.Name);

        // Only the new character answers a change of health: one death, one report, one failure sound.
        int before = _sounds.Played.Count;
        health.Value = 0f;
        // No frame is stepped after the write: the death, the report and the sound all follow
        // within the assignment. A leftover character would add a second report here.
        Assert.Equal([(false, "1")], Finished());
        Assert.Single(GameSounds(before), "LevelFailed");
        Assert.DoesNotContain(_h.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
