using System.Numerics;

using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Emberhop.Engine.Physics;

/// <summary>
/// The physics of one host: a single Jitter2 world stepped single-threaded and deterministically at the
/// fixed step, after the behaviours' OnFixedUpdate. When its callbacks run is one of the lifecycle rules
/// written on <see cref="SceneGraph"/>.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    private readonly Jitter2.World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _fresh = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _staticBodies = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private int _nextColliderId;
    private bool _configured;
    private Content.ProjectSettings _project = null!;
    // Per layer, the layers it collides with; the project's matrix does not change while it runs.
    // Read by the pair filter, so kept small and hot.
    private readonly uint[] _collisionMasks = new uint[32];

    public PhysicsSystem()
    {
        _world = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
            // Sleeping bodies stop reporting trigger overlaps, which would read as exits.
            AllowDeactivation = false,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        _rayPre = RayPre;
        _onBeginCollide = OnBeginCollide;
    }

    /// <summary>Gravity in world units per second squared; the project's gravity on y by default.</summary>
    public Vector3 Gravity
    {
        get { EnsureConfigured(); return _world.Gravity; }
        set { EnsureConfigured(); _world.Gravity = value; }
    }

    /// <summary>Whether ray casts with <see cref="QueryTriggers.Default"/> hit trigger colliders. True by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies in the world, static collider groups included.</summary>
    public int BodyCount => _bodies.Count;

    internal Jitter2.World JitterWorld => _world;

    // ---- registration -------------------------------------------------------------------------

    // Colliders and bodies join the world while enabled on active objects: the host's activation notices
    // say when, so neither needs registration code of its own.
    protected internal override void OnComponentActivated(Component component)
    {
        if (component is Collider c) AddCollider(c);
        else if (component is RigidBody rb) AddRigidBody(rb);
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is Collider c) RemoveCollider(c);
        else if (component is RigidBody rb) RemoveRigidBody(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (c._body is not null) return;
        if (c._physicsId == 0) c._physicsId = ++_nextColliderId;
        var rb = FindRigidBody(c.SceneObject);
        var body = rb?._body ?? GetOrCreateStaticBody(c.SceneObject);
        Attach(body, c);
        ApplyMass(body);
    }

    internal void RemoveCollider(Collider c)
    {
        var body = c._body;
        if (body is null) return;
        QueueExitsOf(c);
        Detach(c);
        if (body.Rb is null && body.Colliders.Count == 0) DestroyBody(body);
        else ApplyMass(body);
    }

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb._body is not null) return;
        var j = _world.CreateRigidBody();
        var body = new PhysicsBody(this, rb.Transform, rb, j);
        AddBody(body);
        rb._body = body;
        var (v, w) = rb.TakePendingVelocity();
        ApplySettings(body);
        PlaceDirectly(body);

        // Colliders already registered below this body (as statics or on an outer body) move over to it.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c._body is null || c._body == body || FindRigidBody(c.SceneObject) != rb) continue;
            var old = c._body;
            Detach(c);
            if (old.Rb is null && old.Colliders.Count == 0) DestroyBody(old);
            else ApplyMass(old);
            Attach(body, c);
        }
        ApplyMass(body);
        if (body.J.MotionType != MotionType.Static)
        {
            j.Velocity = v;
            j.AngularVelocity = w;
        }
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var body = rb._body;
        if (body is null) return;
        rb._body = null;
        var orphans = body.Colliders.ToArray();
        foreach (var c in orphans) Detach(c);
        DestroyBody(body);
        // The colliders stay in the world, on an outer body or as statics; their trigger pairs carry on.
        foreach (var c in orphans) AddCollider(c);
    }

    private static RigidBody? FindRigidBody(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb is { _body: not null }) return rb;
        }
        return null;
    }

    private PhysicsBody GetOrCreateStaticBody(SceneObject obj)
    {
        if (_staticBodies.TryGetValue(obj, out var body)) return body;
        var j = _world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        body = new PhysicsBody(this, obj.Transform, null, j);
        _staticBodies[obj] = body;
        AddBody(body);
        PlaceDirectly(body);
        return body;
    }

    private void AddBody(PhysicsBody body)
    {
        EnsureConfigured();
        _bodies.Add(body);
        _fresh.Add(body);
        body.J.BeginCollide += _onBeginCollide;
    }

    private void EnsureConfigured()
    {
        // Host is assigned after construction, so the project's gravity is read on first use.
        if (_configured) return;
        _configured = true;
        _project = Host.Project;
        for (int a = 0; a < 32; a++)
        {
            uint mask = 0;
            for (int b = 0; b < 32; b++) if (_project.LayersCollide(a, b)) mask |= 1u << b;
            _collisionMasks[a] = mask;
        }
        _world.Gravity = new JVector(0, Host.Project.Gravity, 0);
    }

    private void DestroyBody(PhysicsBody body)
    {
        foreach (var s in body.J.Shapes) _byShape.Remove(s.ShapeId);
        body.J.BeginCollide -= _onBeginCollide;
        _world.Remove(body.J);
        _bodies.Remove(body);
        _fresh.Remove(body);
        if (body.Rb is null) _staticBodies.Remove(body.Transform.SceneObject, out _);
    }

    private void Attach(PhysicsBody body, Collider c)
    {
        body.Colliders.Add(c);
        c._body = body;
        RefreshLayer(c);
        AddShape(body, c);
    }

    private void RefreshLayer(Collider c)
    {
        int layer = c.SceneObject.Layer & 31;
        c._layerBit = 1u << layer;
        if (c._shape is { } shape) PairRules.Set(shape, PairRules.For(c), c);
    }

    /// <summary>The object's layer changed: its colliders in the world filter by the new one from now on.</summary>
    internal static void LayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { _body: { } body } c) continue;
            uint bit = c._layerBit;
            body.System.RefreshLayer(c);
            if (c._layerBit != bit) body.System.PairRulesChanged(c);
        }
    }

    /// <summary>
    /// A collider's layer or trigger flag changed. The filter only judges pairs that are not touching
    /// yet, so the shape is made again: contacts it had under the old rules (a ball resting on a floor
    /// that became a trigger) would otherwise hold on.
    /// </summary>
    internal void PairRulesChanged(Collider c)
    {
        if (c._body is not { } body || c._shape is null) return;
        RemoveShape(body, c);
        AddShape(body, c);
        ApplyMass(body);
    }

    private void Detach(Collider c)
    {
        if (c._body is not { } body) return;
        RemoveShape(body, c);
        body.Colliders.Remove(c);
        c._body = null;
    }

    // ---- shapes and settings ------------------------------------------------------------------

    // Shapes are added and removed one collider at a time: a body's other shapes keep their contacts.
    private void AddShape(PhysicsBody body, Collider c)
    {
        var scale = c.Transform.LossyScale;
        c._builtScale = scale;
        var shape = c.CreateShape(scale, out var error);
        if (shape is null)
        {
            if (!c._reportedInvalid)
            {
                c._reportedInvalid = true;
                Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}': {error}; it makes no body", c.SceneObject);
            }
            return;
        }
        ShapePose(body, c, scale, out var offset, out var rot);
        RigidBodyShape placed = shape;
        if (NeedsWrapper(offset, rot))
            placed = new RuledTransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rot));
        // Only the placed shape is in the tree, so only its rules are read.
        PairRules.Set(placed, PairRules.For(c), c);
        body.J.AddShape(placed, MassInertiaUpdateMode.Preserve);
        _byShape[placed.ShapeId] = c;
        c._inner = shape;
        c._shape = placed;
    }

    private void RemoveShape(PhysicsBody body, Collider c)
    {
        if (c._shape is { } shape)
        {
            _byShape.Remove(shape.ShapeId);
            body.J.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            PairRules.Set(shape, 0, null);
        }
        c._shape = null;
        c._inner = null;
    }

    /// <summary>
    /// Brings the shapes to their colliders' sizes and scales. Resizing in place keeps the contacts of
    /// whatever rests on a body whose scale is tweened; a shape that cannot be resized is made again.
    /// </summary>
    internal void UpdateShapes(PhysicsBody body)
    {
        var cs = body.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!ResizeInPlace(body, c))
            {
                RemoveShape(body, c);
                AddShape(body, c);
            }
            else if (c._shape is { } resized && resized.RigidBody is not null)
            {
                // The tree keeps the old bounds until the next step; queries before it would miss.
                _world.DynamicTree.Update(resized);
            }
        }
        ApplyMass(body);
    }

    private static bool ResizeInPlace(PhysicsBody body, Collider c)
    {
        var scale = c.Transform.LossyScale;
        if (c._inner is not { } inner || !c.Resize(inner, scale)) return false;
        ShapePose(body, c, scale, out var offset, out var rot);
        if (c._shape is TransformedShape ts)
        {
            ts.Translation = offset;
            ts.Transformation = JMatrix.CreateFromQuaternion(rot);
        }
        else if (NeedsWrapper(offset, rot)) return false;
        c._builtScale = scale;
        return true;
    }

    private static void ShapePose(PhysicsBody body, Collider c, Vector3 scale, out Vector3 offset, out Quaternion rot)
    {
        var t = body.Transform;
        if (c.Transform == t)
        {
            offset = c.ScaledCenter(scale);
            rot = Quaternion.Identity;
            return;
        }
        // A collider on a child keeps its pose relative to the body as it is now.
        var invRot = Quaternion.Inverse(t.Rotation);
        offset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - t.Position, invRot);
        rot = Quaternion.Normalize(invRot * c.Transform.Rotation);
    }

    private static bool NeedsWrapper(Vector3 offset, Quaternion rot) =>
        offset.LengthSquared() > 1e-12f || MathF.Abs(rot.W) < 1f - 1e-6f;

    internal void ApplySettings(PhysicsBody body)
    {
        if (body.Rb is not { } rb) return;
        var j = body.J;
        body.IsDynamic = !rb.IsKinematic;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != motion)
        {
            j.MotionType = motion;
            if (motion == MotionType.Kinematic)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
        }
        j.AffectedByGravity = rb.UseGravity;
        var axes = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (j.AllowedMotion != axes) j.AllowedMotion = axes;
        float dt = Host.Time.FixedDeltaTime;
        j.Damping = (StepDamping(rb.Drag, dt), StepDamping(rb.AngularDrag, dt));
    }

    /// <summary>Jitter2 damps by a factor per step; drag is per second, v ← v / (1 + drag·dt) each step.</summary>
    private static float StepDamping(float drag, float dt)
    {
        if (!(drag > 0) || !(dt > 0)) return 0f;
        if (float.IsPositiveInfinity(drag)) return 1f;
        float k = drag * dt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    internal void ApplyMass(PhysicsBody body)
    {
        if (body.Rb is not { } rb) return;
        float mass = rb.Mass;
        if (!(mass > 0) || !float.IsFinite(mass))
        {
            if (!rb._reportedMass)
                Log.Error($"RigidBody on '{rb.SceneObject.Name}': mass {mass} is not positive; using 1", rb.SceneObject);
            rb._reportedMass = true;
            mass = 1f;
        }
        body.J.SetMassInertia(mass);
    }

    /// <summary>Puts the Jitter body where its transform is, without sweeping.</summary>
    private static void PlaceDirectly(PhysicsBody body)
    {
        var t = body.Transform;
        body.J.Position = t.Position;
        body.J.Orientation = t.Rotation;
        body.SeenVersion = t.Version;
    }

    protected internal override void OnShutdown()
    {
        _bodies.Clear();
        _fresh.Clear();
        _staticBodies.Clear();
        _byShape.Clear();
        _world.Dispose();
    }
}
