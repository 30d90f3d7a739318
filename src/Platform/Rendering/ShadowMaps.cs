using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// The sun's shadow map, paid for by what moves. The scenery's depth is drawn once into a static
/// map around a point ahead of the camera and kept while the camera stays near that point; each
/// frame the map the world samples is the static one with only the moving casters (cars) drawn over
/// it, after the patches they covered last frame are copied back from the static map. When the
/// camera has gone far enough, the next static map (and the next working map with it) is drawn a
/// slice of the scenery per frame and swapped in whole, so no single frame pays for the whole scenery.
/// <para>A caster counts as moving from the first time its pose changes (or from the start when it
/// rides a rigid body); one that moves, or leaves, after it was drawn into the static map has the
/// static map drawn again.</para>
/// </summary>
internal sealed class ShadowMaps
{
    /// <summary>Half the side of the square the sampled map covers, metres (as the single per-frame map always had).</summary>
    public const float HalfExtent = 82f;
    /// <summary>How far the point ahead may wander from the static map's centre before the next map is drawn.</summary>
    public const float Recentre = 24f;
    /// <summary>Texels per side: the same 6.8 cm texels as the 2048-texel map over 140 m it replaces.</summary>
    public const int Size = 2400;
    /// <summary>Frames a new static map is spread over.</summary>
    public const int Slices = 12;
    /// <summary>How far ahead of the camera the covered square is centred.</summary>
    public const float Ahead = 42f;
    private const float Back = 250f;

    // Two working maps: the one sampled, and the next, drawn alongside the next static map so the
    // swap copies nothing.
    private readonly uint[] _workFbo = new uint[2], _workDepth = new uint[2];
    private int _work;
    private readonly uint[] _staticFbo = new uint[2], _staticDepth = new uint[2];
    private int _current = -1;           // the static map in use, -1 before the first
    private int _building = -1;          // the static map being drawn, -1 when none is
    private int _slice;
    private bool _rebuildWanted;
    private Matrix4x4 _currentView, _buildView, _lightProj;
    private Vector3 _currentAnchor, _buildAnchor, _currentDir;

    /// <summary>What the lit surfaces sample: view times projection of the light.</summary>
    public Matrix4x4 LightViewProj { get; private set; }
    public uint DepthTexture => _workDepth[_work];
    public bool Supported { get; private set; } = true;

    // Patches of the working map the moving casters covered last frame, in texels (x0, y0, x1, y1).
    private int[] _patches = new int[64 * 4];
    private int _patchCount;

    /// <summary>Counters of the last frame.</summary>
    public int MovingCasters, StaticCastersDrawn;

    private bool Create()
    {
        if (_workFbo[0] != 0) return true;
        bool ok = true;
        for (int i = 0; i < 2; i++)
        {
            _workFbo[i] = NewTarget(out _workDepth[i]);
            _staticFbo[i] = NewTarget(out _staticDepth[i]);
            ok &= Rlgl.FramebufferComplete(_workFbo[i]) && Rlgl.FramebufferComplete(_staticFbo[i]);
        }
        Rlgl.DisableFramebuffer();
        if (ok) return true;
        Log.Warning("Shadow maps are not supported here; shadows fall back to blobs.");
        Supported = false;
        return false;
    }

    private static uint NewTarget(out uint depth)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return fbo;
    }

    public void Release()
    {
        if (_workFbo[0] == 0) return;
        for (int i = 0; i < 2; i++)
        {
            Rlgl.UnloadFramebuffer(_workFbo[i]);
            Rlgl.UnloadTexture(_workDepth[i]);
            Rlgl.UnloadFramebuffer(_staticFbo[i]);
            Rlgl.UnloadTexture(_staticDepth[i]);
            _workFbo[i] = 0;
        }
        _current = _building = -1;
    }

    /// <summary>The light's view for a square centred on <paramref name="anchor"/>, snapped to whole texels so edges do not crawl.</summary>
    private static Matrix4x4 LightView(Vector3 dir, Vector3 anchor, out Vector3 snapped)
    {
        var rot = EulerMath.Facing(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inv = Quaternion.Conjugate(rot);
        var fl = Vector3.Transform(anchor, inv);
        float texel = HalfExtent * 2f / Size;
        fl.X = MathF.Floor(fl.X / texel) * texel;
        fl.Y = MathF.Floor(fl.Y / texel) * texel;
        snapped = Vector3.Transform(fl, rot);
        var eyeLocal = fl - new Vector3(0, 0, Back);
        return Matrix4x4.CreateFromQuaternion(inv) * Matrix4x4.CreateTranslation(-eyeLocal);
    }

    /// <summary>
    /// Brings the sampled map up to date for this frame; false when there is nothing to sample (no
    /// support, or a sun too low to cast).
    /// </summary>
    public bool Render(in ViewInfo view, RenderRegistry reg, Raylib_cs.Material depthMaterial, Vector3 lightDir)
    {
        if (!Supported || !Create()) return false;
        var dir = lightDir.LengthSquared() > 1e-8f ? Vector3.Normalize(lightDir) : -Vector3.UnitY;
        // A sun under the horizon casts nothing worth the pass.
        if (dir.Y > -0.05f) return false;
        _lightProj = ViewMath.Orthographic(HalfExtent, HalfExtent, 1f, Back + 200f);
        MovingCasters = StaticCastersDrawn = 0;

        var focus = view.Position + Flat(view.Forward) * Ahead;
        Classify(reg, view.DrawnLayers);
        // A scenery caster that left still has its shadow in the static map; one that came is drawn as moving until the next.
        if (reg.BakedCasterLeft) _rebuildWanted = true;
        reg.BakedCasterLeft = false;
        if (_current >= 0 && Vector3.DistanceSquared(dir, _currentDir) > 1e-8f) _rebuildWanted = true;

        if (_current < 0)
        {
            // The first map of a run is drawn whole: there is no older one to show meanwhile.
            StartBuild(reg, 0, dir, focus);
            for (_slice = 0; _slice < Slices; _slice++) DrawStaticSlice(reg, depthMaterial, view.DrawnLayers);
            Swap(dir);
        }
        else
        {
            bool wandered = FlatDistance(focus, _currentAnchor, dir) > Recentre;
            if (_building < 0 && (wandered || _rebuildWanted))
            {
                _rebuildWanted = false;
                // Aim the next map where the point ahead will be by the time it is done.
                StartBuild(reg, 1 - _current, dir, focus + Flat(view.Forward) * (Recentre * 0.5f));
            }
            if (_building >= 0)
            {
                DrawStaticSlice(reg, depthMaterial, view.DrawnLayers);
                if (++_slice >= Slices) Swap(dir);
            }
        }

        DrawMoving(reg, depthMaterial, view.DrawnLayers);
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>Starts drawing static map <paramref name="slot"/> around <paramref name="anchor"/>: nothing is in it yet.</summary>
    private void StartBuild(RenderRegistry reg, int slot, Vector3 dir, Vector3 anchor)
    {
        _building = slot;
        _slice = 0;
        _buildView = LightView(dir, anchor, out _buildAnchor);
        byte keep = (byte)~(1 << slot);
        var list = reg.Drawers;
        for (int i = 0; i < list.Count; i++) list[i].ShadowBaked &= keep;
    }

    /// <summary>Whether any of a sphere lies inside the square the sampled map covers.</summary>
    public bool Covers(Vector3 centre, float radius)
    {
        if (_current < 0) return false;
        var lc = Vector3.Transform(centre, _currentView);
        return MathF.Abs(lc.X) - radius <= HalfExtent && MathF.Abs(lc.Y) - radius <= HalfExtent;
    }

    /// <summary>The static map just drawn becomes the one in use; the working map starts from it.</summary>
    private void Swap(Vector3 dir)
    {
        _current = _building;
        _building = -1;
        _currentView = _buildView;
        _currentAnchor = _buildAnchor;
        _currentDir = dir;
        LightViewProj = _currentView * _lightProj;
        // The next working map holds the new scenery already; the moving casters go on it this frame.
        _work = 1 - _work;
        _patchCount = 0;
    }

    private static float FlatDistance(Vector3 a, Vector3 b, Vector3 dir)
    {
        // Distance across the light's view: movement along the light changes nothing in the map.
        var d = a - b;
        d -= dir * Vector3.Dot(d, dir);
        return d.Length();
    }

    /// <summary>
    /// Marks the casters that move: any on a rigid body from the start, any other from the first
    /// frame its pose differs from the last. One that moves after it was drawn into the static map
    /// has that map drawn again.
    /// </summary>
    private void Classify(RenderRegistry reg, int layers)
    {
        var list = reg.Drawers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!Casts(r, layers)) continue;
            if (r.Shadow == ShadowRole.Moving) continue;
            var m = r.Transform.LocalToWorld;
            if (r.Shadow == ShadowRole.Unknown)
            {
                r.Shadow = RidesABody(r.Object) ? ShadowRole.Moving : ShadowRole.Still;
                r.ShadowPose = m;
                continue;
            }
            if (m.Equals(r.ShadowPose)) continue;
            if (r.ShadowBaked != 0) _rebuildWanted = true;
            r.Shadow = ShadowRole.Moving;
            r.ShadowBaked = 0;
        }
    }

    private static bool RidesABody(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.Get<Physics.RigidBody>() != null) return true;
        return false;
    }

    internal static bool Casts(MeshDrawer r, int layers)
    {
        var mat = r.Material;
        var mesh = r.Mesh;
        // A far version stands in for scenery already casting in full near the camera.
        if (r.DrawFault || r.FarVersion || mat == null || mesh == null || mesh.VertexCount == 0 || !r.IsLive || !r.VisibleTo(layers)) return false;
        return mat.CastShadows && r.CastShadows && !mat.Unlit && !mat.IsBlended;
    }

    /// <summary>One slice of the scenery into the map being built: every caster whose place in the list falls in this slice.</summary>
    private void DrawStaticSlice(RenderRegistry reg, Raylib_cs.Material depthMaterial, int layers)
    {
        // Into the static map and the next working map alike.
        for (int target = 0; target < 2; target++)
        {
            Bind(target == 0 ? _staticFbo[_building] : _workFbo[1 - _work]);
            if (_slice == 0) Rlgl.ClearScreenBuffers();
            BeginCasters(_buildView);
            var list = reg.Drawers;
            for (int i = _slice; i < list.Count; i += Slices)
            {
                var r = list[i];
                if (r.Shadow != ShadowRole.Still || !Casts(r, layers)) continue;
                if (!DrawCaster(r, _buildView, depthMaterial, out _)) continue;
                r.ShadowBaked |= (byte)(1 << _building);
                if (target == 0) StaticCastersDrawn++;
            }
            EndCasters();
        }
    }

    /// <summary>
    /// The working map: the static map where moving casters were last frame, then the moving
    /// casters (and any caster the static map does not hold yet) drawn over it.
    /// </summary>
    private void DrawMoving(RenderRegistry reg, Raylib_cs.Material depthMaterial, int layers)
    {
        uint from = _staticFbo[_current], work = _workFbo[_work];
        for (int p = 0; p < _patchCount; p++)
        {
            int k = p * 4;
            GlInfo.BlitDepth(from, work, _patches[k], _patches[k + 1], _patches[k + 2], _patches[k + 3]);
        }
        _patchCount = 0;
        Bind(work);
        BeginCasters(_currentView);
        var list = reg.Drawers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Casters in the static map in use are there already; a still one not yet in it is drawn until it is.
            if ((r.ShadowBaked & (1 << _current)) != 0 || r.Shadow == ShadowRole.Unknown) continue;
            if (!Casts(r, layers)) continue;
            if (!DrawCaster(r, _currentView, depthMaterial, out var c)) continue;
            MovingCasters++;
            AddPatch(c);
        }
        EndCasters();
    }

    private void AddPatch(Vector4 centreRadius)
    {
        // Where the caster lands in the map, in texels, with room for the filter and rounding.
        var clip = Vector4.Transform(new Vector4(centreRadius.X, centreRadius.Y, centreRadius.Z, 1f), LightViewProj);
        float cx = (clip.X * 0.5f + 0.5f) * Size, cy = (clip.Y * 0.5f + 0.5f) * Size;
        float r = centreRadius.W / (HalfExtent * 2f) * Size + 3f;
        int x0 = Math.Max(0, (int)(cx - r)), y0 = Math.Max(0, (int)(cy - r));
        int x1 = Math.Min(Size, (int)MathF.Ceiling(cx + r)), y1 = Math.Min(Size, (int)MathF.Ceiling(cy + r));
        if (x1 <= x0 || y1 <= y0) return;
        if ((_patchCount + 1) * 4 > _patches.Length) Array.Resize(ref _patches, _patches.Length * 2);
        int k = _patchCount++ * 4;
        _patches[k] = x0;
        _patches[k + 1] = y0;
        _patches[k + 2] = x1;
        _patches[k + 3] = y1;
    }

    private void BeginCasters(in Matrix4x4 lightView)
    {
        Rlgl.SetMatrixProjection(ViewMath.ToGpu(_lightProj));
        Rlgl.SetMatrixModelView(ViewMath.ToGpu(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndCasters()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Bind(uint fbo)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
    }

    /// <summary>Draws one caster inside the light's square; false (nothing drawn) outside it.</summary>
    private static bool DrawCaster(MeshDrawer r, in Matrix4x4 lightView, Raylib_cs.Material depthMaterial, out Vector4 centreRadius)
    {
        var world = r.Transform.LocalToWorld;
        var (c, radius) = r.Bounds(world);
        centreRadius = new Vector4(c, radius);
        var lc = Vector3.Transform(c, lightView);
        if (MathF.Abs(lc.X) - radius > HalfExtent || MathF.Abs(lc.Y) - radius > HalfExtent) return false;
        var mesh = r.Mesh!;
        if (mesh.Gpu == null)
        {
            mesh.Gpu = GpuMesh.Upload(mesh);
            GpuResources.Track(mesh);
        }
        var m = ViewMath.ToGpu(world);
        foreach (var part in mesh.Gpu.Parts) Raylib.DrawMesh(part, depthMaterial, m);
        return true;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}

/// <summary>What a mesh drawer is to the shadow maps (see <see cref="ShadowMaps"/>).</summary>
internal enum ShadowRole : byte
{
    /// <summary>Not looked at yet.</summary>
    Unknown,
    /// <summary>Has not moved: drawn into the static maps (and every frame until the one in use holds it).</summary>
    Still,
    /// <summary>Moves: drawn every frame.</summary>
    Moving,
}
