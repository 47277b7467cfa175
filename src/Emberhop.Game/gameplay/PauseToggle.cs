using Emberhop.Engine;

/// <summary>
/// Opens and closes a pause panel (the object carrying a <see cref="GamePauser"/>): from buttons, and
/// from <c>_key</c> (Esc), which toggles it. Reads the key in real time, so it works while paused.
/// </summary>
public class PauseToggle : Behaviour
{
    internal SceneObject _panel = null!;
    internal Key _key = Key.Escape;

    public bool IsOpen => _panel.IsAlive() && _panel.ActiveSelf;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(_key)) Toggle();
    }

    public void Open() => _panel.SetActive(true);

    public void Close() => _panel.SetActive(false);

    public void Toggle() => _panel.SetActive(!_panel.ActiveSelf);
}
