using System.Numerics;

namespace Emberhop.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and its children) a moving body. A dynamic body writes its
/// transform after each fixed step; moving the transform from code teleports it. A kinematic body
/// follows its transform and carries what rests on it.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _mass = 1f;
    private bool _freezeRotation;
    private float _drag;
    private float _angularDrag = 0.05f;

    [NonSerialized] internal PhysicsBody? _body;
    [NonSerialized] internal bool _reportedMass;
    [NonSerialized] private Vector3 _pendingVelocity;
    [NonSerialized] private Vector3 _pendingAngularVelocity;

    /// <summary>Whether gravity pulls the body. Switch it off for scripted flight.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; _body?.ApplySettings(); }
    }

    /// <summary>A kinematic body is moved only by its transform, not by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; _body?.ApplySettings(); }
    }

    /// <summary>Mass in kilograms; must be positive (other values are refused with an error).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            // Loaded content is checked when the body is built, as a copy of a prefab is.
            if (_created && (!(value > 0) || !float.IsFinite(value)))
            {
                Log.Error($"RigidBody on '{Name}': mass {value} is not positive; keeping {_mass}", SceneObject);
                return;
            }
            _mass = value;
            _body?.ApplyMass();
        }
    }

    /// <summary>Locks rotation so the body stays upright whatever hits it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; _body?.ApplySettings(); }
    }

    /// <summary>Slowing of the linear velocity, per second (0: none). Negative values count as 0.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = value; _body?.ApplySettings(); }
    }

    /// <summary>Slowing of the angular velocity, per second. Negative values count as 0.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; _body?.ApplySettings(); }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => _body is { } b ? b.GetVelocity() : _pendingVelocity;
        set { if (_body is { } b) b.SetVelocity(value); else _pendingVelocity = value; }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _body is { } b ? b.GetAngularVelocity() : _pendingAngularVelocity;
        set { if (_body is { } b) b.SetAngularVelocity(value); else _pendingAngularVelocity = value; }
    }

    /// <summary>Velocity given before the body joined the world; consumed when it joins.</summary>
    internal (Vector3 Linear, Vector3 Angular) TakePendingVelocity()
    {
        var v = (_pendingVelocity, _pendingAngularVelocity);
        _pendingVelocity = default;
        _pendingAngularVelocity = default;
        return v;
    }
}
