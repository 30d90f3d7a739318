using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One collider pair that touches or overlaps, kept from step to step.</summary>
    private sealed class PairRecord
    {
        /// <summary>For contacts the lower id; for overlaps the trigger.</summary>
        public Collider A = null!, B = null!;
        public long Key;
        public readonly Contact ForA = new(), ForB = new();
        public int SeenStep;
        public int Missed;
        public bool Reported;
        public bool Dropped;

        public PairRecord()
        {
            ForA.Points.Capacity = MaxPointsPerPair;
            ForB.Points.Capacity = MaxPointsPerPair;
        }
    }

    private enum EventKind { TriggerLeft, TriggerEntered, CollisionEnded, CollisionBegan }

    private readonly struct PendingEvent(EventKind kind, PairRecord record)
    {
        public readonly EventKind Kind = kind;
        public readonly PairRecord Record = record;
    }

    /// <summary>
    /// Steps a lost contact may stay counted while the two colliders' bounds still touch: the
    /// solver sometimes drops a scraping contact for a step and finds it again, and that must not
    /// count as a new hit. A body moved away (teleported, bounced off) ends at once. After these
    /// steps the contact still holds while the shapes stay within the margin of each other: a car
    /// that stopped against a wall rests a few millimetres off it, out of the solver's reach, and
    /// settling back onto it is not a new touch.
    /// </summary>
    private const int ContactGraceSteps = 3;
    private const float ContactGraceMargin = 0.02f;

    /// <summary>
    /// Pairs a race can have touching or overlapping at once without the bookkeeping growing:
    /// records, maps and event lists are all made this large up front, so the first crossings and
    /// bumps of a scene find everything ready instead of allocating mid-game.
    /// </summary>
    private const int PairReserve = 64;

    private readonly Dictionary<long, PairRecord> _contactPairs = new(PairReserve);
    private readonly Dictionary<long, PairRecord> _triggerPairs = new(PairReserve);
    private readonly Stack<PairRecord> _pool = new(PairReserve);
    private readonly List<PairRecord> _ending = new(PairReserve);
    private readonly List<PairRecord> _released = new(PairReserve);
    private readonly List<PendingEvent> _events = new(PairReserve * 2);

    private void ReservePairRecords()
    {
        for (int i = 0; i < PairReserve; i++) _pool.Push(new PairRecord());
        // The maps' first look-up sets up their key comparer.
        _contactPairs.TryGetValue(0, out _);
        _triggerPairs.TryGetValue(0, out _);
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private PairRecord Rent(Collider a, Collider b, long key)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new PairRecord();
        r.A = a;
        r.B = b;
        r.Key = key;
        r.SeenStep = -1;
        r.Missed = 0;
        r.Reported = false;
        r.Dropped = false;
        r.ForA.This = a; r.ForA.Other = b;
        r.ForB.This = b; r.ForB.Other = a;
        r.ForA.Points.Clear();
        r.ForB.Points.Clear();
        r.ForA.Normal = r.ForB.Normal = Vector3.Zero;
        return r;
    }

    /// <summary>Returned to the pool only after the step's dispatch, since queued events may still point at it.</summary>
    private void Release(PairRecord r)
    {
        r.Dropped = true;
        _released.Add(r);
    }

    private void FlushReleased()
    {
        for (int i = 0; i < _released.Count; i++)
        {
            // A record waiting in the pool must not hold on to its colliders: the world outlives
            // scenes, and each stale record would keep a whole unloaded scene alive through them.
            var r = _released[i];
            r.A = r.B = null!;
            r.ForA.This = r.ForA.Other = null!;
            r.ForB.This = r.ForB.Other = null!;
            _pool.Push(r);
        }
        _released.Clear();
    }

    /// <summary>Forgets every pair of a collider that leaves the world, raising nothing.</summary>
    private void DropPairs(Collider c)
    {
        DropFrom(_contactPairs, c);
        DropFrom(_triggerPairs, c);
    }

    private void DropFrom(Dictionary<long, PairRecord> pairs, Collider c)
    {
        if (pairs.Count == 0) return;
        _ending.Clear();
        foreach (var r in pairs.Values)
            if (r.A == c || r.B == c) _ending.Add(r);
        for (int i = 0; i < _ending.Count; i++)
        {
            pairs.Remove(_ending[i].Key);
            Release(_ending[i]);
        }
        _ending.Clear();
    }

    // ===== triggers =====

    // Triggers that stand still (static volumes), ordered by the low X of their bounds, so that a
    // moving shape only looks at the few its own bounds reach; triggers carried by bodies move and
    // are checked against every body shape.
    private readonly List<ColliderShape> _fixedTriggers = new();
    private float[] _fixedTriggerMinX = Array.Empty<float>();
    private float _fixedTriggerWidth;
    private readonly List<ColliderShape> _movingTriggers = new();
    private bool _triggerOrderDirty;
    private static readonly Comparison<ColliderShape> ByMinX = (a, b) => a.WorldBoundingBox.Min.X.CompareTo(b.WorldBoundingBox.Min.X);

    private void OrderTriggers()
    {
        _triggerOrderDirty = false;
        _fixedTriggers.Clear();
        _movingTriggers.Clear();
        for (int i = 0; i < _triggerShapes.Count; i++)
        {
            var ts = _triggerShapes[i];
            var host = ts.RigidBody;
            if (host == null) continue;
            if (host.MotionType == MotionType.Static) _fixedTriggers.Add(ts);
            else _movingTriggers.Add(ts);
        }
        _fixedTriggers.Sort(ByMinX);
        if (_fixedTriggerMinX.Length < _fixedTriggers.Count) _fixedTriggerMinX = new float[_fixedTriggers.Count * 2];
        _fixedTriggerWidth = 0f;
        for (int i = 0; i < _fixedTriggers.Count; i++)
        {
            var box = _fixedTriggers[i].WorldBoundingBox;
            _fixedTriggerMinX[i] = box.Min.X;
            _fixedTriggerWidth = MathF.Max(_fixedTriggerWidth, box.Max.X - box.Min.X);
        }
    }

    /// <summary>
    /// Overlaps are tested here rather than by the solver, so that kinematic movers, sleeping
    /// bodies and static volumes all count. A trigger carried by a body reports other bodies, not
    /// static scenery; two triggers never report each other.
    /// </summary>
    /// <remarks>
    /// Only shapes carried by bodies can be reported, and a scene has few of them next to its
    /// scenery, so the triggers are found from those shapes' bounds rather than by searching the
    /// whole tree, walls and ground included, once per trigger.
    /// </remarks>
    private void DetectTriggers()
    {
        int step = _stepCount;
        if (_triggerOrderDirty) OrderTriggers();
        var bodyShapes = _bodyShapes;
        for (int t = 0; t < _movingTriggers.Count; t++)
        {
            var ts = _movingTriggers[t];
            for (int q = 0; q < bodyShapes.Count; q++) TestTriggerPair(ts, bodyShapes[q], step);
        }
        int fixedCount = _fixedTriggers.Count;
        if (fixedCount > 0)
        {
            var minX = _fixedTriggerMinX;
            for (int q = 0; q < bodyShapes.Count; q++)
            {
                var os = bodyShapes[q];
                var box = os.WorldBoundingBox;
                // The first trigger that could reach this shape: none starting further left than
                // the widest trigger's width before the shape's own left side.
                float from = box.Min.X - _fixedTriggerWidth;
                int lo = 0, hi = fixedCount;
                while (lo < hi)
                {
                    int mid = (lo + hi) >> 1;
                    if (minX[mid] < from) lo = mid + 1; else hi = mid;
                }
                for (int t = lo; t < fixedCount && minX[t] <= box.Max.X; t++) TestTriggerPair(_fixedTriggers[t], os, step);
            }
        }

        foreach (var r in _triggerPairs.Values)
        {
            if (r.SeenStep != step) _ending.Add(r);
            else if (!r.Reported)
            {
                r.Reported = true;
                _events.Add(new PendingEvent(EventKind.TriggerEntered, r));
            }
        }
        for (int i = 0; i < _ending.Count; i++)
        {
            var r = _ending[i];
            _triggerPairs.Remove(r.Key);
            if (r.Reported) _events.Add(new PendingEvent(EventKind.TriggerLeft, r));
            Release(r);
        }
        _ending.Clear();
    }

    private void TestTriggerPair(ColliderShape ts, ColliderShape os, int step)
    {
        if (JBoundingBox.Disjoint(ts.WorldBoundingBox, os.WorldBoundingBox)) return;
        var tHost = ts.RigidBody;
        var oHost = os.RigidBody;
        if (tHost == null || oHost == null || oHost == tHost) return;
        if (oHost.MotionType == MotionType.Static) return;
        var key = PairKey(ts.Collider, os.Collider);
        if (_triggerPairs.TryGetValue(key, out var rec) && rec.SeenStep == step) return;
        if (!ShapeOverlap.Test(ts, os)) return;
        if (rec == null)
        {
            rec = Rent(ts.Collider, os.Collider, key);
            _triggerPairs[key] = rec;
        }
        rec.SeenStep = step;
    }

    // ===== contacts =====

    private void DetectContacts()
    {
        int step = _stepCount;
        var contacts = Sim.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Low bits: slots valid now; high bits: slots the solver pushed on this step. A contact
            // the step's motion broke still touched during the step.
            int usage = (int)cd.UsageMask;
            int mask = (int)((usage | (usage >> 4)) & ContactData.MaskContactAll);
            if (mask == 0) continue;
            if (!_shapeById.TryGetValue(cd.Key.Key1, out var s1) || !_shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var c1 = s1.Collider;
            var c2 = s2.Collider;
            if (c1 == c2) continue;
            var key = PairKey(c1, c2);
            if (!_contactPairs.TryGetValue(key, out var rec))
            {
                rec = c1.Id < c2.Id ? Rent(c1, c2, key) : Rent(c2, c1, key);
                _contactPairs[key] = rec;
            }
            if (rec.SeenStep != step)
            {
                rec.SeenStep = step;
                rec.Missed = 0;
                rec.ForA.Points.Clear();
                rec.ForB.Points.Clear();
                // The solver's normal runs from its first body to its second.
                var n = (mask & ContactData.MaskContact0) != 0 ? cd.Contact0.Normal.N()
                    : (mask & ContactData.MaskContact1) != 0 ? cd.Contact1.Normal.N()
                    : (mask & ContactData.MaskContact2) != 0 ? cd.Contact2.Normal.N()
                    : cd.Contact3.Normal.N();
                bool aIsFirst = s1.RigidBody != null && Unsafe.AreSame(ref cd.Body1.Data, ref s1.RigidBody.Data) ? rec.A == c1 : rec.A != c1;
                rec.ForA.Normal = aIsFirst ? -n : n;
                rec.ForB.Normal = -rec.ForA.Normal;
            }
            AddPoints(ref cd, mask, rec);
        }

        foreach (var r in _contactPairs.Values)
        {
            if (r.SeenStep == step)
            {
                if (!r.Reported)
                {
                    r.Reported = true;
                    _events.Add(new PendingEvent(EventKind.CollisionBegan, r));
                }
                continue;
            }
            r.Missed++;
            if (!BoundsTouch(r.A, r.B) || r.Missed > ContactGraceSteps && !ShapesNear(r.A, r.B)) _ending.Add(r);
        }
        for (int i = 0; i < _ending.Count; i++)
        {
            var r = _ending[i];
            _contactPairs.Remove(r.Key);
            if (r.Reported) _events.Add(new PendingEvent(EventKind.CollisionEnded, r));
            Release(r);
        }
        _ending.Clear();
    }

    private const int MaxPointsPerPair = 8;

    private static void AddPoints(ref ContactData cd, int mask, PairRecord rec)
    {
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        if ((mask & ContactData.MaskContact0) != 0) AddPoint(rec, b1.Position, b2.Position, cd.Contact0.RelativePosition1, cd.Contact0.RelativePosition2);
        if ((mask & ContactData.MaskContact1) != 0) AddPoint(rec, b1.Position, b2.Position, cd.Contact1.RelativePosition1, cd.Contact1.RelativePosition2);
        if ((mask & ContactData.MaskContact2) != 0) AddPoint(rec, b1.Position, b2.Position, cd.Contact2.RelativePosition1, cd.Contact2.RelativePosition2);
        if ((mask & ContactData.MaskContact3) != 0) AddPoint(rec, b1.Position, b2.Position, cd.Contact3.RelativePosition1, cd.Contact3.RelativePosition2);
    }

    private static void AddPoint(PairRecord rec, in JVector p1, in JVector p2, in JVector r1, in JVector r2)
    {
        if (rec.ForA.Points.Count >= MaxPointsPerPair) return;
        var p = ((p1 + r1).N() + (p2 + r2).N()) * 0.5f;
        rec.ForA.Points.Add(p);
        rec.ForB.Points.Add(p);
    }

    private static bool BoundsTouch(Collider a, Collider b)
    {
        for (int i = 0; i < a.Shapes.Count; i++)
        {
            var ba = a.Shapes[i].WorldBoundingBox;
            ba.Min -= new JVector(ContactGraceMargin);
            ba.Max += new JVector(ContactGraceMargin);
            for (int j = 0; j < b.Shapes.Count; j++)
            {
                var bb = b.Shapes[j].WorldBoundingBox;
                if (!JBoundingBox.Disjoint(ba, bb)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether some shape of <paramref name="a"/> lies within the contact margin of some shape of <paramref name="b"/>.</summary>
    private static bool ShapesNear(Collider a, Collider b)
    {
        for (int i = 0; i < a.Shapes.Count; i++)
        {
            var sa = a.Shapes[i];
            if (sa.RigidBody == null) continue;
            for (int j = 0; j < b.Shapes.Count; j++)
            {
                var sb = b.Shapes[j];
                if (sb.RigidBody == null) continue;
                if (!NarrowPhase.Distance(sa, sb, sa.RigidBody.Orientation, sb.RigidBody.Orientation, sa.RigidBody.Position, sb.RigidBody.Position,
                        out _, out _, out _, out float distance) || distance <= ContactGraceMargin) return true;
            }
        }
        return false;
    }

    // ===== delivery =====

    private void Dispatch()
    {
        if (_events.Count == 0) { FlushReleased(); return; }
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                var r = e.Record;
                // A hook earlier in this pass may have switched one side off: it hears nothing more.
                if (!r.A.Registered || !r.B.Registered) continue;
                if (r.Dropped && (e.Kind == EventKind.TriggerEntered || e.Kind == EventKind.CollisionBegan)) continue;
                switch (e.Kind)
                {
                    case EventKind.TriggerEntered:
                    case EventKind.TriggerLeft:
                        bool entered = e.Kind == EventKind.TriggerEntered;
                        DeliverTrigger(r.A, r.B, entered);
                        if (r.A.Registered && r.B.Registered) DeliverTrigger(r.B, r.A, entered);
                        break;
                    default:
                        bool began = e.Kind == EventKind.CollisionBegan;
                        DeliverContact(r.A, r.ForA, began);
                        if (r.A.Registered && r.B.Registered) DeliverContact(r.B, r.ForB, began);
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            FlushReleased();
        }
    }

    /// <summary>To the collider's own object, then to its body's object when that is another one.</summary>
    private static void DeliverTrigger(Collider to, Collider other, bool entered) =>
        Deliver(to, entered ? EventKind.TriggerEntered : EventKind.TriggerLeft, other, null);

    private static void DeliverContact(Collider to, Contact contact, bool began) =>
        Deliver(to, began ? EventKind.CollisionBegan : EventKind.CollisionEnded, null, contact);

    private static void Deliver(Collider to, EventKind kind, Collider? other, Contact? contact)
    {
        var own = to.Object;
        Call(own, kind, other, contact);
        var owner = to.BuiltFor?.Object;
        if (owner != null && owner != own) Call(owner, kind, other, contact);
    }

    private static void Call(SceneObject o, EventKind kind, Collider? other, Contact? contact)
    {
        var list = o.BehaviourList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.EnabledActive || b.RemoveRequested) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEntered: b.OnTriggerEntered(other!); break;
                    case EventKind.TriggerLeft: b.OnTriggerLeft(other!); break;
                    case EventKind.CollisionBegan: b.OnCollisionBegan(contact!); break;
                    default: b.OnCollisionEnded(contact!); break;
                }
            }
            catch (Exception ex) { ReportFailure(b, HookName(kind), ex); }
        }
    }

    private static string HookName(EventKind kind) => kind switch
    {
        EventKind.TriggerEntered => "trigger-entered",
        EventKind.TriggerLeft => "trigger-left",
        EventKind.CollisionBegan => "collision-began",
        _ => "collision-ended",
    };

    private static void ReportFailure(Behaviour b, string hook, Exception ex)
    {
        var handler = Engine.Current?.HookFailed;
        if (handler != null) handler(b, hook, ex);
        else Log.Error("Hook " + hook + " of " + b + " failed", ex);
    }
}
