/*
 * Plays shipped prefabs in small in-memory rooms, using key and gamepad taps, and checks focus,
 * panel visibility, time scale and stored preferences. Level builds the room with the HUD and the
 * pause panel, Tap sends one key and steps one frame, and OpenSettings walks from the game into
 * the settings. Hosts that are given the test's temporary directory keep their preferences there,
 * so a second host in the same test sees what the first one stored. Other tests cover the end
 * panels and the reduced motion setting.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Cameras;
using Emberhop.Engine.Content;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;

using Emberhop.Game.Tests.Gameplay;

namespace Emberhop.Game.Tests.Presentation;

/// <summary>The shipped pause panel and its settings, driven by keys as a player without a mouse would.</summary>
public class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty preference
    /// directory.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("emberhop-settings-").FullName;

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failed one, so an
        // IOException leaves the directory behind.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost Level()
    {
        var files = KeyboardAimTests.ShippedContent();
        // Adds a scene to the shipped files in memory. It holds only the two UI prefabs, so no
        // player or level reacts to the keys.
        files["scenes/Room.json"] = """
            { "objects": [ { "id": "hud", "prefab": "Hud" }, { "id": "pause", "prefab": "PausePanel" } ] }
            """;
        var h = new HeadlessHost(ContentSet.FromMemory(files), dataDirectory: _data);
        h.LoadScene("Room");
        h.StepFrames(3);
        return h;
    }

    /// <summary>
    /// The frame after each tap lets the UI handle it, so two taps in a row count as two presses
    /// and callers can assert at once.
    /// </summary>
    private static void Tap(HeadlessHost h, Key key)
    {
        h.Input.Tap(key);
        h.Step();
    }

    private static UiSystem Ui(HeadlessHost h) => h.Host.GetSystem<UiSystem>();
    private static string FocusName(HeadlessHost h) => Ui(h).Focused?.SceneObject.Name ?? "(none)";
    /// <summary>
    /// Inactive objects are included because the tests look up hidden panels. The first match by
    /// name wins, and a missing name throws.
    /// </summary>
    private static SceneObject Find(string name) => EngineObject.FindObjectsOfType<Transform>(includeInactive: true).First(t => t.SceneObject.Name == name).SceneObject;

    /// <summary>Esc, then down to the Settings button and Enter.</summary>
    private static void OpenSettings(HeadlessHost h)
    {
        Tap(h, Key.Escape);
        Assert.Equal("ResumeButton", FocusName(h));
        Tap(h, Key.Down);
        // Focus passes over one button between Resume and Settings, hence two taps.
        Tap(h, Key.Down);
        Assert.Equal("SettingsButton", FocusName(h));
        Tap(h, Key.Enter);
        Assert.True(Find("SettingsPanel").ActiveInHierarchy);
        Assert.False(Find("Card").ActiveSelf); // the pause card hides behind the settings
    }

    [Fact]
    public void Settings_OpenFromThePausePanel_AndBackReturnsToIt_ThenEscResumes()
    {
        using var h = Level();
        OpenSettings(h);
        Assert.Equal("Volume Slider", FocusName(h));
        Assert.Equal(0f, GameTime.TimeScale);

        // Each Escape closes one layer only: first the settings, with the game still paused, then
        // the pause panel, which lets time run again.
        Tap(h, Key.Escape);
        Assert.False(Find("SettingsPanel").ActiveSelf);
        Assert.True(Find("Card").ActiveInHierarchy);
        Assert.Equal("SettingsButton", FocusName(h));
        Assert.Equal(0f, GameTime.TimeScale);

        Tap(h, Key.Escape);
        Assert.False(Find("Panel").ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(Ui(h).HasFocusGroup);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void ResumingWithConfirm_DoesNotAlsoLaunchTheCharacter(Key confirm)
    {
        var files = KeyboardAimTests.ShippedContent();
        files["scenes/Room.json"] = """
            { "objects": [
              { "id": "player", "prefab": "Player", "position": [0, 0, 0] },
              { "id": "ground", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [6, 1, 6] } ] },
              { "id": "pause", "prefab": "PausePanel" }
            ] }
            """;
        using var h = new HeadlessHost(ContentSet.FromMemory(files), dataDirectory: _data);
        // The ground box is centred at y -0.5 and is 1 high, so its top is at y 0, where the
        // player is placed. The half second lets the player come to rest before pausing.
        h.LoadScene("Room");
        h.StepSeconds(0.5f);
        Tap(h, Key.Escape);
        Assert.Equal("ResumeButton", FocusName(h));
        Tap(h, confirm);
        Assert.False(Find("Panel").ActiveSelf);
        var player = EngineObject.FindObjectOfType<Player>()!;
        // The confirm key could also reach the game once the panel closes, so a few frames run to
        // give an unwanted launch time to show.
        h.StepFrames(3);
        Assert.False(player.InAir);
    }

    [Fact]
    public void TheGamepad_PausesWithStart_GoesBackWithEast_AndStartClosesEverything()
    {
        using var h = Level();
        h.Input.Tap(GamepadButton.Start);
        h.Step();
        Assert.True(Find("Panel").ActiveSelf);
        // Follows the same path as OpenSettings: two steps down to the Settings button, then South
        // to press it.
        foreach (var b in new[] { GamepadButton.DpadDown, GamepadButton.DpadDown, GamepadButton.South })
        {
            h.Input.Tap(b);
            h.Step();
        }
        Assert.True(Find("SettingsPanel").ActiveInHierarchy);
        h.Input.Tap(GamepadButton.East);
        h.Step();
        Assert.False(Find("SettingsPanel").ActiveSelf);
        Assert.True(Find("Panel").ActiveSelf);

        // Focus is back on the Settings button, so South opens the settings again. Start then
        // closes both layers in one press, where East closes only one.
        foreach (var b in new[] { GamepadButton.South, GamepadButton.Start })
        {
            h.Input.Tap(b);
            h.Step();
        }
        Assert.False(Find("Panel").ActiveSelf);
        Assert.True(Find("Card").ActiveSelf); // the next pause opens at its card again
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void EverySetting_IsAppliedAtOnce_AndStored_AndTheNextRunStartsWithIt()
    {
        // Leaving this block disposes the first host, as quitting would, before the file is read
        // and a second host opens the same directory.
        using (var h = Level())
        {
            OpenSettings(h);
            Tap(h, Key.Left);
            Tap(h, Key.Left);
            Assert.Equal(0.8f, h.Host.GetSystem<AudioSystem>().MasterVolume, 3);

            Tap(h, Key.Down);                    // sound
            Assert.Equal("Sound Toggle", FocusName(h));
            Tap(h, Key.Enter);
            // The switch mutes through the listener's volume and leaves the master volume alone,
            // so the second run can find 0.8 and silence together.
            Assert.Equal(0f, AudioListener.Volume);
            Tap(h, Key.Down);                    // vibration
            Tap(h, Key.Down);                    // reduce motion
            Assert.Equal("Reduce Motion Toggle", FocusName(h));
            Tap(h, Key.Enter);
            Assert.True(CameraMotion.Reduced);
            Tap(h, Key.Down);                    // fullscreen
            Tap(h, Key.Space);
            Assert.True(h.Host.Screen.FullScreen);
            Assert.True(h.Host.Screen.TakeFullScreenRequest());

            // The HUD's sound switch shows the change made here.
            var hudSound = EngineObject.FindObjectsOfType<AudioToggleButton>().First(t => t.SceneObject.Name == "Sound Toggle" && t.SceneObject.Transform.Parent!.SceneObject.Name != "Card");
            // Two objects are called Sound Toggle; the one whose parent is not Card belongs to the
            // HUD.
            Assert.False(hudSound._isOn);
        }

        var prefs = File.ReadAllText(Path.Combine(_data, PreferenceStore.FileName));
        Assert.Contains("\"MasterVolume\"", prefs);

        using (var h = Level())
        {
            Assert.Equal(0.8f, h.Host.GetSystem<AudioSystem>().MasterVolume, 3);
            Assert.Equal(0f, AudioListener.Volume);
            Assert.True(CameraMotion.Reduced);
            Assert.Equal(1, h.Host.Preferences.GetInt(GameSettings.FullscreenKey));
            // The fallback of -1 tells a stored 1 from a missing key. Focus passed over this
            // toggle, but it was never pressed.
            Assert.Equal(1, h.Host.Preferences.GetInt("Vibration", -1)); // untouched, same key as ever
        }
    }

    [Fact]
    public void ResetProgress_AsksFirst_CancelKeepsTheLevel_ConfirmGoesBackToTheFirstLevel()
    {
        using var h = Level();
        var level = h.Host.Assets.Get<IntVariable>("Level")!;
        // Any value other than zero works here, as it lets the reset be told from the starting
        // state.
        level.Value = 4;
        OpenSettings(h);
        // From the volume slider, five steps pass sound, vibration, reduce motion and fullscreen,
        // and end on the reset button.
        for (int i = 0; i < 5; i++) Tap(h, Key.Down);
        Assert.Equal("ResetProgressButton", FocusName(h));
        Tap(h, Key.Enter);
        Assert.True(Find("Reset Confirmation").ActiveInHierarchy);
        Assert.Equal("CancelResetButton", FocusName(h)); // the safe answer is the default

        Tap(h, Key.Escape);
        Assert.False(Find("Reset Confirmation").ActiveSelf);
        Assert.True(Find("SettingsPanel").ActiveInHierarchy); // back closes the question only
        Assert.Equal(4, level.Value);

        // Cancelling put focus back on the reset button, so Enter asks again. Focus starts on
        // Cancel, and Up moves it to Confirm.
        Tap(h, Key.Enter);
        Tap(h, Key.Up);
        Assert.Equal("ConfirmResetButton", FocusName(h));
        Tap(h, Key.Enter);
        Assert.Equal(0, level.Value);
        // The reset must also be stored: the fallback of -1 would show up if the key were missing.
        Assert.Equal(0, h.Host.Preferences.GetInt("Level", -1));
        h.Step();
        Assert.Contains(h.Log.Entries, e => e.Message.Contains("Progress reset"));
    }

    [Theory]
    [InlineData("Complete", "NextButton")]
    [InlineData("Failed", "RetryButton")]
    public void TheEndPanels_FocusTheirButton_AndEnterPressesIt(string panel, string button)
    {
        var files = KeyboardAimTests.ShippedContent();
        files["scenes/Room.json"] = """{ "objects": [ { "id": "end", "prefab": "EndPanels" } ] }""";
        using var h = new HeadlessHost(ContentSet.FromMemory(files), dataDirectory: _data);
        h.LoadScene("Room");
        h.Step();
        // The panel is switched on directly, so no level has to be won or lost. Half a second
        // passes before its focus is read.
        Find(panel).SetActive(true);
        h.StepSeconds(0.5f);
        Assert.Equal(button, FocusName(h));
        int clicks = 0;
        // The listener is added beside whatever the button already does, and one Enter must give
        // exactly one click.
        Find(button).GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        Tap(h, Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReducedMotion_StopsTheCameraShake_ButNotTheSlowMotion(bool reduced)
    {
        var files = KeyboardAimTests.ShippedContent();
        files["scenes/Room.json"] = """{ "objects": [ { "id": "cam", "prefab": "MainCamera" } ] }""";
        using var h = new HeadlessHost(ContentSet.FromMemory(files), dataDirectory: _data);
        h.LoadScene("Room");
        h.StepFrames(3);
        CameraMotion.Reduced = reduced;
        var cam = Camera.Main!;
        // The resting position is taken before the events are sent, so the distance measures only
        // what follows them.
        var rest = cam.Transform.Position;
        Emberhop.Engine.Messaging.EventBus.Dispatch(EventTags.CameraShake, 0);
        Emberhop.Engine.Messaging.EventBus.Dispatch(EventTags.SlowMotion, 0);
        float moved = 0f;
        for (int i = 0; i < 10; i++)
        {
            h.Step();
            // A shake can swing back through its resting point, so the largest distance over ten
            // frames is kept, not the last one.
            moved = MathF.Max(moved, System.Numerics.Vector3.Distance(rest, cam.Transform.Position));
        }
        // With reduced motion the camera must stay within 0.0001 units of rest; without it, it
        // must move further, which shows that the event does cause a shake.
        Assert.Equal(reduced, moved < 1e-4f);
        Assert.True(GameTime.TimeScale < 1f, "slow motion stays");
    }

    [Fact]
    public void ReducedMotion_DropsCameraJolts()
    {
        using var h = new HeadlessHost();
        var cam = new SceneObject("Cam").AddComponent<CameraImpulseListener>();
        h.Step();
        CameraMotion.Reduced = true;
        h.Host.GetSystem<CameraImpulseSystem>().Emit(new System.Numerics.Vector3(0, 1, 0), 0.3f, 10f);
        h.StepFrames(3);
        Assert.Equal(System.Numerics.Vector3.Zero, cam.Offset);
        // The same impulse is sent again with the setting off. The offset it causes shows that the
        // zero above came from the setting and not from an impulse that never reached the
        // listener.
        CameraMotion.Reduced = false;
        h.Host.GetSystem<CameraImpulseSystem>().Emit(new System.Numerics.Vector3(0, 1, 0), 0.3f, 10f);
        h.StepFrames(3);
        Assert.NotEqual(System.Numerics.Vector3.Zero, cam.Offset);
    }
}
