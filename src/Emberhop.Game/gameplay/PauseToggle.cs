using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>
/// Opens and closes a pause panel (the object carrying a <see cref="GamePauser"/>): from buttons, and
/// from <c>_key</c> (Esc) or the gamepad's Start, which toggle it. Reads the keys in real time, so they work
/// while paused. Esc used as back by an open sub-panel (settings) stays with that panel.
/// </summary>
public class PauseToggle : Behaviour
{
    internal SceneObject _panel = null!;
    internal Key _key = Key.Escape;

    private OpacityGroup? _group;
    private float _closedOpacity;

    public bool IsOpen => _panel.IsAlive() && _panel.ActiveSelf;

    protected override void OnCreate()
    {
        if (!_panel.IsAlive()) return;
        _group = _panel.GetComponent<OpacityGroup>();
        if (_group.IsAlive()) _closedOpacity = _group!.Opacity;
    }

    protected override void OnUpdate()
    {
        bool backUsed = GameHost.Current.FindSystem<UiSystem>()?.BackHandled ?? false;
        if ((Input.GetKeyDown(_key) && !backUsed) || Input.GetButtonDown(GamepadButton.Start)) Toggle();
    }

    public void Open()
    {
        if (IsOpen) return;
        // The panel's fade on enable goes towards the complement of the opacity it finds; a panel closed
        // after fading in would fade out on the next opening and leave the game frozen behind nothing.
        if (_group.IsAlive()) _group!.Opacity = _closedOpacity;
        _panel.SetActive(true);
    }

    public void Close() => _panel.SetActive(false);

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }
}
