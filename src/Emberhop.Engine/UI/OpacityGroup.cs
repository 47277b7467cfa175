namespace Emberhop.Engine.UI;

/// <summary>
/// Multiplies the opacity of its object's UI and everything under it (nested groups multiply), and can
/// take that part of the UI out of pointer input.
/// </summary>
public sealed class OpacityGroup : Behaviour
{
    private float _opacity = 1;
    private bool _interactable = true;
    private bool _blocksInput = true;
    private bool _ignoreInputWhenTransparent = true;

    [NonSerialized] private int _version;

    /// <summary>0 invisible to 1 opaque; clamped.</summary>
    public float Opacity
    {
        get => _opacity;
        set
        {
            value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (_opacity.Equals(value)) return;
            _opacity = value;
            _version++;
        }
    }

    /// <summary>When false, every selectable under the group refuses presses.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; _version++; } }
    }

    /// <summary>When false, the pointer passes through everything under the group.</summary>
    public bool BlocksInput
    {
        get => _blocksInput;
        set { if (_blocksInput != value) { _blocksInput = value; _version++; } }
    }

    /// <summary>When set, a group whose effective opacity is 0 lets the pointer through, so a faded-out panel cannot catch clicks.</summary>
    public bool IgnoreInputWhenTransparent
    {
        get => _ignoreInputWhenTransparent;
        set { if (_ignoreInputWhenTransparent != value) { _ignoreInputWhenTransparent = value; _version++; } }
    }

    /// <summary>The opacity after the enabled groups above are multiplied in.</summary>
    public float EffectiveOpacity
    {
        get
        {
            float a = Enabled ? Clamped : 1f;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<OpacityGroup>() is { IsActiveAndEnabled: true } g) a *= g.Clamped;
            return a;
        }
    }

    internal float Clamped => _opacity;

    internal int Version => _version;
}
