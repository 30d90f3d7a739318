using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Finds the ground under a point: true with its height when there is ground within reach.</summary>
public delegate bool GroundProbe(Vector3 from, float maxDistance, out float groundHeight);

/// <summary>
/// A soft dark patch on the ground under an object (a car), turning with its heading and fading
/// as it rises. Drawn at every quality level: at level 0, which has no shadow map, it is the only
/// shadow there is, and costs next to nothing.
/// </summary>
public sealed class BlobShadow : WorldEffect
{
    /// <summary>Width (across the object) and length (along its forward axis), metres.</summary>
    public Vector2 Size = new(2.3f, 4.8f);
    public float Opacity = 0.55f;
    /// <summary>Height of the object's origin above the ground when it rests.</summary>
    public float HeightAboveGround = 0.5f;
    /// <summary>
    /// Without a ground probe, the ground is the level plane at this height; NaN (the default)
    /// takes it from where the object rests when it is shown.
    /// </summary>
    public float GroundY = float.NaN;
    /// <summary>Above this height over the ground the patch has faded out.</summary>
    public float FadeHeight = 4f;
    /// <summary>Lifts the patch off the ground so the road does not cover it.</summary>
    public float Lift = 0.03f;

    /// <summary>Ground query (a physics ray cast, say); null: the ground is the plane at <see cref="GroundY"/>.</summary>
    public GroundProbe? Ground;

    internal override float CullRadius => MathF.Max(Size.X, Size.Y);

    private float _shownGround;

    protected override void Shown() => _shownGround = Transform.Position.Y - HeightAboveGround;

    /// <summary>Ground height under the object and how strong the patch is there (0 hidden, 1 full).</summary>
    public (float GroundY, float Strength) Placement()
    {
        var p = Transform.Position;
        float ground;
        if (Ground == null || !Ground(p + Vector3.UnitY * 0.5f, FadeHeight + 1f, out ground))
            ground = float.IsNaN(GroundY) ? _shownGround : GroundY;
        float above = MathF.Max(0f, p.Y - HeightAboveGround - ground);
        return (ground, Noise.Saturate(1f - above / MathF.Max(FadeHeight, 1e-3f)));
    }

    internal override void DrawWorld(in ViewInfo view)
    {
        var (ground, strength) = Placement();
        if (strength <= 0f) return;
        var t = Transform;
        var fwd = t.Forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var c = t.Position;
        c.Y = ground + Lift;
        var hx = right * (Size.X * 0.5f);
        var hz = fwd * (Size.Y * 0.5f);
        var col = new Color((byte)0, (byte)0, (byte)0, (byte)(255 * Noise.Saturate(Opacity * strength * (1f - RenderModule.FogAmount(Vector3.Distance(c, view.Position))))));
        Quads.Begin(EffectTextures.BlobShadow.Handle);
        Quads.Add(c - hx + hz, c + hx + hz, c + hx - hz, c - hx - hz, col);
        Quads.End();
    }
}
