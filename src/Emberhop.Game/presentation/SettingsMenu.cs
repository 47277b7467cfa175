using Emberhop.Engine;

/// <summary>
/// The settings panel, opened from the pause panel: while open it hides <c>_hideWhileOpen</c> (the pause
/// card), and closing it, or closing the pause panel around it, shows that again.
/// </summary>
public class SettingsMenu : Behaviour
{
    internal SceneObject? _hideWhileOpen;

    public bool IsOpen => SceneObject.ActiveInHierarchy;

    public void Open()
    {
        if (_hideWhileOpen.IsAlive()) _hideWhileOpen.SetActive(false);
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    // Also runs when the pause panel closes with the settings still open: the next pause starts at its card.
    protected override void OnDisable()
    {
        SceneObject.SetActive(false);
        if (_hideWhileOpen.IsAlive()) _hideWhileOpen.SetActive(true);
    }
}
