using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Talmet.Pooling;

/// <summary>
/// How a burning platform looks on its way out. It reads the platform's burn bar and chars the body's
/// renderers towards <c>_charColor</c> as the bar runs out, and when the platform burns away it plays a
/// burst from <c>_burstTemplate</c> where the platform stood. The bursts live in one pool per scene,
/// shared by every platform, so burning platforms away creates nothing once the pool is warm. It only
/// watches: the platform's timing is its own.
/// </summary>
public class BurnLook : Behaviour
{
    /// <summary>Name of the scene root that holds the shared burst pool.</summary>
    public const string PoolObjectName = "Burn Bursts";

    protected internal Inflamable? _platform;
    /// <summary>The visible body to char; the burn bar under it keeps its colour.</summary>
    protected internal Transform? _body;
    protected internal Color _charColor = new(0.17f, 0.11f, 0.08f);
    /// <summary>How far the body chars when the bar is empty, 0 to 1.</summary>
    protected internal float _maxChar = 0.85f;
    protected internal SceneObject? _burstTemplate;
    /// <summary>Bursts made ahead of time when the scene's pool is first set up.</summary>
    protected internal int _burstPoolSize = 2;
    /// <summary>Height of the burst above the platform's origin, in world units.</summary>
    protected internal float _burstHeight = 0.1f;

    [NonSerialized] private readonly List<Renderer> _renderers = new();
    [NonSerialized] private Color[] _baseColors = [];
    [NonSerialized] private readonly MaterialPropertyBlock _block = new();
    [NonSerialized] private readonly List<ParticleEffect> _emitters = new();
    [NonSerialized] private Action<Inflamable>? _onBurnedAway;
    [NonSerialized] private Pooler? _pool;
    [NonSerialized] private float _barFull;
    [NonSerialized] private float _char;

    /// <summary>How charred the body is now: 0 unburnt, 1 when the bar is empty.</summary>
    public float Char => _char;

    /// <summary>The scene's shared burst pool, once this platform has found or made it.</summary>
    public Pooler? BurstPool => _pool;

    protected override void OnCreate()
    {
        if (_body.IsAlive())
        {
            var bar = _platform.IsAlive() ? _platform._hpbar : null;
            foreach (var r in _body.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
                if (!bar.IsAlive() || !r.Transform.IsChildOf(bar)) _renderers.Add(r);
            _baseColors = new Color[_renderers.Count];
            for (int i = 0; i < _renderers.Count; i++) _baseColors[i] = _renderers[i].EffectiveColor;
        }
        if (_platform.IsAlive())
        {
            // The bar is hidden at creation but keeps its authored length: that length is "unburnt".
            if (_platform._hpbar.IsAlive()) _barFull = _platform._hpbar.LocalScale.X;
            _onBurnedAway = OnBurnedAway;
            _platform.BurnedAway += _onBurnedAway;
        }
    }

    // Found at start rather than at the burst, so the pool fills ahead of time, one burst a frame.
    protected override void OnStart() => _pool = FindOrMakePool();

    protected override void OnDestroy()
    {
        if (_platform.IsAlive() && _onBurnedAway is not null) _platform.BurnedAway -= _onBurnedAway;
    }

    protected override void OnUpdate()
    {
        float k = BarSpent();
        // Colours change only when the char moves by a visible step.
        if (MathF.Abs(k - _char) < 1f / 256f) return;
        _char = k;
        float t = k * k * (3f - 2f * k) * _maxChar;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsAlive()) continue;
            var c = Color.Lerp(_baseColors[i], _charColor, t);
            r.ChangeColor(new Color(c.R, c.G, c.B, _baseColors[i].A), _block);
        }
    }

    private float BarSpent()
    {
        var bar = _platform.IsAlive() ? _platform._hpbar : null;
        if (!bar.IsAlive() || !bar.SceneObject.ActiveSelf || _barFull <= 0f) return 0f;
        return Math.Clamp(1f - bar.LocalScale.X / _barFull, 0f, 1f);
    }

    private void OnBurnedAway(Inflamable platform)
    {
        _pool ??= FindOrMakePool();
        PooledEffects.Spawn(_pool, platform.Transform.Position + new Vector3(0f, _burstHeight, 0f), _emitters);
    }

    private Pooler? FindOrMakePool()
    {
        if (!_burstTemplate.IsAlive()) return null;
        if (SceneObject.Scene?.Find(PoolObjectName) is { } found && found.GetComponent<Pooler>() is { } shared) return shared;
        var holder = new SceneObject(PoolObjectName);
        var pool = holder.AddComponent<Pooler>();
        pool.m_template = _burstTemplate;
        pool.m_initialSize = Math.Max(0, _burstPoolSize);
        pool.m_setAsParent = true;
        return pool;
    }
}
