using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Counters of the last drawn frame, for tuning.</summary>
public struct RenderStats
{
    public int Cameras;
    public int VisibleDrawers;
    public int CulledDrawers;
    public int DrawCalls;
    public int Triangles;
    public int ShadowCasters;
    /// <summary>Shadow casters drawn this frame because they move (the scenery's shadows are kept).</summary>
    public int MovingCasters;
    public int Effects;
    /// <summary>
    /// Milliseconds of the view's parts (shadow map, opaque world, sky, transparent surfaces and
    /// effects, the copy to the window); measured only on frames the engine waits for the GPU
    /// (see <see cref="RenderStats.Timed"/>), zero on the others.
    /// </summary>
    public float ShadowMs, OpaqueMs, SkyMs, BlendedMs, CopyMs;
    public bool Timed;
}

/// <summary>
/// Draws the world in the window's draw phase: cameras that render into textures first, then
/// the view (the winning take-over camera or the main camera) with sky, shadows, the opaque world
/// batched by material, then transparent surfaces and effects farthest first. GPU resources are
/// created on the first draw, so the module is harmless in a headless engine, where it never draws.
/// </summary>
public sealed class RenderModule : EngineModule
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public List<RenderTexture2D> PendingRelease = new();
        public bool _passFog;
        public Texture2D _white;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>
    /// Set at the very start of Init, so Shutdown also frees what a half-finished Init had created.
    /// </summary>
    private bool _ready;
    /// <summary>
    /// Nothing clears this flag, so after one exception Draw returns at once for the rest of the
    /// module's life.
    /// </summary>
    private bool _failed;
    private Shader _depth, _composite;
    /// <summary>
    /// Indexed by two bits, 1 for the sun and 2 for the stars; Sky compiles an entry the first time
    /// that combination is needed.
    /// </summary>
    private readonly SkyProgram?[] _skies = new SkyProgram?[4];
    private readonly LitPrograms _programs = new();
    private int _blurLoc;
    private Raylib_cs.Material _depthMaterial;

    private RenderTexture2D? _sceneTarget;
    private uint _shadowDepth;
    private readonly ShadowMaps _shadows = new();
    private bool _shadowsSupported = true;
    private bool _shadowThisPass;
    private Matrix4x4 _lightViewProj;

    /// <summary>
    /// Reused between passes and never shrunk: only the first _opaqueCount entries are current, and
    /// the rest are leftovers. Each item array must stay as long as its key array, because the two
    /// are sorted together.
    /// </summary>
    private DrawItem[] _opaque = new DrawItem[256];
    private long[] _opaqueKeys = new long[256];
    private DrawItem[] _blended = new DrawItem[64];
    private float[] _blendedKeys = new float[64];
    private int _opaqueCount, _blendedCount;
    private IWorldDrawable[] _effects = new IWorldDrawable[64];
    private float[] _effectKeys = new float[64];
    private int _effectCount;

    private float _blur;
    private int _appliedQuality = -1;

    /// <summary>Counters of the last frame.</summary>
    public RenderStats Stats;

    /// <summary>The share of the window's width the world was drawn at last frame (1 at full size).</summary>
    public float RenderScale { get; private set; } = 1f;

    /// <summary>The view drawn last frame (null before the first draw).</summary>
    public Camera? LastView { get; private set; }

    private struct DrawItem
    {
        public MeshDrawer Renderer;
        public Matrix4x4 Matrix;
        public Vector3 Centre;
        public float Radius;
    }

    // ===== engine hooks =====

    public override void Draw()
    {
        if (_failed) return;
        var engine = Engine.Current;
        if (engine == null) return;
        if (!_ready)
        {
            try
            {
                Init(engine);
            }
            catch (Exception e)
            {
                // Without its shaders the renderer has nothing to draw with; the game loop goes on without it.
                _failed = true;
                Log.Error("Rendering stopped", e);
                return;
            }
        }
        try
        {
            ReleasePending();
            ApplyQuality();
            DrawFrame();
        }
        catch (Exception e)
        {
            // A frame that broke outside any one drawer: the next frame starts clean and tries again.
            if (!_frameFaultLogged) Log.Error("A frame of the world failed to draw; drawing goes on", e);
            _frameFaultLogged = true;
            RecoverState();
            if (Raylib.IsWindowReady())
            {
                // The interface draws next, onto the window with the frame's own matrices.
                var outer = ScreenShots.ActiveSurface(out _);
                Bind(new Surface { Fbo = outer.Fbo, Width = outer.Width, Height = outer.Height });
                Rlgl.SetMatrixProjection(_savedProjection);
                Rlgl.SetMatrixModelView(_savedModelView);
                Rlgl.DisableDepthTest();
            }
        }
    }

    private bool _frameFaultLogged;
    private Matrix4x4 _savedProjection = Matrix4x4.Identity, _savedModelView = Matrix4x4.Identity;
    private readonly List<IWorldDrawable> _faultedEffects = new();

    /// <summary>
    /// A drawer that threw is logged once and left out from then on, so one broken object costs its
    /// own picture and nothing else.
    /// </summary>
    private void Fault(MeshDrawer r, Exception e)
    {
        r.DrawFault = true;
        string name = r.Object?.Name ?? "?";
        Log.Error("The mesh drawer on \"" + name + "\" failed and is left out from now on", e);
        RecoverState();
    }

    private void Fault(IWorldDrawable d, Exception e)
    {
        _faultedEffects.Add(d);
        string name = d is Behaviour b ? b.Object?.Name ?? "?" : d.GetType().Name;
        Log.Error("The effect on \"" + name + "\" failed and is left out from now on", e);
        RecoverState();
    }

    private bool EffectFaulted(IWorldDrawable d)
    {
        for (int i = 0; i < _faultedEffects.Count; i++)
            if (ReferenceEquals(_faultedEffects[i], d)) return true;
        return false;
    }

    /// <summary>Puts the drawing state a broken draw may have left half-changed back to what the next draw expects.</summary>
    private static void RecoverState()
    {
        if (!Raylib.IsWindowReady()) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    public override void Shutdown()
    {
        if (!_ready) return;
        ReleasePending();
        if (_sceneTarget.HasValue) Raylib.UnloadRenderTexture(_sceneTarget.Value);
        _sceneTarget = null;
        var reg = RenderRegistry.Current;
        if (reg != null)
            foreach (var c in reg.Cameras)
                if (c.Target.HasValue) { Raylib.UnloadRenderTexture(c.Target.Value); c.Target = null; }
        _shadows.Release();
        WorldLabel.ReleaseAll();
        GpuResources.ReleaseAll();
        FontSource.Release();
        _programs.UnloadAll();
        Raylib.UnloadShader(_depth);
        for (int i = 0; i < _skies.Length; i++)
        {
            if (_skies[i] is SkyProgram sp) Raylib.UnloadShader(sp.Shader);
            _skies[i] = null;
        }
        Raylib.UnloadShader(_composite);
        _ready = false;
    }

    /// <summary>Frees a destroyed camera's render target on the next draw (when the GPU is at hand).</summary>
    internal static void ReleaseLater(Camera c)
    {
        if (!c.Target.HasValue) return;
        lock (S.PendingRelease) S.PendingRelease.Add(c.Target.Value);
        c.Target = null;
    }

    private static void ReleasePending()
    {
        lock (S.PendingRelease)
        {
            foreach (var t in S.PendingRelease) Raylib.UnloadRenderTexture(t);
            S.PendingRelease.Clear();
        }
    }

    private unsafe void Init(Engine engine)
    {
        _ready = true;
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _composite = Raylib.LoadShaderFromMemory(null, Shaders.CompositeFragment);
        // Throwing here reaches the catch in Draw, which logs the error once and stops rendering.
        if (!_programs.Compiles(LitVariant.None))
            throw new InvalidOperationException("The lighting shader did not compile.");
        _blurLoc = Loc(_composite, "blurParams");

        _depthMaterial = Raylib.LoadMaterialDefault();
        // Casters are drawn with this one material whatever their own looks like, since the shadow
        // pass needs only depth.
        _depthMaterial.Shader = _depth;

        ScreenShots.Attach(engine);
        // Assigned only when the engine has no hook yet, so one set earlier is kept.
        engine.WaitForGpu ??= GlInfo.Finish;
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>On a frame the engine times with the GPU waited for, waits too and starts a timing of the next part.</summary>
    private long TimeMark(bool wanted)
    {
        if (!wanted || !Stats.Timed) return 0;
        GlInfo.Finish();
        return System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private float TimeSince(ref long mark)
    {
        if (!Stats.Timed) return 0f;
        GlInfo.Finish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float ms = (float)((now - mark) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        mark = now;
        return ms;
    }

    private void ApplyQuality()
    {
        int q = Engine.Running.Services.Look.QualityLevel;
        if (q == _appliedQuality) return;
        _appliedQuality = q;
        Multisampling.Set(Engine.Running.Services.Look.MultisampleCount > 1);
    }

    // ===== the frame =====

    private struct Surface
    {
        /// <summary>
        /// Zero stands for the default framebuffer; see Bind.
        /// </summary>
        public uint Fbo;
        public int Width, Height;
    }

    private void DrawFrame()
    {
        Stats = default;
        var eng = Engine.Current!;
        Stats.Timed = eng.SyncSplitEvery > 0 && eng.FrameCount % eng.SyncSplitEvery == 0;
        var reg = RenderRegistry.Current;
        if (reg == null) return;
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        var outer = ScreenShots.ActiveSurface(out bool capturing);
        var outerSurface = new Surface { Fbo = outer.Fbo, Width = outer.Width, Height = outer.Height };

        double now = Engine.Current!.Time.RealSince;
        // Cameras that draw into textures go first, so the view's interface can show their pictures.
        for (int i = 0; i < reg.Cameras.Count; i++)
        {
            var cam = reg.Cameras[i];
            if (!cam.RendersToTexture || !cam.IsLive) continue;
            if (!PictureDue(cam, now)) continue;
            var target = EnsureTarget(cam);
            var s = new Surface { Fbo = target.Id, Width = target.Texture.Width, Height = target.Texture.Height };
            RenderCamera(cam, s, s.Width / (float)s.Height, flipY: true, allowShadows: false, reg);
            Stats.Cameras++;
        }

        var view = Camera.SelectView(reg.Cameras);
        LastView = view;
        float blurTarget = 0f;
        MotionBlur? blur = null;
        if (view != null)
        {
            blur = view.Get<MotionBlur>();
            if (blur != null && blur.IsLive) blurTarget = blur.Strength;
        }
        float dt = Engine.Current!.Time.RealFrameTime;
        float rate = blur?.FadeSpeed ?? 8f;
        _blur += (blurTarget - _blur) * MathF.Min(1f, dt * rate);
        if (_blur < 0.002f && blurTarget == 0f) _blur = 0f;

        float aspect = outer.LogicalWidth / (float)Math.Max(1, outer.LogicalHeight);
        // The blur is a shader pass over every window pixel: a software renderer shows the boost's
        // speed lines instead and keeps the plain filtered copy, as it does at Low.
        bool blurred = _blur > 0f && Engine.Running.Services.Look.MotionBlurEnabled && !GlInfo.IsSoftware;
        if (view != null && !capturing)
        {
            // The host hands the look its frame cap as the rate to hold; vertical sync holds frames back too.
            var look = Engine.Running.Services.Look;
            _governor.Feed(dt, look.TargetFrameRate, look.FrameCapped || Engine.Running.Display.VSync);
        }
        WorldSize(outer, capturing, WorldScale(), Engine.Running.Services.Look, out int w, out int h);
        bool offscreen = w != outer.Width || h != outer.Height || blurred;
        RenderScale = w / (float)Math.Max(1, outer.Width);

        // Without a camera (menus) the host's own background stays: nothing of the world is drawn.
        if (view == null) { }
        else if (!offscreen)
        {
            RenderCamera(view, outerSurface, aspect, flipY: false, allowShadows: true, reg);
            Stats.Cameras++;
        }
        else
        {
            var scene = EnsureSceneTarget(w, h);
            var s = new Surface { Fbo = scene.Id, Width = w, Height = h };
            // The projection keeps the window's shape: the picture is stretched back onto it.
            RenderCamera(view, s, aspect, flipY: false, allowShadows: true, reg);
            Stats.Cameras++;
        }

        Bind(outerSurface);
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        if (view != null && offscreen)
        {
            // A plain filtered copy costs a software renderer a fraction of what the blurring shader does.
            var scene = _sceneTarget!.Value;
            long mark = TimeMark(true);
            if (blurred || !GlInfo.BlitLinear(scene.Id, w, h, outer.Fbo, outer.Width, outer.Height)) Composite(outer, blur, blurred);
            Stats.CopyMs += TimeSince(ref mark);
            // The stretch covers every window pixel: the raster threads draw it while the interface is sent.
            if (GlInfo.IsSoftware) GlInfo.Flush();
        }
        // Without the blur the boost still shows its speed lines.
        if (view != null && !blurred && _blur > 0f && blur != null && blur.SpeedLines) DrawSpeedLines(outer, _blur / MathF.Max(blur.Strength, 1e-3f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    private readonly RenderScaleGovernor _governor = new();

    /// <summary>
    /// Seconds in a row the automatic render scale has had to stay under
    /// <see cref="RenderScaleGovernor.SoftScale"/> to hold the frame rate: the quality is too high
    /// for this machine at this window size. 0 on a graphics card or with a fixed scale.
    /// </summary>
    public float SoftPictureSeconds => Engine.Running.Services.Look.RenderScale <= 0f && GlInfo.IsSoftware ? _governor.SoftSeconds : 0f;

    /// <summary>Starts the automatic render scale over from full size (after a quality change, whose frames cost differently).</summary>
    public void RestartRenderScale() => _governor.Reset();
    private bool _wasAutomatic;

    /// <summary>
    /// The player's fixed scale, or the governor's on a software renderer; a graphics card draws
    /// every pixel. Switching back to automatic starts the governor over from full size.
    /// </summary>
    private float WorldScale()
    {
        float fixedScale = Engine.Running.Services.Look.RenderScale;
        bool automatic = fixedScale <= 0f;
        if (automatic && !_wasAutomatic) _governor.Reset();
        _wasAutomatic = automatic;
        if (!automatic) return fixedScale;
        return GlInfo.IsSoftware ? _governor.Scale : 1f;
    }

    /// <summary>
    /// The size the world is drawn at: the window's times the render scale, or the fixed resolution
    /// the scene look asks for (the low-memory profile). A supersampled capture always draws at its
    /// own full size.
    /// </summary>
    internal static void WorldSize(in ScreenShots.OuterSurface outer, bool capturing, float scale, SceneLook look, out int w, out int h)
    {
        w = outer.Width;
        h = outer.Height;
        if (capturing) return;
        if (look.RenderWidth > 0)
        {
            w = look.RenderWidth;
            h = look.RenderHeight;
            return;
        }
        if (scale >= 0.999f) return;
        w = Math.Max(16, (int)MathF.Round(outer.Width * scale));
        h = Math.Max(16, (int)MathF.Round(outer.Height * scale));
    }

    private void Composite(ScreenShots.OuterSurface outer, MotionBlur? blur, bool blurred)
    {
        var scene = _sceneTarget!.Value;
        // OpenGL render textures are stored bottom row first; the negative height turns the
        // picture upright.
        var src = new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height);
        var dst = new Rectangle(0, 0, outer.LogicalWidth, outer.LogicalHeight);
        Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
        Raylib.BeginShaderMode(_composite);
        float amount = blurred ? _blur : 0f;
        // Without blur the amount is 0 and the last component drops from 12 to 1; that is the case
        // when this pass only stands in for a failed blit.
        var p = new Vector4(amount, 0.5f, 0.5f, amount > 0f ? 12f : 1f);
        Raylib.SetShaderValue(_composite, _blurLoc, p, ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(scene.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        if (blurred && blur != null && blur.SpeedLines) DrawSpeedLines(outer, _blur / MathF.Max(blur.Strength, 1e-3f));
    }

    /// <summary>Thin streaks rushing outward from the middle of the picture while blurred.</summary>
    private static void DrawSpeedLines(ScreenShots.OuterSurface outer, float amount)
    {
        float w = outer.LogicalWidth, h = outer.LogicalHeight;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        // Half the diagonal, the distance from the middle to a corner: about 1101 for 1920 by
        // 1080.
        float radius = MathF.Sqrt(w * w + h * h) * 0.5f;
        long frame = Engine.Current!.FrameCount;
        for (int i = 0; i < 48; i++)
        {
            // Halving the frame number holds each streak's angle for two frames, while its start,
            // length and alpha change every frame.
            float a = Noise.Hash(i, (int)(frame / 2), 71) * MathF.Tau;
            float start = 0.45f + 0.35f * Noise.Hash(i, (int)frame, 72);
            float len = 0.12f + 0.25f * Noise.Hash(i, (int)frame, 73);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p0 = centre + dir * radius * start;
            var p1 = centre + dir * radius * MathF.Min(1.2f, start + len);
            byte alpha = (byte)(90 * Noise.Saturate(amount) * Noise.Hash(i, (int)frame, 74));
            // The width hash uses no frame number, so a streak keeps its thickness throughout.
            Raylib.DrawLineEx(p0, p1, 1.5f + 2f * Noise.Hash(i, 0, 75), new Color((byte)255, (byte)255, (byte)255, alpha));
        }
    }

    /// <summary>Whether a picture camera redraws this frame: a missing or resized picture always does.</summary>
    internal static bool PictureDue(Camera cam, double now)
    {
        // Compares the texture with the size asked for now. With an interval of 0.1 and a picture
        // drawn at 5.0, a fresh picture is skipped at 5.09 (0.09 is under 0.0995) but redrawn at
        // 5.0997.
        bool fresh = cam.Target.HasValue && cam.Target.Value.Texture.Width == cam.TargetWidth && cam.Target.Value.Texture.Height == cam.TargetHeight;
        // A clock that went back (a new engine) redraws too.
        // Half a millisecond of slack: frames that land on the interval's edge redraw, whichever way the clock rounds.
        if (fresh && now >= cam.PictureDrawnAt && now - cam.PictureDrawnAt < cam.PictureInterval - 0.0005) return false;
        // Stamped with the real time, not the time it was due, so a late picture delays the next
        // one instead of causing a catch-up.
        cam.PictureDrawnAt = now;
        return true;
    }

    /// <summary>
    /// Returns the camera's texture, replacing it when the wanted size changed. The old one is
    /// unloaded directly, without the pending list, because this runs during drawing.
    /// </summary>
    private RenderTexture2D EnsureTarget(Camera cam)
    {
        if (cam.Target.HasValue)
        {
            var t = cam.Target.Value;
            if (t.Texture.Width == cam.TargetWidth && t.Texture.Height == cam.TargetHeight) return t;
            Raylib.UnloadRenderTexture(t);
        }
        var rt = Raylib.LoadRenderTexture(cam.TargetWidth, cam.TargetHeight);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        cam.Target = rt;
        return rt;
    }

    /// <summary>
    /// One texture is shared by all offscreen frames and replaced only when the size changes;
    /// Shutdown frees it.
    /// </summary>
    private RenderTexture2D EnsureSceneTarget(int w, int h)
    {
        if (_sceneTarget.HasValue)
        {
            var t = _sceneTarget.Value;
            if (t.Texture.Width == w && t.Texture.Height == h) return t;
            Raylib.UnloadRenderTexture(t);
        }
        var rt = Raylib.LoadRenderTexture(w, h);
        _sceneTarget = rt;
        return rt;
    }

    /// <summary>
    /// Flushes first, so vertices already queued land in the old target and not in the new one.
    /// </summary>
    private static void Bind(Surface s)
    {
        Rlgl.DrawRenderBatchActive();
        if (s.Fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(s.Fbo);
        Rlgl.Viewport(0, 0, s.Width, s.Height);
    }

    // ===== one camera =====

    private void RenderCamera(Camera cam, Surface target, float aspect, bool flipY, bool allowShadows, RenderRegistry reg)
    {
        var view = ViewInfo.From(cam, aspect);
        view.FlipY = flipY;
        var projection = view.Projection;
        if (flipY) projection *= Matrix4x4.CreateScale(1f, -1f, 1f);

        var look = Engine.Running.Services.Look;
        S._passFog = cam.DrawFog && look.FogEnabled;
        _fogOut = S._passFog ? FogOutDistance(look.FogFalloff, look.FogDensity, look.FogEnd) : 0f;
        Collect(reg, view);

        _shadowThisPass = allowShadows && look.ShadowsEnabled && _shadowsSupported;
        long mark = TimeMark(allowShadows);
        if (_shadowThisPass) _shadowThisPass = RenderShadowMap(view, reg);
        if (allowShadows) Stats.ShadowMs += TimeSince(ref mark);

        Bind(target);
        Clear(cam);

        Rlgl.DrawRenderBatchActive();
        SetViewMatrices(projection, view);
        _viewProjection = view.View * projection;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Left-handed axes turn outward faces clockwise on screen; a flipped target turns them back.
        int cull = flipY ? 1 : 0;
        Rlgl.SetCullFace(cull);

        SetFrameUniforms(view);
        if (_shadowThisPass)
        {
            Rlgl.ActiveTextureSlot(2);
            Rlgl.EnableTexture(_shadowDepth);
            Rlgl.ActiveTextureSlot(0);
        }

        DrawOpaque(cull);
        if (allowShadows) Stats.OpaqueMs += TimeSince(ref mark);
        // The sky fills only what the world left uncovered: drawn behind it first, it would be
        // shaded under every pixel the world then paints over.
        if (DrawSky(cam, view, target, flipY))
        {
            SetViewMatrices(projection, view);
            Rlgl.SetCullFace(cull);
        }
        if (allowShadows) Stats.SkyMs += TimeSince(ref mark);
        DrawBlended(view, cull);
        if (allowShadows) Stats.BlendedMs += TimeSince(ref mark);

        Rlgl.DrawRenderBatchActive();
        if (_shadowThisPass)
        {
            Rlgl.ActiveTextureSlot(2);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>
    /// Both the batch and DrawMesh read these matrices, so queued geometry has to be flushed before
    /// they are replaced.
    /// </summary>
    private static void SetViewMatrices(in Matrix4x4 projection, in ViewInfo view)
    {
        Rlgl.SetMatrixProjection(ViewMath.ToGpu(projection));
        Rlgl.SetMatrixModelView(ViewMath.ToGpu(view.View));
    }

    private static void Clear(Camera cam)
    {
        var bg = cam.Clear == CameraClear.Sky ? Engine.Running.Services.Look.Sky.HorizonColor : cam.ClearColor;
        Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Depth of the sky's rectangle: just short of the cleared depth, so it passes only where nothing was drawn.</summary>
    private const float SkyDepth = 1f - 1e-6f;

    /// <summary>Paints the sky where the opaque world left the cleared depth; false when the camera has no sky.</summary>
    private bool DrawSky(Camera cam, in ViewInfo view, Surface target, bool flipY)
    {
        if (cam.Clear != CameraClear.Sky || cam.Orthographic) return false;
        var sky = Engine.Running.Services.Look.Sky;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        var p = Sky(sky.SunSize > 0f, sky.Stars > 0f);
        var sh = p.Shader;
        Raylib.BeginShaderMode(sh);
        SetV2(sh, p.Resolution, new Vector2(target.Width, target.Height));
        SetV4(sh, p.Origin, new Vector4(0, 0, flipY ? -1f : 1f, 0));
        SetV3(sh, p.Right, view.Right);
        SetV3(sh, p.Up, view.Up);
        SetV3(sh, p.Forward, view.Forward);
        SetV2(sh, p.TanHalf, new Vector2(view.TanHalfX, view.TanHalfY));
        SetV3(sh, p.Top, Rgb(sky.TopColor));
        SetV3(sh, p.Horizon, Rgb(sky.HorizonColor));
        SetV3(sh, p.Bottom, Rgb(sky.BottomColor));
        var dir = sky.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sky.SunDirection) : -Vector3.UnitY;
        SetV3(sh, p.ToSun, -dir);
        SetV3(sh, p.SunColor, Rgb(sky.SunColor) * sky.SunIntensity);
        SetV2(sh, p.SunParams, new Vector2(sky.SunSize, sky.Stars));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, SkyDepth);
        Rlgl.Vertex3f(1f, -1f, SkyDepth);
        Rlgl.Vertex3f(1f, 1f, SkyDepth);
        Rlgl.Vertex3f(-1f, 1f, SkyDepth);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    /// <summary>The sky shader with the sun and the stars compiled in only when the sky has them.</summary>
    private sealed class SkyProgram
    {
        public Shader Shader;
        /// <summary>
        /// A uniform that a variant does not use has location -1, which OpenGL ignores when it is
        /// set, so DrawSky can set the same list for every variant.
        /// </summary>
        public int Resolution, Origin, Right, Up, Forward, TanHalf, Top, Horizon, Bottom, ToSun, SunColor, SunParams;
    }

    private SkyProgram Sky(bool sun, bool stars)
    {
        // Sun without stars gives 1, stars alone 2, both 3.
        int k = (sun ? 1 : 0) | (stars ? 2 : 0);
        if (_skies[k] is SkyProgram ready) return ready;
        // GLSL wants the version line ahead of everything else, so the defines go between it and
        // the shader body. The null vertex source selects raylib's default.
        var s = Raylib.LoadShaderFromMemory(null, "#version 330\n" + (sun ? "#define SUN\n" : "") + (stars ? "#define STARS\n" : "") + Shaders.SkyFragment);
        var p = new SkyProgram
        {
            Shader = s,
            Resolution = Loc(s, "resolution"), Origin = Loc(s, "viewOrigin"), Right = Loc(s, "camRight"), Up = Loc(s, "camUp"),
            Forward = Loc(s, "camForward"), TanHalf = Loc(s, "tanHalf"), Top = Loc(s, "topColor"), Horizon = Loc(s, "horizonColor"),
            Bottom = Loc(s, "bottomColor"), ToSun = Loc(s, "toSun"), SunColor = Loc(s, "sunColor"), SunParams = Loc(s, "sunParams"),
        };
        _skies[k] = p;
        return p;
    }

    private void SetFrameUniforms(in ViewInfo view)
    {
        var dir = Engine.Running.Services.Look.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(Engine.Running.Services.Look.LightDirection) : -Vector3.UnitY;
        ref var p = ref _programs.Pass;
        p.LightDir = dir;
        p.LightColor = Rgb(Engine.Running.Services.Look.LightColor) * Engine.Running.Services.Look.LightIntensity;
        p.AmbientSky = Rgb(Engine.Running.Services.Look.SkyLight);
        p.AmbientGround = Rgb(Engine.Running.Services.Look.GroundLight);
        p.ViewPos = view.Position;
        p.FogColor = Rgb(Engine.Running.Services.Look.FogColor);
        p.FogParams = FogParams();
        p.Shadows = _shadowThisPass;
        p.LightViewProj = _lightViewProj;
        p.ShadowParams = _shadowThisPass ? new Vector4(1f, 1f / ShadowMaps.Size, 0.0012f, 0.72f) : Vector4.Zero;
        _programs.BeginPass();
    }

    private float _fogOut;

    /// <summary>
    /// The distance past which the fog covers a surface to within half a step of an 8-bit colour,
    /// so it draws as plain fog; 0 when fog never gets there.
    /// </summary>
    internal static float FogOutDistance(FogFalloff falloff, float density, float end)
    {
        // 1 - f = 0.5 / 255.
        const float LogRemainder = 6.2344f; // ln 510
        return falloff switch
        {
            FogFalloff.Linear => end > 0f ? end : 0f,
            FogFalloff.Exponential => density > 0f ? LogRemainder / density : 0f,
            _ => density > 0f ? MathF.Sqrt(LogRemainder) / density : 0f,
        };
    }

    private static Vector4 FogParams()
    {
        if (!S._passFog) return Vector4.Zero;
        float mode = Engine.Running.Services.Look.FogFalloff switch { FogFalloff.Linear => 1f, FogFalloff.Exponential => 2f, _ => 3f };
        return new Vector4(mode, Engine.Running.Services.Look.FogDensity, Engine.Running.Services.Look.FogStart, Engine.Running.Services.Look.FogEnd);
    }

    /// <summary>How much fog covers a point at <paramref name="distance"/> (for effects drawn without the lighting shader).</summary>
    internal static float FogAmount(float distance)
    {
        if (!S._passFog) return 0f;
        float f = Engine.Running.Services.Look.FogFalloff switch
        {
            FogFalloff.Linear => (distance - Engine.Running.Services.Look.FogStart) / MathF.Max(Engine.Running.Services.Look.FogEnd - Engine.Running.Services.Look.FogStart, 1e-3f),
            FogFalloff.Exponential => 1f - MathF.Exp(-Engine.Running.Services.Look.FogDensity * distance),
            _ => 1f - MathF.Exp(-(Engine.Running.Services.Look.FogDensity * distance) * (Engine.Running.Services.Look.FogDensity * distance)),
        };
        return Noise.Saturate(f);
    }

    // ===== gathering =====

    private int _passId;

    private void Collect(RenderRegistry reg, in ViewInfo view)
    {
        _passId++;
        _opaqueCount = _blendedCount = _effectCount = 0;
        var list = reg.Drawers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.DrawFault) continue;
            try
            {
                CollectDrawer(r, view);
            }
            catch (Exception e)
            {
                Fault(r, e);
            }
        }
        var fx = reg.Drawables;
        for (int i = 0; i < fx.Count; i++)
        {
            var d = fx[i];
            if (_faultedEffects.Count > 0 && EffectFaulted(d)) continue;
            try
            {
                CollectEffect(d, view);
            }
            catch (Exception e)
            {
                Fault(d, e);
            }
        }
        if (_opaqueCount > 1) Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        if (_blendedCount > 1) Array.Sort(_blendedKeys, _blended, 0, _blendedCount);
        if (_effectCount > 1) Array.Sort(_effectKeys, _effects, 0, _effectCount);
        Stats.Effects = _effectCount;
    }

    private void CollectDrawer(MeshDrawer r, in ViewInfo view)
    {
        var mesh = r.Mesh;
        var mat = r.Material;
        if (mesh == null || mat == null || !r.IsLive || mesh.VertexCount == 0) return;
        if (!r.VisibleTo(view.DrawnLayers)) return;
        if (r.Detail != null && r.Detail.IsFar(view.Position, _passId) != r.FarVersion) return;
        var m = r.Transform.LocalToWorld;
        var (c, radius) = r.Bounds(m);
        if (!view.SphereVisible(c, radius)) { Stats.CulledDrawers++; return; }
        // Wholly inside the fog a surface is the fog's colour: not drawing it changes no pixel. Lit
        // windows and lamps shine through it, so they stay.
        if (_fogOut > 0f && mat.ReceiveFog && !mat.Emissive && Vector3.DistanceSquared(c, view.Position) > (_fogOut + radius) * (_fogOut + radius))
        {
            Stats.CulledDrawers++;
            return;
        }
        Stats.VisibleDrawers++;
        var item = new DrawItem { Renderer = r, Matrix = m, Centre = c, Radius = radius };
        if (mat.IsBlended)
        {
            Grow(ref _blended, ref _blendedKeys, _blendedCount);
            _blended[_blendedCount] = item;
            _blendedKeys[_blendedCount] = -Vector3.DistanceSquared(c, view.Position) + mat.RenderOrder * 1e-3f;
            _blendedCount++;
        }
        else
        {
            Grow(ref _opaque, ref _opaqueKeys, _opaqueCount);
            _opaque[_opaqueCount] = item;
            _opaqueKeys[_opaqueCount] = OpaqueKey(mat, Vector3.Dot(c - view.Position, view.Forward));
            _opaqueCount++;
        }
    }

    private void CollectEffect(IWorldDrawable d, in ViewInfo view)
    {
        if ((view.DrawnLayers & d.LayerBit) == 0) return;
        var p = d.SortPosition;
        if (!view.SphereVisible(p, d.CullRadius)) return;
        if (_effectCount == _effects.Length)
        {
            Array.Resize(ref _effects, _effects.Length * 2);
            Array.Resize(ref _effectKeys, _effectKeys.Length * 2);
        }
        _effects[_effectCount] = d;
        _effectKeys[_effectCount] = -Vector3.DistanceSquared(p, view.Position);
        _effectCount++;
    }

    /// <summary>
    /// Cut-out surfaces after plain ones; within each, nearest first (by the depth of the middle, in
    /// quarter metres), then by material. Near surfaces fill the depth first, so what they hide is
    /// rejected before it is shaded, which matters most to a software renderer.
    /// </summary>
    internal static long OpaqueKey(Material mat, float depth)
    {
        long cutout = mat.Surface == SurfaceMode.Cutout ? 1L : 0L;
        // The clamp keeps the value below 2 to the 22nd, so it fits in bits 24 to 45 and cannot
        // reach the cut-out flag at bit 60.
        long near = (long)Math.Clamp(depth * 4f, 0f, 4_000_000f);
        // Depth 10 and material id 5 on a plain surface give 40 shifted left by 24, plus 5, or
        // 671088645. Ids that share their low 24 bits merely sort together.
        return (cutout << 60) | (near << 24) | (uint)(mat.Id & 0xFFFFFF);
    }

    /// <summary>
    /// Called before each single insertion, so one doubling is always enough. Only the item array's
    /// length is checked; the key array must match it.
    /// </summary>
    private static void Grow<TK>(ref DrawItem[] items, ref TK[] keys, int count)
    {
        if (count < items.Length) return;
        Array.Resize(ref items, items.Length * 2);
        Array.Resize(ref keys, keys.Length * 2);
    }

    /// <summary>Gathers what <paramref name="cam"/> sees without drawing it (tests: no GPU needed); returns the drawers and effects gathered.</summary>
    internal int CollectOnly(Camera cam, float aspect)
    {
        var reg = RenderRegistry.Current;
        if (reg == null) return 0;
        var look = Engine.Running.Services.Look;
        S._passFog = cam.DrawFog && look.FogEnabled;
        _fogOut = S._passFog ? FogOutDistance(look.FogFalloff, look.FogDensity, look.FogEnd) : 0f;
        Collect(reg, ViewInfo.From(cam, aspect));
        return _opaqueCount + _blendedCount + _effectCount;
    }

    // ===== drawing =====

    /// <summary>
    /// Draw calls sent between two hand-overs to a software rasteriser. It draws nothing of a pass
    /// until it is handed over, so without them its raster threads wait while this thread sends the
    /// whole world, then this thread waits while they draw it. Measured on the night city: from
    /// 20 to 160 all give the same gain; fewer hand-overs lose some of it.
    /// </summary>
    internal const int DrawsPerHandOver = 48;
    private int _drawsSinceHandOver;
    private bool _handOver;

    private void DrawOpaque(int cull)
    {
        _handOver = GlInfo.IsSoftware;
        _drawsSinceHandOver = 0;
        Material? current = null;
        bool currentShadowed = false;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            var r = it.Renderer;
            if (r.DrawFault) continue;
            var mat = r.Material!;
            try
            {
                // A surface wholly outside the shadow map's square is lit the same without looking
                // the shadow up: the pixels it covers skip the nine lookups.
                bool shadowed = _shadowThisPass && mat.ReceiveShadows && _shadows.Covers(it.Centre, it.Radius);
                if (!ReferenceEquals(mat, current) || shadowed != currentShadowed)
                {
                    current = mat;
                    currentShadowed = shadowed;
                    ApplyMaterial(mat, cull, shadowed);
                    BeginSubmit(mat);
                }
                SubmitParts(r.Mesh!, mat, it.Matrix);
                if (_handOver && _drawsSinceHandOver >= DrawsPerHandOver)
                {
                    _drawsSinceHandOver = 0;
                    PartSubmit.End();
                    GlInfo.Flush();
                    // The hand-over may have drawn the library's own batch with its own program: bind again.
                    current = null;
                }
            }
            catch (Exception e)
            {
                Fault(r, e);
                current = null;
            }
        }
        PartSubmit.End();
        if (current != null && current.DoubleSided) { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(cull); }
    }

    private PartSubmit.Slots _slots;
    private Matrix4x4 _viewProjection;

    /// <summary>Binds the material <see cref="ApplyMaterial"/> just set up, for <see cref="SubmitParts"/>.</summary>
    private unsafe void BeginSubmit(Material mat)
    {
        var gm = mat.Gpu!.Value;
        _slots = PartSubmit.Slots.Of(gm.Shader);
        PartSubmit.Begin(gm.Shader, gm.Maps[0].Texture.Id, gm.Maps[1].Texture.Id, gm.Maps[0].Color);
    }

    /// <summary>Like <see cref="DrawMeshParts"/>, with the material already bound by <see cref="BeginSubmit"/>.</summary>
    private void SubmitParts(Mesh mesh, Material mat, in Matrix4x4 world)
    {
        if (mesh.Gpu == null)
        {
            mesh.Gpu = GpuMesh.Upload(mesh);
            GpuResources.Track(mesh);
        }
        var parts = mesh.Gpu.Parts;
        for (int p = 0; p < parts.Length; p++)
        {
            if (!PartSubmit.Draw(parts[p], _slots, world, _viewProjection))
            {
                // No vertex array: the library's own call, which binds everything itself, then ours again.
                PartSubmit.End();
                Raylib.DrawMesh(parts[p], mat.Gpu!.Value, ViewMath.ToGpu(world));
                BeginSubmit(mat);
            }
            _drawsSinceHandOver++;
            Stats.DrawCalls++;
            Stats.Triangles += parts[p].TriangleCount;
        }
    }

    private void DrawBlended(in ViewInfo view, int cull)
    {
        if (_blendedCount == 0 && _effectCount == 0) return;
        Rlgl.DisableDepthMask();
        // Meshes and effects share one back-to-front order.
        int a = 0, b = 0;
        Material? current = null;
        while (a < _blendedCount || b < _effectCount)
        {
            bool takeMesh = b >= _effectCount || (a < _blendedCount && _blendedKeys[a] <= _effectKeys[b]);
            if (takeMesh)
            {
                ref var it = ref _blended[a++];
                var r = it.Renderer;
                if (r.DrawFault) continue;
                var mat = r.Material!;
                try
                {
                    if (!ReferenceEquals(mat, current))
                    {
                        Rlgl.DrawRenderBatchActive();
                        current = mat;
                        Rlgl.SetBlendMode(mat.Surface == SurfaceMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                        ApplyMaterial(mat, cull, _shadowThisPass);
                    }
                    DrawMeshParts(r.Mesh!, mat, it.Matrix);
                }
                catch (Exception e)
                {
                    Fault(r, e);
                    Rlgl.DisableDepthMask();
                    current = null;
                }
            }
            else
            {
                current = null;
                Rlgl.DisableBackfaceCulling();
                var fx = _effects[b++];
                try
                {
                    fx.DrawWorld(view);
                }
                catch (Exception e)
                {
                    Fault(fx, e);
                    Rlgl.DisableDepthMask();
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(cull);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void DrawMeshParts(Mesh mesh, Material mat, in Matrix4x4 world)
    {
        if (mesh.Gpu == null)
        {
            mesh.Gpu = GpuMesh.Upload(mesh);
            GpuResources.Track(mesh);
        }
        var gpuMat = mat.Gpu!.Value;
        var m = ViewMath.ToGpu(world);
        var parts = mesh.Gpu.Parts;
        for (int p = 0; p < parts.Length; p++)
        {
            Raylib.DrawMesh(parts[p], gpuMat, m);
            _drawsSinceHandOver++;
            Stats.DrawCalls++;
            Stats.Triangles += parts[p].TriangleCount;
        }
    }

    private unsafe void ApplyMaterial(Material mat, int cull, bool shadowed)
    {
        if (!mat.Gpu.HasValue)
        {
            var g = new Raylib_cs.Material
            {
                Shader = _programs.Use(LitVariant.None, out _),
                Maps = (MaterialMap*)Raylib.MemAlloc((uint)(sizeof(MaterialMap) * 12)),
            };
            for (int i = 0; i < 12; i++) g.Maps[i] = default;
            mat.Gpu = g;
            GpuResources.Track(mat);
        }
        var gm = mat.Gpu.Value;
        FogFalloff? fogMode = S._passFog ? Engine.Running.Services.Look.FogFalloff : null;
        gm.Shader = _programs.Use(LitPrograms.For(mat, shadowed, fogMode), out var l);
        mat.Gpu = gm;
        gm.Maps[0].Texture = mat.Albedo != null ? mat.Albedo.Handle : WhiteTexture();
        gm.Maps[0].Color = mat.Color;
        bool hasLight = mat.LightMap != null && mat.LightMapIntensity > 0f && !mat.Unlit;
        gm.Maps[1].Texture = hasLight ? mat.LightMap!.Handle : default;

        var lit = gm.Shader;
        SetV4(lit, l.UvMain, mat.UvTransform);
        SetV2(lit, l.UvLight, mat.LightMapScale);
        float cutoff = mat.Surface == SurfaceMode.Cutout ? mat.AlphaCutoff : mat.IsBlended ? 0.002f : -1f;
        SetV4(lit, l.MatParams, new Vector4(mat.Unlit ? 1f : 0f, mat.Emissive ? mat.EmissionStrength : 0f, hasLight ? mat.LightMapIntensity : 0f, cutoff));
        // Emissive surfaces shine through some of the fog.
        float fog = !mat.ReceiveFog ? 0f : mat.Emissive ? 0.6f : 1f;
        SetV4(lit, l.SurfParams, new Vector4(mat.Specular, mat.Shininess, mat.ReceiveShadows ? 1f : 0f, fog));
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(cull); }
    }


    private static Texture2D WhiteTexture()
    {
        if (S._white.Id == 0) S._white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return S._white;
    }

    // ===== shadows =====

    private bool RenderShadowMap(in ViewInfo view, RenderRegistry reg)
    {
        bool ok = _shadows.Render(view, reg, _depthMaterial, Engine.Running.Services.Look.LightDirection);
        if (!_shadows.Supported) _shadowsSupported = false;
        Stats.ShadowCasters = _shadows.MovingCasters + _shadows.StaticCastersDrawn;
        Stats.MovingCasters = _shadows.MovingCasters;
        _lightViewProj = _shadows.LightViewProj;
        _shadowDepth = _shadows.DepthTexture;
        return ok;
    }

    // ===== uniforms =====

    internal static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    private static void SetV2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    private static void SetV3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static void SetV4(Shader s, int loc, Vector4 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
}
