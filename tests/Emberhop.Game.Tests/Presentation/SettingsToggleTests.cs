/*
 * Runs the sound and vibration toggle buttons, and the sprite swap they build on, inside a
 * headless engine host. A host has to be current before stored values are seeded, and the values
 * have to be seeded before the toggle is built, because a toggle reads and applies its setting as
 * its object becomes active. From there the tests click, destroy or rebuild toggles and read back
 * the global state they drive: Preferences, AudioListener.Volume and Haptics.Enabled. The two
 * sprite objects show the same state on screen.
 */
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Haptics;
using Emberhop.Engine.UI;

namespace Emberhop.Game.Tests.Presentation;

public class SettingsToggleTests
{
    /// <summary>
    /// The object stays inactive while the button, the toggle and both sprites are put in place,
    /// since activation is what starts the toggle. Activating it earlier would start the toggle
    /// before its sprites were assigned.
    /// </summary>
    private static T Toggle<T>(string name) where T : SpriteSwapButton, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<Button>();
        var toggle = obj.AddComponent<T>();
        toggle._onSprite = Child(obj, "On");
        toggle._offSprite = Child(obj, "Off");
        obj.SetActive(true);
        return toggle;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>
    /// The host is made current before it is returned, so that the scene objects and static
    /// settings used next belong to it. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var h = new HeadlessHost();
        h.Host.MakeCurrent();
        return h;
    }

    /// <summary>
    /// A missing key counts as on, and so does a number above zero. The value written back is
    /// normalised: 7 is stored again as 1, and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void SoundToggle_StartsFromTheStoredValue_AppliesIt_AndWritesItBack(int? stored, bool on)
    {
        using var h = Host();
        if (stored is int s) Preferences.SetInt("Audio", s);

        var toggle = Toggle<AudioToggleButton>("Sound");

        Assert.Equal(on, toggle._isOn);
        // The fallback 99 is neither 0 nor 1, so a toggle that failed to write the key cannot pass
        // by way of the default.
        Assert.Equal(on ? 1 : 0, Preferences.GetInt("Audio", 99));
        Assert.Equal(on ? 1f : 0f, AudioListener.Volume);
        Assert.Equal(on, toggle._onSprite!.ActiveSelf);
        Assert.Equal(!on, toggle._offSprite!.ActiveSelf);
    }

    /// <summary>
    /// The threshold is the same as for sound, so 3 ends up stored as 1 and -1 as 0, but the effect
    /// lands on Haptics.Enabled instead of the volume.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void VibrationToggle_StartsFromTheStoredValue_AndSetsTheHapticsSwitch(int? stored, bool on)
    {
        using var h = Host();
        if (stored is int s) Preferences.SetInt("Vibration", s);

        var toggle = Toggle<VibrationToggleButton>("Vibration");

        Assert.Equal(on, toggle._isOn);
        Assert.Equal(on ? 1 : 0, Preferences.GetInt("Vibration", 99));
        Assert.Equal(on, Haptics.Enabled);
        Assert.Equal(on, toggle._onSprite!.ActiveSelf);
        Assert.Equal(!on, toggle._offSprite!.ActiveSelf);
    }

    [Fact]
    public void Click_OnTheSoundToggleStoredOff_TurnsSoundOn_AndLeavesVibrationAlone()
    {
        using var h = Host();
        // Both keys start at 0, so the single click below must move Audio to 1 while Vibration
        // keeps its 0.
        Preferences.SetInt("Audio", 0);
        Preferences.SetInt("Vibration", 0);
        var sound = Toggle<AudioToggleButton>("Sound");
        var vibration = Toggle<VibrationToggleButton>("Vibration");

        sound.GetComponent<Button>()!.Click();

        Assert.Equal(1, Preferences.GetInt("Audio"));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(sound._onSprite!.ActiveSelf);
        Assert.False(sound._offSprite!.ActiveSelf);
        Assert.Equal(0, Preferences.GetInt("Vibration"));
        Assert.False(Haptics.Enabled);

        // Two clicks take vibration from 0 to 1 and back to 0, and one click takes sound from 1 to
        // 0, so both settings end off.
        vibration.GetComponent<Button>()!.Click();
        vibration.GetComponent<Button>()!.Click();
        sound.GetComponent<Button>()!.Click();

        Assert.Equal(0, Preferences.GetInt("Audio"));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0, Preferences.GetInt("Vibration"));
        Assert.False(Haptics.Enabled);
    }

    [Fact]
    public void DestroyedToggle_LeavesTheGlobalSettings_AndTakesTheButtonsRunTimeListeners()
    {
        using var h = Host();
        var sound = Toggle<AudioToggleButton>("Sound");
        var vibration = Toggle<VibrationToggleButton>("Vibration");
        int others = 0;
        // The counter is shared by both buttons. The direct toggle calls that follow bypass the
        // buttons, so it is still 0 when the toggles are destroyed.
        foreach (var b in new[] { sound.GetComponent<Button>()!, vibration.GetComponent<Button>()! }) b.OnClick.AddListener(() => others++);
        sound.ToggleAudio();
        vibration.ToggleHaptics();

        // Only the components are destroyed. Their scene objects and buttons live on and can still
        // be clicked, which must neither switch the settings back on nor reach the counting
        // listeners.
        EngineObject.DestroyImmediate(sound);
        EngineObject.DestroyImmediate(vibration);
        sound.SceneObject.GetComponent<Button>()!.Click();
        vibration.SceneObject.GetComponent<Button>()!.Click();

        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0, Preferences.GetInt("Audio"));
        Assert.False(Haptics.Enabled);
        Assert.Equal(0, others);
    }

    [Fact]
    public void Toggle_WithoutAButton_SaysSo_AndStillAppliesTheStoredSetting()
    {
        using var h = Host();
        Preferences.SetInt("Audio", 0);
        // This object is active from the start, so adding the component starts it at once and the
        // volume can be checked without a step. It has no sprites either, yet only one error is
        // expected.
        var obj = new SceneObject("Bare");
        obj.AddComponent<AudioToggleButton>();

        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(1, h.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void SpriteSwapButton_OnItsOwn_FromContent_ShowsExactlyOneObjectPerState()
    {
        // The content wires the Toggle's change event to Refresh on the swap component, so no
        // Button is involved: setting IsOn alone has to switch which of the two objects is shown.
        const string scene = """
            { "objects": [
              { "id": "on", "name": "On" },
              { "id": "off", "name": "Off" },
              { "id": "sw", "name": "Swap", "components": [
                { "type": "Toggle", "OnValueChanged": [ { "target": { "ref": "sw", "component": "SpriteSwapButton" }, "method": "Refresh", "dynamic": true } ] },
                { "type": "SpriteSwapButton", "_onSprite": { "ref": "on" }, "_offSprite": { "ref": "off" } } ] } ] }
            """;
        using var h = HeadlessHost.WithContent(new Dictionary<string, string> { ["scenes/S.json"] = scene });
        h.LoadScene("S");
        var swap = EngineObject.FindObjectOfType<SpriteSwapButton>()!;
        var toggle = swap.GetComponent<Toggle>()!;

        toggle.IsOn = false;
        Assert.False(swap._onSprite!.ActiveSelf);
        Assert.True(swap._offSprite!.ActiveSelf);

        toggle.IsOn = true;
        Assert.True(swap._onSprite.ActiveSelf);
        Assert.False(swap._offSprite.ActiveSelf);
    }

    [Fact]
    public void StoredSetting_SurvivesARestartOfTheGame()
    {
        var dir = Directory.CreateTempSubdirectory("emberhop-toggle-").FullName;
        try
        {
            // The inner block disposes the first host before the second one opens the same
            // directory, so only what was saved there can carry over.
            using (var first = new HeadlessHost(dataDirectory: dir))
            {
                first.Host.MakeCurrent();
                // With nothing stored both toggles start on, so one call each stores them as off.
                Toggle<AudioToggleButton>("Sound").ToggleAudio();
                Toggle<VibrationToggleButton>("Vibration").ToggleHaptics();
            }
            // Declared inside the try, so it is disposed before the finally block deletes its
            // directory.
            using var second = new HeadlessHost(dataDirectory: dir);
            second.Host.MakeCurrent();
            // The engine's defaults hold until a toggle applies what is stored.
            Assert.Equal(1f, AudioListener.Volume);
            Assert.True(Haptics.Enabled);
            var toggle = Toggle<AudioToggleButton>("Sound");
            Assert.False(toggle._isOn);
            Assert.Equal(0f, AudioListener.Volume);
            // Building the sound toggle applies sound alone; haptics keep the default until the
            // vibration toggle is built on the next line.
            Assert.True(Haptics.Enabled);
            Assert.False(Toggle<VibrationToggleButton>("Vibration")._isOn);
            Assert.False(Haptics.Enabled);
        }
        finally { Directory.Delete(dir, true); }
    }
}
