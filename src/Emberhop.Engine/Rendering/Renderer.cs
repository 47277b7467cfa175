namespace Emberhop.Engine.Rendering;

/// <summary>
/// Something drawn with a material. Without a shared material the renderer makes its own at creation
/// from <see cref="Color"/>, <see cref="Lit"/> and <see cref="Transparent"/>. Reading <see cref="Material"/>
/// gives the renderer its own copy (changing it recolours this renderer only); a property block with
/// "_Color" overrides the colour without any copy. Materials the renderer made for itself are released
/// when it is destroyed (with its scene), so loading level after level does not pile them up.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _sharedMaterial;
    private Material? _own;
    // A copy of this object receives the same _own reference; only the renderer that made it may recolour it.
    [NonSerialized] private bool _ownIsMine;
    // What this renderer created (its own material, copies read through Material): it releases them.
    [NonSerialized] private Material? _made;
    [NonSerialized] private List<Material>? _madeMore;
    private readonly MaterialPropertyBlock _block = new();

    /// <summary>Colour of the renderer's own material when it has no shared one (read at creation).</summary>
    public Color Color { get; set; } = Color.White;
    public bool Lit { get; set; } = true;
    public bool Transparent { get; set; }

    /// <summary>The material drawn; several renderers may share it.</summary>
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
                _own = Made(source is not null ? source.Copy() : Material.Create(Name, Color, Lit, Transparent));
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
            _own = Made(Material.Create(Name, Color, Lit, Transparent));
            _ownIsMine = true;
        }
    }

    protected override void OnDestroy()
    {
        var assets = GameHost.CurrentOrNull?.Assets;
        if (assets is null) return;
        if (_made is not null) assets.Unload(_made);
        if (_madeMore is not null) foreach (var m in _madeMore) assets.Unload(m);
        _made = null;
        _madeMore = null;
    }

    private Material Made(Material m)
    {
        if (_made is null) _made = m;
        else (_madeMore ??= new List<Material>(1)).Add(m);
        return m;
    }
}
