using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// A particle emitter (fire, splashes, geysers), simulated by the engine at the tween stage so it behaves
/// the same headless. Particles start at the object (within <see cref="Radius"/>), fly along the object's
/// up axis spread over a cone, fall under <see cref="Gravity"/>, and blend size and colour over their life.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private float _emitDebt;
    private float _elapsed;
    private bool _emitting;
    private bool _warnedCap;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 20f;
    /// <summary>Particles emitted at once when playback starts.</summary>
    public int Burst { get; set; }
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;
    /// <summary>Start speed in world units per second, varied by <see cref="SpeedRandomness"/> (0..1).</summary>
    public float Speed { get; set; } = 2f;
    public float SpeedRandomness { get; set; } = 0.3f;
    /// <summary>Half-angle of the emission cone around the object's up axis, degrees (180 = every direction).</summary>
    public float Spread { get; set; } = 25f;
    /// <summary>Radius of the sphere particles are born in, world units.</summary>
    public float Radius { get; set; }
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }
    /// <summary>Velocity lost per second (0 = none), for smoke and embers that slow down.</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = new(1f, 0.8f, 0.3f);
    public Color EndColor { get; set; } = new(1f, 0.2f, 0f, 0f);
    /// <summary>Seconds of emission; 0 emits until stopped.</summary>
    public float Duration { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Additive blending: glowing effects such as fire.</summary>
    public bool Additive { get; set; }
    /// <summary>Most particles alive at once; values above <see cref="MaxParticlesLimit"/> are held to it.</summary>
    public int MaxParticles { get; set; } = 256;

    /// <summary>The most particles any one effect keeps, whatever its settings say.</summary>
    public const int MaxParticlesLimit = 16_384;
    /// <summary>Advance by real time, unaffected by slow motion.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>True while emitting; particles already out live on after <see cref="Stop"/>.</summary>
    public bool IsPlaying => _emitting;

    /// <summary>True while emitting or while any particle is alive.</summary>
    public bool IsAlive => _emitting || _alive > 0;

    public int ParticleCount => _alive;

    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _alive);

    public float SizeAt(float life) => StartSize + (EndSize - StartSize) * life;
    public Color ColorAt(float life) => Color.Lerp(StartColor, EndColor, life);

    /// <summary>Starts emitting, on this effect and (by default) every effect below it.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            var effects = TakeScratch();
            SceneObject.CollectInChildren(effects, includeInactive: false);
            foreach (var e in effects) e.PlaySelf();
            ReturnScratch(effects);
        }
        else PlaySelf();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren)
        {
            var effects = TakeScratch();
            SceneObject.CollectInChildren(effects, includeInactive: true);
            foreach (var e in effects) e.StopSelf(clear);
            ReturnScratch(effects);
        }
        else StopSelf(clear);
    }

    // Effects start and stop on every geyser phase and landing: the lookup reuses one list per thread.
    [ThreadStatic] private static List<ParticleEffect>? t_scratch;

    private static List<ParticleEffect> TakeScratch()
    {
        var list = t_scratch ?? new List<ParticleEffect>();
        t_scratch = null;
        return list;
    }

    private static void ReturnScratch(List<ParticleEffect> list)
    {
        list.Clear();
        t_scratch = list;
    }

    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles at once (a splash), whether or not the effect is playing.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        EmitUpTo(count);
    }

    // Never loops past the free slots: a huge count or rate costs no more than a full effect.
    private void EmitUpTo(int count)
    {
        int n = Math.Min(count, _particles.Length - _alive);
        for (int i = 0; i < n; i++) Emit();
    }

    private void PlaySelf()
    {
        EnsureCapacity();
        _emitting = true;
        _elapsed = 0;
        _emitDebt = 0;
        EmitUpTo(Burst);
    }

    private void StopSelf(bool clear)
    {
        _emitting = false;
        if (clear) _alive = 0;
    }

    private void EnsureCapacity()
    {
        int cap = Math.Clamp(MaxParticles, 1, MaxParticlesLimit);
        if (MaxParticles > MaxParticlesLimit && !_warnedCap)
        {
            _warnedCap = true;
            Log.Warning($"ParticleEffect: MaxParticles {MaxParticles} is held to {MaxParticlesLimit}", SceneObject);
        }
        if (_particles.Length != cap)
        {
            var next = new Particle[cap];
            int keep = Math.Min(_alive, cap);
            Array.Copy(_particles, next, keep);
            _particles = next;
            _alive = keep;
        }
    }

    protected override void OnEnable()
    {
        RenderWorld.Add(RenderWorld.Of(this).Particles, this);
        if (PlayOnAwake && !_emitting) PlaySelf();
    }

    protected override void OnDisable()
    {
        RenderWorld.Of(this).Particles.Remove(this);
        _emitting = false;
        _alive = 0;
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = new Vector3(0, -Gravity * dt, 0);
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_alive];
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
        }
        if (!_emitting) return;
        _elapsed += dt;
        float emitTime = dt;
        if (Duration > 0 && _elapsed >= Duration)
        {
            emitTime = MathF.Max(0f, dt - (_elapsed - Duration));
            _emitting = false;
        }
        _emitDebt += Rate * emitTime;
        if (_emitDebt >= 1f)
        {
            // Whole particles owed are emitted into the free slots; what does not fit is dropped.
            float whole = MathF.Floor(_emitDebt);
            _emitDebt -= whole;
            EmitUpTo(whole >= int.MaxValue ? int.MaxValue : (int)whole);
        }
    }

    private void Emit()
    {
        if (_particles.Length == 0) EnsureCapacity();
        if (_alive >= _particles.Length) return;
        var t = Transform;
        var dir = ConeDirection(Spread);
        var world = Vector3.Transform(dir, t.Rotation);
        float speed = Speed * (1f + SpeedRandomness * Rng.Range(-1f, 1f));
        _particles[_alive++] = new Particle
        {
            Position = t.Position + (Radius > 0 ? Rng.InsideUnitSphere * Radius : Vector3.Zero),
            Velocity = world * speed,
            Age = 0,
            Lifetime = Lifetime * Rng.Range(0.8f, 1f),
        };
    }

    // A direction around local +y, uniform over the spherical cap of the given half-angle.
    private static Vector3 ConeDirection(float halfAngleDegrees)
    {
        float a = Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f;
        float cosMin = MathF.Cos(a);
        float y = cosMin + (1f - cosMin) * Rng.Range(0f, 1f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float phi = Rng.Range(0f, MathF.PI * 2f);
        return new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
    }
}
