using System.Numerics;
using System.Runtime.CompilerServices;

using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Emberhop.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private enum EventKind : byte { Contact, Enter, Exit }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        // The body owners get the callbacks too when the collider sits on a child.
        public SceneObject? OwnerA, OwnerB;
        public Vector3 Point, Normal;
    }

    private sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public int Stamp;
    }

    private readonly List<PendingEvent> _events = new();
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly Stack<TriggerPair> _pairPool = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private ulong _lastBeginKey1, _lastBeginKey2;
    private int _lastBeginStep = -1;

    /// <summary>Trigger overlaps currently known.</summary>
    public int TriggerPairCount => _triggerPairs.Count;

    private static long PairKey(Collider a, Collider b)
    {
        int x = a._physicsId, y = b._physicsId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>
    /// Decides each broad-phase pair: layers, and trigger pairs tested for overlap here and then dropped,
    /// so Jitter2 never makes contacts for them. It runs for every resting pair every step, so it reads
    /// only the rules word on each shape and the layer matrix.
    /// </summary>
    private sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        private readonly uint[] _masks = system._collisionMasks;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            uint a = PairRules.Of(proxyA), b = PairRules.Of(proxyB);
            if ((a & b & PairRules.Placed) == 0)
                return proxyA is not RigidBodyShape || proxyB is not RigidBodyShape;
            var sa = Unsafe.As<RigidBodyShape>(proxyA);
            var sb = Unsafe.As<RigidBodyShape>(proxyB);
            if (sa.RigidBody == sb.RigidBody) return false;
            // The matrix is symmetric, so one direction decides.
            if ((_masks[a & PairRules.LayerMask] & (1u << (int)(b & PairRules.LayerMask))) == 0) return false;
            if (((a | b) & PairRules.Trigger) != 0)
            {
                system.TestTriggerPair(sa, sb);
                return false;
            }
            // A pair with no dynamic body (kinematic against static) makes no contact: Jitter2 drops
            // those itself right after this filter, by the motion types ApplySettings keeps.
            return true;
        }
    }

    private void TestTriggerPair(RigidBodyShape sa, RigidBodyShape sb)
    {
        if (PairRules.ColliderOf(sa) is not { } ca || PairRules.ColliderOf(sb) is not { } cb) return;
        if (ca._body?.Rb is null && cb._body?.Rb is null) return;
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        if (NarrowPhase.Overlap(sa, sb, ja.Orientation, jb.Orientation, ja.Position, jb.Position))
            MarkTriggerOverlap(ca, cb);
    }

    /// <summary>The collider a shape in the world belongs to.</summary>
    internal Collider? ColliderOf(RigidBodyShape shape) =>
        PairRules.ColliderOf(shape) ?? _byShape.GetValueOrDefault(shape.ShapeId);

    private void MarkTriggerOverlap(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        if (_triggerPairs.TryGetValue(key, out var pair))
        {
            pair.Stamp = _stepIndex;
            return;
        }
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
        pair.A = a;
        pair.B = b;
        pair.Stamp = _stepIndex;
        _triggerPairs[key] = pair;
        Queue(EventKind.Enter, a, b, default, default);
    }

    private void CollectTriggerExits()
    {
        if (_triggerPairs.Count == 0) return;
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.Stamp == _stepIndex) continue;
            Queue(EventKind.Exit, pair.A, pair.B, default, default);
            _triggerPairs.Remove(key);
            Recycle(pair);
        }
    }

    /// <summary>A collider leaving the world ends its overlaps; the exits are delivered after the next step.</summary>
    private void QueueExitsOf(Collider c)
    {
        if (_triggerPairs.Count == 0) return;
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.A != c && pair.B != c) continue;
            Queue(EventKind.Exit, pair.A, pair.B, default, default);
            _triggerPairs.Remove(key);
            Recycle(pair);
        }
    }

    private void Recycle(TriggerPair pair)
    {
        pair.A = null!;
        pair.B = null!;
        _pairPool.Push(pair);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        ulong k1 = data.Key.Key1, k2 = data.Key.Key2;
        // Both bodies raise the event for the same pair.
        if (_lastBeginStep == _stepIndex && _lastBeginKey1 == k1 && _lastBeginKey2 == k2) return;
        _lastBeginStep = _stepIndex;
        _lastBeginKey1 = k1;
        _lastBeginKey2 = k2;
        if (!_byShape.TryGetValue(k1, out var c1) || !_byShape.TryGetValue(k2, out var c2)) return;
        var point = (arbiter.Body1.Position + data.Contact0.RelativePosition1);
        // The normal points from Body1 towards Body2.
        Vector3 normal = data.Contact0.Normal;
        if (c1._body?.J != arbiter.Body1)
        {
            (c1, c2) = (c2, c1);
        }
        Queue(EventKind.Contact, c1, c2, point, normal);
    }

    private void Queue(EventKind kind, Collider a, Collider b, Vector3 point, Vector3 normal)
    {
        _events.Add(new PendingEvent
        {
            Kind = kind, A = a, B = b, Point = point, Normal = normal,
            OwnerA = OwnerOf(a), OwnerB = OwnerOf(b),
        });
    }

    private static SceneObject? OwnerOf(Collider c) =>
        c._body?.Rb is { } rb && rb.SceneObject != c.SceneObject ? rb.SceneObject : null;

    /// <summary>Delivers the queued callbacks; ones queued by a callback are delivered in the same pass.</summary>
    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case EventKind.Contact:
                    DeliverContact(e.A, e.OwnerA, new Contact(e.B, e.Point, -e.Normal));
                    DeliverContact(e.B, e.OwnerB, new Contact(e.A, e.Point, e.Normal));
                    break;
                case EventKind.Enter:
                case EventKind.Exit:
                    DeliverTrigger(e.A, e.OwnerA, e.B, e.Kind == EventKind.Enter);
                    DeliverTrigger(e.B, e.OwnerB, e.A, e.Kind == EventKind.Enter);
                    break;
            }
        }
        _events.Clear();
    }

    private void DeliverContact(Collider self, SceneObject? owner, Contact contact)
    {
        DeliverContactTo(self.SceneObject, contact);
        if (owner is not null) DeliverContactTo(owner, contact);
    }

    private void DeliverTrigger(Collider self, SceneObject? owner, Collider other, bool enter)
    {
        DeliverTriggerTo(self.SceneObject, other, enter);
        if (owner is not null) DeliverTriggerTo(owner, other, enter);
    }

    private void DeliverContactTo(SceneObject obj, Contact contact)
    {
        if (obj._destroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !Receives(b, HookMask.ContactBegin)) continue;
            try { b.CallContactBegin(contact); }
            catch (Exception ex) { Host.SceneGraph.ReportException(ex, b); }
        }
    }

    private void DeliverTriggerTo(SceneObject obj, Collider other, bool enter)
    {
        if (obj._destroyed || !obj.ActiveInHierarchy) return;
        var hook = enter ? HookMask.TriggerEnter : HookMask.TriggerExit;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !Receives(b, hook)) continue;
            try
            {
                if (enter) b.CallTriggerEnter(other);
                else b.CallTriggerExit(other);
            }
            catch (Exception ex) { Host.SceneGraph.ReportException(ex, b); }
        }
    }

    // Like per-frame calls, physics callbacks go to enabled behaviours only.
    private static bool Receives(Behaviour b, HookMask hook) => b.Overrides(hook) && b.IsActiveAndEnabled;
}
