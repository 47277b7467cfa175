/*
 * Checks that ButtonSounds plays the right clip for hovering, an accepted press and a refused
 * press, and when it keeps quiet. Make builds an object with a Button, an AudioPlayer and a
 * ButtonSounds, and hands the host to the test, which must dispose it. Two theories run the three
 * entry points by name through Call; the last test drives the same methods from scene content with
 * real pointer input.
 */
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.UI;

namespace Emberhop.Game.Tests.Presentation;

public class ButtonSoundsTests
{
    /// <summary>
    /// The object is inactive while the fields are assigned, so ButtonSounds first becomes active
    /// with its setup complete. With withButton false the Button component still exists; only the
    /// m_button reference is null.
    /// </summary>
    private static (HeadlessHost, ButtonSounds) Make(bool withButton, bool interactable)
    {
        var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var obj = new SceneObject("Button");
        obj.SetActive(false);
        var button = obj.AddComponent<Button>();
        button.Interactable = interactable;
        var player = obj.AddComponent<AudioPlayer>();
        var sounds = obj.AddComponent<ButtonSounds>();
        sounds.m_button = withButton ? button : null;
        sounds.m_audioSource = player;
        sounds.m_hoverSound = PresentationFixture.Clip("Hover");
        sounds.m_pressedSound = PresentationFixture.Clip("Press");
        sounds.m_failedPressedSound = PresentationFixture.Clip("Refused");
        obj.SetActive(true);
        return (h, sounds);
    }

    /// <summary>
    /// Pairs each entry point with the clip it should play. The names come from nameof, so renaming
    /// a method keeps the rows valid.
    /// </summary>
    public static TheoryData<string, string> EntryPoints => new()
    {
        { nameof(ButtonSounds.OnPointerEnter), "Hover" },
        { nameof(ButtonSounds.OnPointerDownSuccess), "Press" },
        { nameof(ButtonSounds.OnPointerDownFailure), "Refused" },
    };

    /// <summary>
    /// GetMethod sees public methods only and gives null for others, so the entry points must stay
    /// public and without overloads.
    /// </summary>
    private static void Call(ButtonSounds s, string entry) => typeof(ButtonSounds).GetMethod(entry)!.Invoke(s, null);

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void EntryPoint_PlaysItsClip_OnAnInteractableButton_OrWithNoButtonSet(string entry, string clip)
    {
        // The second pair has a Button that is not interactable but no m_button reference. It
        // still plays, so the decision rests on the reference and not on the component next to it.
        foreach (var (withButton, interactable) in new[] { (true, true), (false, false) })
        {
            var (h, sounds) = Make(withButton, interactable);
            // Disposes this round's host before the next pair creates another.
            using var _ = h;
            Call(sounds, entry);
            Assert.True(sounds.m_audioSource!.IsPlaying);
            Assert.Equal(clip, sounds.m_audioSource.Clip!.Name);
        }
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void EntryPoint_StaysSilent_WhenTheButtonIsNotInteractable(string entry, string clip)
    {
        // The clip name has no role in the silent case; the parameter is there because both
        // theories share EntryPoints.
        Assert.NotEmpty(clip);
        var (h, sounds) = Make(withButton: true, interactable: false);
        using var _ = h;
        Call(sounds, entry);
        Assert.False(sounds.m_audioSource!.IsPlaying);
    }

    [Fact]
    public void Reset_PointsAtThePlayerAndTheButtonOfItsOwnObject()
    {
        var (h, sounds) = Make(withButton: false, interactable: true);
        using var _ = h;
        // Starts from a foreign player and a null button, so both checks at the end fail unless
        // Reset assigns both fields.
        sounds.m_audioSource = new SceneObject("Elsewhere").AddComponent<AudioPlayer>();

        sounds.Reset();

        Assert.Same(sounds.GetComponent<AudioPlayer>(), sounds.m_audioSource);
        Assert.Same(sounds.GetComponent<Button>(), sounds.m_button);
    }

    [Fact]
    public void MissingClip_PlaysNothing_AndLeavesTheCurrentSound()
    {
        var (h, sounds) = Make(withButton: true, interactable: true);
        using var _ = h;
        // Starts the hover sound first, so there is something a missing clip could wrongly stop or
        // replace.
        sounds.OnPointerEnter();
        sounds.m_pressedSound = null;
        sounds.OnPointerDownSuccess();
        Assert.Equal("Hover", sounds.m_audioSource!.Clip!.Name);
        Assert.True(sounds.m_audioSource.IsPlaying);
    }

    [Fact]
    public void SecondPress_RestartsThePressSoundOnTheSamePlayer()
    {
        var (h, sounds) = Make(withButton: true, interactable: true);
        using var _ = h;
        // The second press comes at 0.8 seconds. At 1.3 the first run would have ended at 1.0, so
        // sound there means a restart; at 1.9 the second run, due to end at 1.8, is over.
        sounds.OnPointerDownSuccess();
        h.StepSeconds(0.8f);
        sounds.OnPointerDownSuccess();
        h.StepSeconds(0.5f);
        Assert.True(sounds.m_audioSource!.IsPlaying); // a second run of the one-second clip, not the first
        h.StepSeconds(0.6f);
        Assert.False(sounds.m_audioSource.IsPlaying);
    }

    /// <summary>
    /// The scene gives ButtonSounds no m_audioSource, yet the player is expected to be set once it
    /// is loaded. The button's anchors stretch it over the whole canvas, so the pointer lands on it
    /// without any layout sums.
    /// </summary>
    [Fact]
    public void PointerResponsesFromContent_PlayTheSounds_AsThePointerMovesAndPresses()
    {
        var files = new Dictionary<string, string>
        {
            ["sounds/UiHover.json"] = """{ "waveform": "sine", "frequency": 880, "duration": 0.5 }""",
            ["sounds/UiClick.json"] = """{ "waveform": "square", "frequency": 440, "duration": 0.5 }""",
            ["scenes/S.json"] = """
                { "objects": [
                  { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                    { "id": "b", "name": "Button", "components": [
                      { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                      { "type": "Image" },
                      { "type": "AudioPlayer" },
                      { "type": "Button",
                        "OnPointerEnter": [ { "target": { "ref": "b", "component": "ButtonSounds" }, "method": "OnPointerEnter" } ],
                        "OnPressAccepted": [ { "target": { "ref": "b", "component": "ButtonSounds" }, "method": "OnPointerDownSuccess" } ] },
                      { "type": "ButtonSounds", "m_button": { "ref": "b", "component": "Button" },
                        "m_hoverSound": "UiHover", "m_pressedSound": "UiClick" } ] } ] } ] }
                """,
        };
        using var h = HeadlessHost.WithContent(files);
        h.LoadScene("S");
        var sounds = EngineObject.FindObjectOfType<ButtonSounds>()!;

        h.Input.MovePointer(new(270, 480));
        h.Step();
        Assert.Equal("UiHover", sounds.m_audioSource!.Clip!.Name);

        // The hover clip is in the same player, so the press has to replace it.
        h.Input.PointerDown(new(270, 480));
        h.Step();
        Assert.Equal("UiClick", sounds.m_audioSource.Clip!.Name);
        Assert.True(sounds.m_audioSource.IsPlaying);
    }
}
