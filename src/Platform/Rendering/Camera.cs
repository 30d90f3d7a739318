using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>What a camera paints behind the world.</summary>
public enum CameraClear
{
    /// <summary>The scene's sky (<see cref="Engine.Running.Services.Look.Sky"/>).</summary>
    Sky,
    /// <summary>A flat <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A viewpoint. The main camera draws the world; other active cameras can take over the view or draw into a texture.
/// The camera looks along its object's forward axis (+Z) with the object's up as up.
/// </summary>
public partial class Camera : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public List<SceneObject>? _roots;
        public List<Camera>? _found;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>Vertical field of view in degrees.</summary>
    public float ViewAngle = 60f;
    public float Near = 0.1f;
    public float Far = 1500f;
    /// <summary>The main camera: the default view, found by <see cref="Primary"/>.</summary>
    public bool IsPrimary;
    /// <summary>Layers this camera draws.</summary>
    public int DrawnLayers = ~0;

    /// <summary>
    /// While this camera's object is active, it is the rendered view instead of the main camera
    /// (action and finish cameras). Among several, the highest <see cref="Priority"/> wins, then
    /// the one activated most recently.
    /// </summary>
    public bool TakesOverView;
    public int Priority;

    /// <summary>Looks straight along its axis without perspective; <see cref="OrthoHalfHeight"/> is half the view's height in metres.</summary>
    public bool Orthographic;
    public float OrthoHalfHeight = 20f;

    /// <summary>Whether this camera's picture gets the scene's fog (a map seen from above wants none).</summary>
    public bool DrawFog = true;

    public CameraClear Clear = CameraClear.Sky;
    public Color ClearColor = new(30, 34, 40, 255);

    /// <summary>When both are above zero the camera draws into a texture of this size instead of the screen (a minimap, say).</summary>
    public int TargetWidth, TargetHeight;

    /// <summary>
    /// A camera drawing into a picture redraws it at most this often (real seconds); the last picture
    /// stands in between. 0 redraws every frame. A map seen in a corner reads the same at a lower rate.
    /// </summary>
    public float PictureInterval;

    internal long ActivationStamp;
    internal RenderTexture2D? Target;
    /// <summary>Real time the picture was last drawn.</summary>
    internal double PictureDrawnAt = double.NegativeInfinity;

    /// <summary>True when the camera draws into a texture rather than onto the screen.</summary>
    public bool RendersToTexture => TargetWidth > 0 && TargetHeight > 0;

    /// <summary>Makes the camera draw into a texture of the given size from the next frame on.</summary>
    public void DrawIntoPicture(int width, int height)
    {
        TargetWidth = Math.Max(0, width);
        TargetHeight = Math.Max(0, height);
    }

    /// <summary>
    /// The picture this camera drew, the right way up (draw it as it is), or null until the camera
    /// has drawn in a window. Valid for the rest of the frame and reused on the next one.
    /// </summary>
    public Texture2D? Picture => Target.HasValue ? Target.Value.Texture : null;

    /// <summary>
    /// The first enabled main camera on an active object, or null. While a scene is still being
    /// set up (creation hooks run before any enabled hook) the scene is searched for one that is
    /// about to be enabled, so set-up code can find it too.
    /// </summary>
    public static Camera? Primary
    {
        get
        {
            var reg = RenderRegistry.Current;
            if (reg == null) return null;
            foreach (var c in reg.Cameras)
                if (c.IsPrimary && c.IsLive) return c;
            return FindPendingMain();
        }
    }


    private static Camera? FindPendingMain()
    {
        var engine = Engine.Current;
        if (engine == null) return null;
        var roots = S._roots ??= new List<SceneObject>();
        var found = S._found ??= new List<Camera>();
        roots.Clear();
        engine.GetRoots(roots);
        Camera? main = null;
        for (int r = 0; r < roots.Count && main == null; r++)
        {
            found.Clear();
            roots[r].FindAllBelow(found);
            for (int i = 0; i < found.Count; i++)
            {
                var c = found[i];
                // Only one that has not been through its enabled hook yet: a camera that was
                // disabled on purpose must not come back.
                if (c.IsPrimary && c.Enabled && c.ActivationStamp == 0 && !c.IsLive && c.IsAlive && c.Object.IsLive) { main = c; break; }
            }
        }
        roots.Clear();
        found.Clear();
        return main;
    }

    /// <summary>The camera whose view fills the screen now: the winning take-over camera, else the main camera.</summary>
    public static Camera? View
    {
        get
        {
            var reg = RenderRegistry.Current;
            return reg == null ? null : SelectView(reg.Cameras);
        }
    }

    internal static Camera? SelectView(List<Camera> cameras)
    {
        Camera? best = null;
        foreach (var c in cameras)
        {
            if (!c.TakesOverView || c.RendersToTexture || !c.IsLive) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
                best = c;
        }
        if (best != null) return best;
        Camera? fallback = null;
        foreach (var c in cameras)
        {
            if (c.RendersToTexture || !c.IsLive) continue;
            if (c.IsPrimary) return c;
            fallback ??= c;
        }
        return fallback;
    }

    protected internal override void OnEnabled()
    {
        var reg = RenderRegistry.Current;
        if (reg == null) return;
        ActivationStamp = reg.NextStamp();
        RenderRegistry.Add(reg.Cameras, this);
    }

    protected internal override void OnDisabled()
    {
        var reg = RenderRegistry.Current;
        if (reg != null) RenderRegistry.Remove(reg.Cameras, this);
    }

    protected internal override void OnDestroyed() => RenderModule.ReleaseLater(this);

    // ===== projection =====

    /// <summary>World-to-camera matrix (row vectors): camera space has X right, Y up, Z forward.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            return Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        }
    }

    /// <summary>
    /// Where a world point lands on a picture of <paramref name="size"/> pixels: x from the left,
    /// y from the top, z the distance in front of the camera (negative: behind it).
    /// </summary>
    public Vector3 ToScreen(Vector3 world, Vector2 size)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        Vector2 ndc;
        if (Orthographic) ndc = new Vector2(p.X / (OrthoHalfHeight * aspect), p.Y / OrthoHalfHeight);
        else
        {
            float t = MathF.Tan(ViewAngle * 0.5f * EulerMath.DegToRad);
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            ndc = new Vector2(p.X / (z * t * aspect), p.Y / (z * t));
        }
        return new Vector3((ndc.X * 0.5f + 0.5f) * size.X, (0.5f - ndc.Y * 0.5f) * size.Y, p.Z);
    }

    /// <summary>Camera-to-clip matrix (row vectors, depth -1..1) for a picture of the given aspect.</summary>
    public Matrix4x4 Projection(float aspect, float far)
    {
        float n = MathF.Max(Near, 1e-3f), f = MathF.Max(far, n + 0.01f);
        return Orthographic
            ? ViewMath.Orthographic(OrthoHalfHeight * aspect, OrthoHalfHeight, n, f)
            : ViewMath.Perspective(ViewAngle, aspect, n, f);
    }
}
