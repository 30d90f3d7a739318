/*
 * Compares quick paths with slower reference answers on many pseudo-random poses. Two theories
 * build kinematic bodies with an offset, turned collider, scatter them with Place, and hold the
 * quick overlap and ray tests against the general ones. Helpers decide when a difference is
 * acceptable: a near touch, a reference hit off the shape, or a normal on a box edge. A last
 * theory drives two equal bodies with the same impulses, applied singly to one and summed for the
 * other, and expects them to stay together. Seeds are fixed, so a failing sample number can be run
 * again.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Xunit;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>
/// The quick overlap and ray tests for boxes and spheres must answer as the general narrow phase
/// does, for shapes turned on their objects and bodies turned in the world.
/// </summary>
public class ShapeQueryTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    public enum Form { Box, Sphere, Capsule }

    /// <summary>A kinematic body with one collider on a child that is moved and turned on it.</summary>
    private ColliderShape Body(string name, Form form, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Add<RigidBody>(b => b.Kinematic = true);
        var child = new SceneObject(name + " Shape", o);
        child.Transform.LocalPosition = new Vector3(0.3f, -0.2f, 0.5f);
        child.Transform.LocalRotation = EulerMath.FromEuler(20, 35, -10);
        Collider c = form switch
        {
            Form.Box => child.Add<CollisionBox>(b => b.Size = size),
            Form.Sphere => child.Add<CollisionSphere>(s => s.Radius = size.X),
            _ => child.Add<CollisionCapsule>(s => { s.Radius = size.X; s.Height = size.Y; }),
        };
        _f.Step();
        return c.Shapes[0];
    }

    /// <summary>
    /// Moves the body, not the collider's child, so the fixed offset on the child still applies.
    /// The shape's centre can therefore lie a little outside the given spread.
    /// </summary>
    private static void Place(ColliderShape s, Random rng, float spread)
    {
        var p = new Vector3(Next(rng, spread), Next(rng, spread), Next(rng, spread));
        var q = EulerMath.FromEuler(Next(rng, 180), Next(rng, 180), Next(rng, 180));
        s.Collider.Body!.Transform.SetPose(p, q);
    }

    /// <summary>
    /// Maps a draw from 0 up to 1 onto -half up to +half: with half = 8, a draw of 0.25 gives -4.
    /// </summary>
    private static float Next(Random rng, float half) => (float)(rng.NextDouble() * 2 - 1) * half;

    [Theory]
    [InlineData(Form.Box, Form.Box)]
    [InlineData(Form.Sphere, Form.Box)]
    [InlineData(Form.Box, Form.Sphere)]
    [InlineData(Form.Sphere, Form.Sphere)]
    public void Overlap_answers_as_the_general_narrow_phase(Form a, Form b)
    {
        var sa = Body("A", a, new Vector3(2.5f, 1.2f, 4f));
        var sb = Body("B", b, new Vector3(1.1f, 3f, 0.6f));
        // The seed depends on both forms, so the four pairings run on different samples, and each
        // repeats exactly from run to run.
        var rng = new Random(17 + (int)a * 3 + (int)b);
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 1500; i++)
        {
            Place(sa, rng, 0.5f);
            // A stays near the origin while B ranges over 4.5 each way, which gives a mixture of
            // overlapping and separate pairs. The count check at the end fails if a change to
            // sizes or spreads makes the mixture lopsided.
            Place(sb, rng, 4.5f);
            bool quick = ShapeOverlap.Test(sa, sb);
            bool general = ShapeOverlap.General(sa, sb);
            // The two methods may differ just where the shapes barely touch. A disagreement
            // anywhere else fails and names the sample.
            if (quick != general)
                Assert.True(Borderline(sa, sb), $"sample {i}: quick {quick}, general {general}");
            if (general) overlapping++; else apart++;
        }
        // Both answers came up often enough for the comparison to mean something.
        Assert.True(overlapping > 150 && apart > 150, $"{overlapping} overlapping, {apart} apart");
    }

    /// <summary>Shapes that touch within half a percent of their size, where the general search's own tolerance decides.</summary>
    private static bool Borderline(ColliderShape a, ColliderShape b)
    {
        a.WorldPose(out var ca, out var qa);
        b.WorldPose(out var cb, out var qb);
        bool Scaled(float k)
        {
            if (a.Kind == ColliderShape.Form.Box && b.Kind == ColliderShape.Form.Box) return ShapeOverlap.Boxes(ca, qa, a.HalfSize * k, cb, qb, b.HalfSize * k);
            if (a.Kind == ColliderShape.Form.Sphere && b.Kind == ColliderShape.Form.Sphere) return Vector3.Distance(ca, cb) <= (a.HalfSize.X + b.HalfSize.X) * k;
            // SphereBox takes the sphere first, so the arguments are swapped when the box is A.
            // This branch assumes one box and one sphere; a capsule would be measured as one of
            // those, so it must not be passed in.
            return a.Kind == ColliderShape.Form.Box
                ? ShapeOverlap.SphereBox(cb, b.HalfSize.X * k, ca, qa, a.HalfSize * k)
                : ShapeOverlap.SphereBox(ca, a.HalfSize.X * k, cb, qb, b.HalfSize * k);
        }
        return Scaled(0.995f) != Scaled(1.005f);
    }

    [Theory]
    [InlineData(Form.Box)]
    [InlineData(Form.Sphere)]
    [InlineData(Form.Capsule)]
    public void A_ray_meets_a_turned_shape_where_the_general_ray_cast_does(Form form)
    {
        var s = Body("Target", form, new Vector3(1.5f, 4f, 3f));
        var rng = new Random(5 + (int)form);
        int hits = 0, misses = 0;
        for (int i = 0; i < 1500; i++)
        {
            Place(s, rng, 1f);
            var origin = new Vector3(Next(rng, 8), Next(rng, 8), Next(rng, 8));
            // Aims from a start within 8 of the origin on each axis at a point within 2, so many
            // rays hit and many pass by.
            var towards = new Vector3(Next(rng, 2), Next(rng, 2), Next(rng, 2)) - origin;
            // The length varies from 0.5 to 2.5 because both casts return their result in
            // multiples of the direction, not in world units. A version that assumed a unit
            // direction would fail here.
            var dir = Vector3.Normalize(towards) * (0.5f + (float)rng.NextDouble() * 2f);
            var body = s.RigidBody!;
            bool quick = s.RayCast(origin.J(), dir.J(), out var n1, out float l1);
            bool general = NarrowPhase.RayCast(s, body.Orientation, body.Position, origin.J(), dir.J(), out float l2, out var n2);
            // The general search now and then claims a hit far beyond the shape: that is its fault, not a hit.
            if (general && !Near(s, origin + dir * l2))
            {
                // The reference answer is thrown out for this sample, but the quick one still has
                // to be a miss or a hit by the shape. The sample counts as neither hit nor miss.
                Assert.True(!quick || Near(s, origin + dir * l1), $"sample {i}: a hit off the shape");
                continue;
            }
            Assert.True(general == quick, $"sample {i}: quick {quick} {l1} {n1}, general {general} {l2} {n2}, origin {origin} dir {dir} centre {s.RigidBody!.Position}");
            if (!general) { misses++; continue; }
            hits++;
            // Same point along the ray, to the general search's tolerance.
            Assert.True(MathF.Abs(l1 - l2) * dir.Length() < 2e-3f, $"sample {i}: {l1} against {l2}");
            // Normals are compared when both casts gave one of real length. Shorter vectors carry
            // no direction that could be normalised and compared.
            if (n2.LengthSquared() > 0.5f && n1.LengthSquared() > 0.5f)
            {
                // The dot product of unit vectors is the cosine of the angle between them, so 0.99
                // allows about 8 degrees.
                float agree = JVector.Dot(JVector.Normalize(n1), JVector.Normalize(n2));
                Assert.True(agree > 0.99f || OnAnEdge(s, origin + dir * l1), $"sample {i}: normals differ ({agree})");
            }
        }
        Assert.True(hits > 150 && misses > 150, $"{hits} hits, {misses} misses");
    }

    /// <summary>
    /// A coarse check against the axis-aligned box around the shape, widened by 0.01. A point
    /// beside a turned shape but within that box still passes, so this catches far-off hits, not
    /// small errors.
    /// </summary>
    private static bool Near(ColliderShape s, Vector3 point)
    {
        var box = s.WorldBoundingBox;
        var p = point.J();
        const float m = 0.01f;
        return p.X >= box.Min.X - m && p.Y >= box.Min.Y - m && p.Z >= box.Min.Z - m && p.X <= box.Max.X + m && p.Y <= box.Max.Y + m && p.Z <= box.Max.Z + m;
    }

    /// <summary>On a box edge or corner the face normal is a matter of choice.</summary>
    private static bool OnAnEdge(ColliderShape s, Vector3 point)
    {
        if (s.Kind != ColliderShape.Form.Box) return false;
        s.WorldPose(out var c, out var q);
        // The conjugate undoes the shape's rotation, and the absolute value folds the eight
        // corners into one, so a single comparison per axis covers both opposite faces.
        var local = Vector3.Abs(Vector3.Transform(point - c, Quaternion.Conjugate(q)));
        int onFaces = 0;
        if (MathF.Abs(local.X - s.HalfSize.X) < 0.02f) onFaces++;
        if (MathF.Abs(local.Y - s.HalfSize.Y) < 0.02f) onFaces++;
        if (MathF.Abs(local.Z - s.HalfSize.Z) < 0.02f) onFaces++;
        // The point is taken to be on the surface already. With half sizes 0.75, 2 and 1.5, a
        // local point (0.75, 1.99, 0.3) is close to two faces and so on an edge; (0.75, 1, 0.3) is
        // on one face and its normal must agree.
        return onFaces > 1;
    }

    [Theory]
    [InlineData(BodyLocks.None)]
    [InlineData(BodyLocks.PositionY)]
    [InlineData(BodyLocks.RotationX | BodyLocks.RotationZ)]
    public void Pushes_summed_and_written_once_move_a_body_as_pushes_applied_one_by_one(BodyLocks constraints)
    {
        // The two bodies differ in their x position alone, 10 apart so that they do not touch.
        // Whatever is set on one must be set on the other, or the comparison loses its meaning.
        var one = _f.DynamicBox("One", new Vector3(-5, 3, 0), new Vector3(1.8f, 0.8f, 4.2f), mass: 1200f, gravity: false).Get<RigidBody>()!;
        var all = _f.DynamicBox("All", new Vector3(5, 3, 0), new Vector3(1.8f, 0.8f, 4.2f), mass: 1200f, gravity: false).Get<RigidBody>()!;
        foreach (var b in new[] { one, all })
        {
            b.Locks = constraints;
            b.Transform.Rotation = EulerMath.FromEuler(5, 30, -3);
            b.AngularVelocity = new Vector3(0.1f, 0.4f, -0.2f);
            b.Velocity = new Vector3(3, 0, 12);
        }
        _f.Step();
        var offsets = new[] { new Vector3(-0.8f, -0.5f, 1.4f), new Vector3(0.8f, -0.5f, 1.4f), new Vector3(-0.8f, -0.5f, -1.3f), new Vector3(0.8f, -0.5f, -1.3f) };
        for (int step = 0; step < 60; step++)
        {
            // Read afresh on every pass, because the step at the end of the loop changes the
            // velocities. Reusing old copies would undo what the simulation did.
            var v = all.Velocity;
            var w = all.AngularVelocity;
            bool pushed = false;
            for (int k = 0; k < offsets.Length; k++)
            {
                var j = new Vector3(MathF.Sin(step + k) * 40f, 150f + k * 10f, MathF.Cos(step * 0.3f + k) * 60f);
                one.Sim!.ApplyImpulse(j.J(), one.Transform.ToWorld(offsets[k]).J(), true);
                // The |= operator evaluates its right side even when pushed is already true. With
                // || the impulses after the first accepted one would be skipped.
                pushed |= all.AccumulateImpulse(j, all.Transform.ToWorld(offsets[k]), ref v, ref w);
            }
            one.AddImpulse(new Vector3(0, 0, -25f));
            // This overload takes no point and no angular velocity, so the push changes the linear
            // velocity alone, matching AddImpulse on the other body.
            pushed |= all.AccumulateImpulse(new Vector3(0, 0, -25f), ref v);
            all.ApplyAccumulated(v, w, pushed);
            // Checked before the step, so a difference in the sums shows up here and not mixed
            // with the solver's work.
            AssertClose(one.Velocity, all.Velocity);
            AssertClose(one.AngularVelocity, all.AngularVelocity);
            _f.Step();
        }
        // Each start offset is taken away so the paths can be compared. The tolerance is wider
        // because small velocity differences build up over 60 steps.
        AssertClose(one.Transform.Position - new Vector3(-5, 0, 0), all.Transform.Position - new Vector3(5, 0, 0), 1e-3f);
        Assert.Equal(one.IsResting, all.IsResting);
    }

    /// <summary>
    /// The tolerance grows with the expected length but not below a length of 1: a velocity of (3,
    /// 0, 12), about 12.4 long, may be off by 0.00124, and one near zero by 0.0001.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
