namespace Emberhop.Engine.UI;

/// <summary>A control that runs <see cref="OnClick"/> when an accepted press is released over it.</summary>
public sealed class Button : Selectable
{
    private ResponseList _onClick = new();

    public ResponseList OnClick { get => _onClick; set => _onClick = value ?? new(); }

    /// <summary>Clicks the button from code, as a press and release would (nothing when not interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) HandleClick();
    }

    protected override void HandleClick() => UiElements.Invoke(_onClick, this);
}
