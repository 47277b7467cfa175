using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// A small state machine of boolean parameters driving procedural motion of a model: while the
/// <see cref="AirParameter"/> is true the model stretches along y; when it turns false the model squashes
/// and springs back; while grounded it bobs gently. The motion is applied to <see cref="Target"/> (the
/// model, a child of the object that moves) relative to the pose it had at creation, so tweens on the
/// object itself are left alone. Only the change it made last frame is undone each frame, so other code
/// may move or scale the same transform.
/// </summary>
public sealed class Animator : Behaviour
{
    private string[] _names = [];
    private bool[] _values = [];
    private Vector3 _appliedScale = Vector3.One;
    private float _appliedBob;
    private Transform? _driven;
    private float _stretch;          // current stretch, -squash .. +stretch
    private float _stretchVelocity;
    private float _bobPhase;

    /// <summary>Parameter names the machine has; setting any other logs a warning.</summary>
    public string[] Parameters { get; set; } = ["InAir"];
    /// <summary>The transform animated; null animates the object's own transform.</summary>
    public Transform? Target { get; set; }
    public string AirParameter { get; set; } = "InAir";
    /// <summary>Fraction of extra height while in the air.</summary>
    public float Stretch { get; set; } = 0.18f;
    /// <summary>Fraction of height lost at the moment of landing.</summary>
    public float Squash { get; set; } = 0.3f;
    /// <summary>Stiffness and damping of the spring that brings the pose back, per second.</summary>
    public float Stiffness { get; set; } = 220f;
    public float Damping { get; set; } = 14f;
    /// <summary>Idle bob height in world units and cycles per second (0 turns it off).</summary>
    public float BobHeight { get; set; } = 0.04f;
    public float BobSpeed { get; set; } = 1.2f;

    /// <summary>Current y scale factor of the target (1 at rest).</summary>
    public float CurrentStretch => 1f + _stretch;

    public bool GetBool(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && _values[i];
    }

    public void SetBool(string name, bool value)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Warning($"Animator has no parameter '{name}'", this);
            return;
        }
        bool was = _values[i];
        _values[i] = value;
        if (name == AirParameter && was && !value) _stretch = -Squash; // landing impact
    }

    public bool HasParameter(string name) => IndexOf(name) >= 0;

    private int IndexOf(string name)
    {
        EnsureParameters();
        for (int i = 0; i < _names.Length; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void EnsureParameters()
    {
        if (ReferenceEquals(_names, Parameters)) return;
        var old = _names;
        var oldValues = _values;
        _names = Parameters ?? [];
        _values = new bool[_names.Length];
        for (int i = 0; i < _names.Length; i++)
            for (int j = 0; j < old.Length; j++)
                if (old[j] == _names[i]) _values[i] = oldValues[j];
    }

    protected override void OnCreate()
    {
        EnsureParameters();
        _driven = Target.IsAlive() ? Target : Transform;
    }

    protected override void OnDisable()
    {
        if (_driven.IsAlive()) Apply(Vector3.One, 0f);
        _stretch = _stretchVelocity = 0;
    }

    protected override void OnLateUpdate() => Advance(GameTime.DeltaTime);

    /// <summary>Moves the pose on by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!_driven.IsAlive() || dt <= 0 || !float.IsFinite(dt)) return;
        bool inAir = GetBool(AirParameter);
        float goal = inAir ? Stretch : 0f;
        // Semi-implicit spring in steps of at most 0.01 s. It has settled well within a second, so a longer
        // frame (a large time scale) counts as one second: the steps stay bounded and stable.
        float springDt = MathF.Min(dt, 1f);
        float steps = MathF.Ceiling(springDt / 0.01f);
        float h = springDt / steps;
        for (int i = 0; i < steps; i++)
        {
            _stretchVelocity += ((goal - _stretch) * Stiffness - _stretchVelocity * Damping) * h;
            _stretch += _stretchVelocity * h;
        }
        float y = 1f + _stretch;
        float xz = 1f / MathF.Sqrt(MathF.Max(0.05f, y)); // keep the volume
        var scale = new Vector3(xz, y, xz);

        float bob = 0f;
        if (!inAir && BobHeight > 0 && BobSpeed > 0)
        {
            _bobPhase = (_bobPhase + dt * BobSpeed) % 1f;
            bob = (0.5f - 0.5f * MathF.Cos(_bobPhase * MathF.Tau)) * BobHeight;
        }
        Apply(scale, bob);
    }

    private void Apply(Vector3 scale, float bob)
    {
        var t = _driven!;
        t.LocalScale = t.LocalScale / _appliedScale * scale;
        t.LocalPosition += new Vector3(0, bob - _appliedBob, 0);
        _appliedScale = scale;
        _appliedBob = bob;
    }
}
