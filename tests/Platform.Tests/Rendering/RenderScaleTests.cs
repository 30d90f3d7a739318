using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Xunit;

namespace Platform.Tests.Rendering;

public class RenderScaleGovernorTests
{
    /// <summary>
    /// Runs the governor against a machine whose frame costs <paramref name="fixedMs"/> plus
    /// <paramref name="pixelMs"/> times the square of the scale, for <paramref name="seconds"/> of
    /// frames; with a <paramref name="capFps"/> a frame never takes less than the cap's interval.
    /// Returns the governor and the longest frame and the scale changes of the last ten seconds.
    /// </summary>
    private static (RenderScaleGovernor Governor, float WorstLateMs, int LateChanges) Run(float fixedMs, float pixelMs, float capFps, float seconds, float targetFps = 60f)
    {
        var g = new RenderScaleGovernor();
        float t = 0f, worst = 0f, last = g.Scale;
        int changes = 0;
        while (t < seconds)
        {
            float ms = fixedMs + pixelMs * g.Scale * g.Scale;
            if (capFps > 0f) ms = MathF.Max(ms, 1000f / capFps);
            t += ms / 1000f;
            if (t > seconds - 10f)
            {
                worst = MathF.Max(worst, ms);
                if (g.Scale != last) changes++;
            }
            last = g.Scale;
            g.Feed(ms / 1000f, targetFps, capFps > 0f);
        }
        return (g, worst, changes);
    }

    [Theory]
    // fixed ms, per-pixel ms at full size, cap, lowest and highest scale it may settle at
    [InlineData(3f, 8f, 0f, 1f, 1f)]        // room to spare: every pixel
    [InlineData(3f, 18f, 0f, 0.80f, 0.85f)]  // a 1920x1080 Low: a little under full size, the rate a little over the target
    [InlineData(11f, 17f, 0f, 0.50f, 0.55f)] // a heavy High picture
    [InlineData(5f, 20f, 60f, 0.75f, 0.75f)] // capped at the target: found by stepping up and falling back
    [InlineData(20f, 40f, 0f, 0.5f, 0.5f)]   // hopeless: as low as it goes, never below
    public void The_scale_settles_where_the_frame_fits_the_budget(float fixedMs, float pixelMs, float cap, float lowest, float highest)
    {
        var (g, worst, changes) = Run(fixedMs, pixelMs, cap, 120f);
        Assert.InRange(g.Scale, lowest - 1e-3f, highest + 1e-3f);
        if (fixedMs + pixelMs * 0.25f < 1000f / 60f)
        {
            // Settled: the last ten seconds keep the budget, give or take a failed step up.
            Assert.True(worst <= 1000f / 60f * 1.1f || changes <= 2, "worst " + worst + " ms with " + changes + " changes");
            Assert.True(changes <= 2, changes + " scale changes in the last ten seconds");
        }
    }

    [Theory]
    // fixed ms, per-pixel ms at full size, how much slower every tenth frame is
    [InlineData(3f, 11f, 1.45f)]
    [InlineData(6f, 12f, 1.35f)]
    [InlineData(3f, 18f, 1.3f)]
    public void Regular_slow_frames_pull_the_scale_down_until_they_are_no_stutter(float fixedMs, float pixelMs, float slowBy)
    {
        // The typical frame fits the budget at a higher scale; every tenth one (a shadow slice,
        // a busy moment) would then be a stutter.
        var g = new RenderScaleGovernor();
        float t = 0f;
        int frame = 0, late = 0, lateStutters = 0;
        while (t < 120f)
        {
            float ms = fixedMs + pixelMs * g.Scale * g.Scale;
            if (++frame % 10 == 0) ms *= slowBy;
            t += ms / 1000f;
            if (t > 110f)
            {
                late++;
                if (ms > 1000f / 60f * RenderScaleGovernor.StutterOverBudget) lateStutters++;
            }
            g.Feed(ms / 1000f, 60f);
        }
        Assert.True(lateStutters == 0, lateStutters + " of " + late + " frames over the stutter line at scale " + g.Scale);
        // ...without going lower than the slow frames need.
        float up = g.Scale + RenderScaleGovernor.Step;
        if (g.Scale < RenderScaleGovernor.MaxScale)
            Assert.True((fixedMs + pixelMs * up * up) * slowBy > 1000f / 60f * RenderScaleGovernor.StutterOverBudget * 0.97f, "scale " + g.Scale + " had room");
    }

    [Fact]
    public void Hitches_and_a_higher_target_are_taken_as_they_are()
    {
        var g = new RenderScaleGovernor();
        // Loading frames are not the picture's fault.
        for (int i = 0; i < 200; i++) g.Feed(0.5f, 60f);
        Assert.Equal(1f, g.Scale);
        // 12 ms frames fit 60 fps but not a 120 fps target.
        for (int i = 0; i < 200; i++) g.Feed(0.012f, 60f);
        Assert.Equal(1f, g.Scale);
        for (int i = 0; i < 200; i++) g.Feed(0.012f, 120f);
        Assert.True(g.Scale < 1f);
        g.Reset();
        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void A_failed_step_up_waits_longer_before_the_next_try()
    {
        // Capped at 60: 0.80 fits (16.3 ms of work), 0.85 does not (17.9 ms).
        var g = new RenderScaleGovernor();
        float Cost(float s) => 5f + 20f * s * s + (s > 0.82f ? 1.5f : 0f);
        var tries = new List<float>();
        float t = 0f, prev = g.Scale;
        while (t < 200f)
        {
            float ms = MathF.Max(Cost(g.Scale), 1000f / 60f);
            t += ms / 1000f;
            g.Feed(ms / 1000f, 60f, capped: true);
            if (g.Scale > prev && t > 20f) tries.Add(t);
            prev = g.Scale;
        }
        Assert.True(tries.Count >= 3, "the scale stopped trying to go up: tries at " + string.Join(", ", tries));
        // The waits between tries grow, up to the longest wait, and never shrink back.
        Assert.True(tries[2] - tries[1] >= (tries[1] - tries[0]) * 1.5f, "tries at " + string.Join(", ", tries));
        for (int i = 2; i < tries.Count; i++)
            Assert.True(tries[i] - tries[i - 1] >= tries[i - 1] - tries[i - 2] - 1f, "tries at " + string.Join(", ", tries));
        Assert.True(tries[^1] - tries[^2] >= RenderScaleGovernor.FirstProbeSeconds * 4f);
        Assert.True(tries[^1] - tries[^2] <= RenderScaleGovernor.LongestProbeSeconds + 2f);
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1920, 1080, 0.75f, 1440, 810)]
    [InlineData(1920, 1080, 0.5f, 960, 540)]
    [InlineData(1366, 768, 0.55f, 751, 422)]
    public void The_world_is_drawn_at_the_window_times_the_scale(int ww, int wh, float scale, int w, int h)
    {
        var outer = new ScreenShots.OuterSurface(0, ww, wh, ww, wh);
        var look = new SceneLook();
        RenderModule.WorldSize(outer, capturing: false, scale, look, out int gw, out int gh);
        Assert.Equal((w, h), (gw, gh));
        // A capture is drawn at its own size whatever the scale.
        RenderModule.WorldSize(outer, capturing: true, scale, look, out gw, out gh);
        Assert.Equal((ww, wh), (gw, gh));
        // The low-memory profile's fixed picture wins over the scale.
        look.SetRenderSize(800, 480);
        RenderModule.WorldSize(outer, capturing: false, scale, look, out gw, out gh);
        Assert.Equal((800, 480), (gw, gh));
    }
}

public class FogCullingTests : IDisposable
{
    private readonly HeadlessHost _host = new(new RenderModule());
    public void Dispose() => _host.Dispose();

    [Theory]
    // distance ahead, emissive, camera draws fog, drawn
    [InlineData(300f, false, true, true)]
    [InlineData(4000f, false, true, false)]  // deep in the fog: plain fog colour, left out
    [InlineData(4000f, true, true, true)]    // a lit window shines through the fog
    [InlineData(4000f, false, false, true)]  // a camera without fog sees it as it is
    public void Surfaces_wholly_inside_the_fog_are_left_out(float distance, bool emissive, bool cameraFog, bool drawn)
    {
        var eye = new SceneObject("eye").Add<Camera>(c => { c.IsPrimary = true; c.Far = 6000f; c.DrawFog = cameraFog; });
        var mat = new Material("wall") { Emissive = emissive };
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, distance);
        wall.Add<MeshDrawer>(r => r.Set(MeshFactory.Box(20f, 20f, 20f), mat));
        _host.Frame();
        var module = _host.Engine.GetModule<RenderModule>()!;
        Assert.Equal(drawn ? 1 : 0, module.CollectOnly(eye, 16f / 9f));
    }

    [Theory]
    [InlineData(FogFalloff.ExponentialSquared, 0.0022f, 0f, 1135f)]
    [InlineData(FogFalloff.ExponentialSquared, 0.003f, 0f, 832f)]
    [InlineData(FogFalloff.Exponential, 0.01f, 0f, 623f)]
    [InlineData(FogFalloff.Linear, 0f, 600f, 600f)]
    [InlineData(FogFalloff.ExponentialSquared, 0f, 0f, 0f)]
    public void The_fog_covers_a_surface_where_less_than_half_a_colour_step_is_left(FogFalloff falloff, float density, float end, float expected)
    {
        float d = RenderModule.FogOutDistance(falloff, density, end);
        Assert.InRange(d, expected - 1f, expected + 1f);
        if (d > 0f && falloff != FogFalloff.Linear)
        {
            float k = density * d;
            float left = falloff == FogFalloff.Exponential ? MathF.Exp(-k) : MathF.Exp(-k * k);
            Assert.InRange(left * 255f, 0.49f, 0.51f);
        }
    }
}

public class DrawerFaultTests : IDisposable
{
    private readonly HeadlessHost _host = new(new RenderModule());
    public void Dispose() => _host.Dispose();

    /// <summary>An effect whose position cannot be read, as a broken effect would fail the frame.</summary>
    private sealed class Sparks : Behaviour, IWorldDrawable
    {
        public bool Broken;
        public Vector3 SortPosition => Broken ? throw new InvalidOperationException("sparks lost their emitter") : Transform.Position;
        public int LayerBit => 1;
        public float CullRadius => 5f;
        public void DrawWorld(in ViewInfo view) { }
        protected internal override void OnEnabled() => RenderRegistry.Add(RenderRegistry.Current!.Drawables, this);
        protected internal override void OnDisabled() => RenderRegistry.Remove(RenderRegistry.Current!.Drawables, this);
    }

    [Fact]
    public void A_drawer_that_throws_is_logged_once_and_left_out_while_the_rest_still_draws()
    {
        string name = "sparks-" + Guid.NewGuid().ToString("N");
        var camObj = new SceneObject("eye");
        var cam = camObj.Add<Camera>(c => c.IsPrimary = true);
        camObj.Transform.Position = new Vector3(0, 0, -10);
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject(i == 1 ? name : "fine " + i);
            o.Transform.Position = new Vector3(i - 1, 0, 0);
            o.Add<Sparks>(s => s.Broken = i == 1);
        }
        _host.Frame();
        var module = _host.Engine.GetModule<RenderModule>()!;

        Assert.Equal(2, module.CollectOnly(cam, 16f / 9f));
        Assert.Equal(2, module.CollectOnly(cam, 16f / 9f));
        int logged;
        lock (Log.Recent) logged = Log.Recent.Count(l => l.Contains(name, StringComparison.Ordinal));
        Assert.Equal(1, logged);
    }
}
