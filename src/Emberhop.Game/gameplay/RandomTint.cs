using Emberhop.Engine;
using Emberhop.Engine.Rendering;

/// <summary>
/// Varies the colours of renderers once, when the scene starts, so that scattered copies of one
/// template do not look stamped out. Colours go through property blocks: no material is copied.
/// </summary>
public class RandomTint : Behaviour
{
    /// <summary>The renderers to tint; when empty, every renderer on this object and below it.</summary>
    protected internal Renderer[]? _renderers;
    /// <summary>Colours to choose from at random; when empty, each renderer keeps its own colour.</summary>
    protected internal Color[]? _palette;
    /// <summary>Largest share by which brightness goes up or down (0.15 = ±15 %).</summary>
    protected internal float _brightness = 0.15f;

    [NonSerialized] private readonly MaterialPropertyBlock _block = new();

    protected override void OnStart()
    {
        var renderers = _renderers is { Length: > 0 } ? _renderers : GetComponentsInChildren<Renderer>();
        foreach (var renderer in renderers)
        {
            if (!renderer.IsAlive()) continue;
            var color = _palette is { Length: > 0 } ? _palette[Rng.Range(0, _palette.Length)] : renderer.EffectiveColor;
            float k = Rng.Range(1f - _brightness, 1f + _brightness);
            color = new Color(Math.Clamp(color.R * k, 0f, 1f), Math.Clamp(color.G * k, 0f, 1f), Math.Clamp(color.B * k, 0f, 1f), color.A);
            renderer.ChangeColor(color, _block);
        }
    }
}
