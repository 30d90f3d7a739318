using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

/// <summary>What a ray cast met first.</summary>
public struct RayHit
{
    public Collider Collider;
    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the point (zero when the ray started inside the shape).</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin, in world units.</summary>
    public float Distance;

    public readonly SceneObject Object => Collider.Object;
    public readonly Transform Transform => Collider.Transform;
    public readonly RigidBody? Body => Collider.Body;
}

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private SceneObject? _rayIgnore;
    private bool _rayTriggers;

    /// <summary>
    /// Casts a ray and reports the nearest collider it meets on a layer of <paramref name="layers"/>.
    /// Triggers are skipped unless <paramref name="hitTriggers"/>; colliders on
    /// <paramref name="ignoreRoot"/> or anywhere below it are skipped (a car ignoring itself).
    /// </summary>
    /// <param name="maxDistance">Length of the ray; <see cref="float.PositiveInfinity"/> for no limit.</param>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layers, out RayHit hit,
        SceneObject? ignoreRoot = null, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !JMath.IsFinite(origin)) return false;
        if (_syncQueue.Count > 0 || _massQueue.Count > 0) Sync();
        var dir = direction / len;
        _rayMask = layers;
        _rayIgnore = ignoreRoot;
        _rayTriggers = hitTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = Sim.DynamicTree.RayCast(origin.J(), dir.J(), _rayPre, null, out proxy, out normal, out lambda);
        else
            found = Sim.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape s) return false;
        hit.Collider = s.Collider;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.N();
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        if (s.IsTrigger && !_rayTriggers) return false;
        var c = s.Collider;
        var o = c.Object;
        if ((_rayMask & (1 << (o.Layer & 31))) == 0) return false;
        if (_rayIgnore != null)
            for (var p = o; p != null; p = p.Parent)
                if (p == _rayIgnore) return false;
        return true;
    }
}

/// <summary>Physics queries against the running engine's world.</summary>
public static class PhysicsQuery
{
    /// <summary>The running engine's physics world, or null when none is installed.</summary>
    public static PhysicsWorld? World => Engine.Current?.GetModule<PhysicsWorld>();

    /// <inheritdoc cref="PhysicsWorld.CastRay"/>
    public static bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layers, out RayHit hit,
        SceneObject? ignoreRoot = null, bool hitTriggers = false)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.CastRay(origin, direction, maxDistance, layers, out hit, ignoreRoot, hitTriggers);
    }

    /// <summary>Any hit within <paramref name="maxDistance"/>, on every layer but the ignore-ray layer.</summary>
    public static bool CastRay(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        CastRay(origin, direction, maxDistance, Layers.AllButIgnoreRays, out _);
}
