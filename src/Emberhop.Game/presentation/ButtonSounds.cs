using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.UI;

/// <summary>
/// Hover, press and refused-press sounds of a button, on the button's own audio player. Bind the three entry
/// points to the button's pointer-enter, press-accepted and press-refused responses.
/// </summary>
public class ButtonSounds : Behaviour
{
    internal Button? m_button;
    internal AudioPlayer? m_audioSource;
    internal AudioClip? m_hoverSound;
    internal AudioClip? m_pressedSound;
    internal AudioClip? m_failedPressedSound;

    /// <summary>Points the component at the player and the button of its own object, adding them when missing.</summary>
    public void Reset()
    {
        m_audioSource = GetComponent<AudioPlayer>() ?? SceneObject.AddComponent<AudioPlayer>();
        m_button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
    }

    // The player is required; content that leaves it unset means the one on this object.
    // The button is left as authored, since none means "always play".
    protected override void OnCreate()
    {
        if (!m_audioSource.IsAlive()) m_audioSource = GetComponent<AudioPlayer>() ?? SceneObject.AddComponent<AudioPlayer>();
    }

    public void OnPointerEnter() => PlaySound(m_hoverSound);

    public void OnPointerDownSuccess() => PlaySound(m_pressedSound);

    public void OnPointerDownFailure() => PlaySound(m_failedPressedSound);

    private void PlaySound(AudioClip? clip)
    {
        if (clip is null) return;
        if (m_button.IsAlive() && !m_button.Interactable) return;
        if (!m_audioSource.IsAlive()) return;
        m_audioSource.Clip = clip;
        m_audioSource.Play();
    }
}
