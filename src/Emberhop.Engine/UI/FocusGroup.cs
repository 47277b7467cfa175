namespace Emberhop.Engine.UI;

/// <summary>
/// Makes the controls under its object reachable without a pointer while it is enabled: the arrow keys or
/// the d-pad move the focus, confirm (Enter, Space, the gamepad's south button) presses the focused control,
/// and back (Esc, Backspace, the east button) runs <see cref="OnBack"/>. The most recently enabled group
/// owns the keys; gameplay leaves them alone while any group is open.
/// </summary>
public sealed class FocusGroup : Behaviour
{
    private Selectable? _firstSelected;
    private ResponseList _onBack = new();

    [NonSerialized] internal Selectable? Focused;
    [NonSerialized] private UiSystem? _system;

    /// <summary>Focused when the group opens; the first control in hierarchy order when none.</summary>
    public Selectable? FirstSelected { get => _firstSelected; set => _firstSelected = value; }

    /// <summary>Runs on back; a group without responses lets the key through to the game (the pause key).</summary>
    public ResponseList OnBack { get => _onBack; set => _onBack = value ?? new(); }

    /// <summary>The control that has the focus in this group, if any.</summary>
    public Selectable? Current => Focused.IsAlive() ? Focused : null;

    protected override void OnEnable()
    {
        // Each opening starts from the configured control, as a freshly shown panel should.
        Focused = null;
        _system = GameHost.Current.GetSystem<UiSystem>();
        _system.PushGroup(this);
    }

    protected override void OnDisable() => _system?.RemoveGroup(this);

    /// <summary>Gives the focus to <paramref name="target"/> (a control under this group).</summary>
    public void Focus(Selectable target) => Focused = target;
}
