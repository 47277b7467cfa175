namespace Emberhop.Engine.Rendering;

/// <summary>
/// Something drawn with a material. Without a shared material the renderer makes its own at creation
/// from <see cref="Color"/>, <see cref="Lit"/> and <see cref="Transparent"/>. Reading <see cref="Material"/>
/// gives the renderer its own copy (changing it recolours this renderer only); a property block with
/// "_Color" overrides the colour without any copy.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _sharedMaterial;
    private Material? _own;
    // A copy of this object receives the same _own reference; only the renderer that made it may recolour it.
    [NonSerialized] private bool _ownIsMine;
    private readonly MaterialPropertyBlock _block = new();

    /// <summary>Colour of the renderer's own material when it has no shared one (read at creation).</summary>
    public Color Color { get; set; } = Color.White;
    public bool Lit { get; set; } = true;
    public bool Transparent { get; set; }

    /// <summary>The material drawn; several renderers may share it. Content sets it as "_sharedMaterial".</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _sharedMaterial;
        set { _sharedMaterial = value; _own = null; }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (_own is null || !_ownIsMine)
            {
                var source = _own ?? _sharedMaterial;
                _own = source is not null ? source.Copy() : Material.Create(Name, Color, Lit, Transparent);
                _ownIsMine = true;
            }
            return _own;
        }
        set { _own = value; _sharedMaterial = value; _ownIsMine = true; }
    }

    /// <summary>The colour to draw: the block's "_Color" if set, else the material's.</summary>
    public Color EffectiveColor =>
        _block.TryGetColor(MaterialPropertyBlock.ColorProperty, out var c) ? c : (SharedMaterial?.Color ?? Color);

    public bool EffectiveLit => SharedMaterial?.Lit ?? Lit;
    public bool EffectiveTransparent => (SharedMaterial?.Transparent ?? Transparent) || EffectiveColor.A < 0.999f;

    /// <summary>Copies this renderer's overrides into <paramref name="block"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block) => _block.CopyTo(block);

    /// <summary>Replaces this renderer's overrides with those of <paramref name="block"/>.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock block) => block.CopyTo(_block);

    public bool HasPropertyBlock => !_block.IsEmpty;

    protected override void OnCreate()
    {
        if (_sharedMaterial is null && _own is null)
        {
            _own = Material.Create(Name, Color, Lit, Transparent);
            _ownIsMine = true;
        }
    }
}
