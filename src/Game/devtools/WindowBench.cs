using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Rendering;
using TamselGameSet;

namespace Game.DevTools;

/// <summary>
/// `--bench-window SECONDS`: measures the windowed game as a player sees it. After a warm-up (a race
/// waits for its start, with the car on the autopilot) it records SECONDS of frames, quits, and
/// prints one line of figures: the frame rate and frame times, where the frame's time goes, the
/// world's draw calls and triangles, and the renderer. Every tenth frame waits for the GPU at each
/// drawing boundary so the split shows real drawing costs; those frames are left out of the rate.
/// </summary>
public sealed class WindowBench
{
    /// <summary>Seconds a scene without a race start settles (loading, first uploads, opening tweens) before measuring.</summary>
    public const float SettleSeconds = 3f;
    /// <summary>Seconds after the race start before measuring: the car is up to speed.</summary>
    public const float AfterRaceStartSeconds = 1.5f;
    /// <summary>Longest wait for a race to start before measuring anyway.</summary>
    public const float RaceStartTimeout = 30f;
    private const int SyncEvery = 10;

    private readonly Engine _engine;
    private readonly float _seconds;
    private readonly string _scene;
    private readonly int _level;
    private readonly double[] _frameMs;
    private int _frames;
    private long _lastStamp;
    private double _measureStart = -1, _measured;
    private double _raceStartedAt = -1;
    private bool _lastWasSynced;
    private int _synced;
    private double _update, _world, _ui, _present;
    private long _drawCalls, _triangles;
    private int _counted;
    private double _scaleSum;
    private int _quality;
    private int _parts;
    private double _shadowMs, _opaqueMs, _skyMs, _blendedMs, _copyMs;
    private float _lastScale = 1f;
    private string _renderer = "";
    private TimeSpan _cpuStart, _cpuEnd;
    private bool _done;

    private WindowBench(Engine engine, float seconds, string scene, int level)
    {
        _engine = engine;
        _seconds = seconds;
        _scene = scene;
        _level = level;
        // Room for far more frames than any renderer here draws in the time.
        _frameMs = new double[(int)Math.Min(2_000_000, Math.Max(1000, seconds * 3000))];
    }

    /// <summary>
    /// A fresh player's settings, in memory: the privacy notice already accepted, so the menu is
    /// measured bare; a <paramref name="quality"/> ("low" or "high") stands for the player's choice,
    /// and a <paramref name="renderScalePercent"/> (0 automatic) for the render scale setting.
    /// </summary>
    public static void UseFreshSettings(EngineServices services, string? quality = null, int? renderScalePercent = null)
    {
        var store = services.UseSettings(Platform.Services.SettingsFile.InMemory());
        store.WriteInt(TamselPkg.StoredKeys.PPAccept, 1);
        if (quality != null)
        {
            store.WriteInt(TamselPkg.StoredKeys.QualityValue, quality == "high" ? TamselPkg.QualityProfile.High : TamselPkg.QualityProfile.Low);
            store.WriteInt(TamselPkg.StoredKeys.QualityChosen, 1);
        }
        if (renderScalePercent is int pct) store.WriteInt(TamselPkg.StoredKeys.RenderScale, pct);
        // A benchmark measures what the machine can draw: no cap and no vertical sync hold it back.
        store.WriteInt(Platform.Services.DisplayStore.VSyncKey, 0);
        store.WriteInt(Platform.Services.DisplayStore.FrameCapKey, 0);
    }

    /// <summary>Hooks the measurement into the end of the engine's every frame.</summary>
    public static WindowBench Attach(Engine engine, float seconds, string scene, int level)
    {
        var bench = new WindowBench(engine, seconds, scene, level);
        var before = engine.FrameFinished;
        engine.FrameFinished = () =>
        {
            before?.Invoke();
            bench.OnFrameFinished();
        };
        GameManager.isRaceStart += bench.OnRaceStart;
        return bench;
    }

    private void OnRaceStart() => _raceStartedAt = _engine.Time.RealSince;

    private bool Warm()
    {
        double t = _engine.Time.RealSince;
        // A replay is measured once it plays: its race is run off first.
        if (_scene == SceneCatalog.ReplayScene) return ReplayDirector.Instance is { Watching: true } replay && replay.Time >= 1f;
        if (_scene != "Racing") return t >= SettleSeconds;
        if (_raceStartedAt >= 0) return t >= _raceStartedAt + AfterRaceStartSeconds;
        return t >= RaceStartTimeout;
    }

    private void OnFrameFinished()
    {
        if (_done) return;
        long now = Stopwatch.GetTimestamp();
        if (_measureStart < 0)
        {
            if (!Warm()) return;
            _measureStart = _engine.Time.RealSince;
            _engine.SyncSplitEvery = SyncEvery;
            _lastStamp = now;
            _renderer = GlInfo.Renderer;
            _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            return;
        }

        var split = _engine.LastSplit;
        double ms = (now - _lastStamp) * 1000.0 / Stopwatch.Frequency;
        _lastStamp = now;
        // A frame that waited for the GPU (or the one after it, which starts on an idle GPU) is
        // not a frame a player sees.
        if (!split.Synced && !_lastWasSynced && _frames < _frameMs.Length) _frameMs[_frames++] = ms;
        _lastWasSynced = split.Synced;
        if (split.Synced)
        {
            _synced++;
            _update += split.UpdateMs;
            _world += split.WorldMs;
            _ui += split.InterfaceMs;
            _present += split.PresentMs;
        }
        var render = _engine.GetModule<RenderModule>();
        var stats = render?.Stats ?? default;
        _scaleSum += render?.RenderScale ?? 1f;
        if (stats.Timed)
        {
            _parts++;
            _shadowMs += stats.ShadowMs;
            _opaqueMs += stats.OpaqueMs;
            _skyMs += stats.SkyMs;
            _blendedMs += stats.BlendedMs;
            _copyMs += stats.CopyMs;
        }
        _lastScale = render?.RenderScale ?? 1f;
        _drawCalls += stats.DrawCalls;
        _triangles += stats.Triangles;
        _counted++;
        _measured += ms;
        if (_measured >= _seconds * 1000.0)
        {
            _done = true;
            _quality = _engine.Services.Look.QualityLevel;
            // The race's events belong to the running engine, gone by the time the report is written.
            GameManager.isRaceStart -= OnRaceStart;
            _cpuEnd = Process.GetCurrentProcess().TotalProcessorTime;
            _engine.RequestQuit(0);
        }
    }

    /// <summary>The one line of figures; "window … result=NOT_MEASURED" when the run ended before measuring.</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        string head = "window scene=" + _scene + " level=" + _level.ToString(inv);
        if (_frames == 0) return head + " result=NOT_MEASURED";
        Array.Sort(_frameMs, 0, _frames);
        double median = _frameMs[_frames / 2];
        double p99 = _frameMs[Math.Min(_frames - 1, _frames * 99 / 100)];
        int all = Math.Max(1, _counted);
        int s = Math.Max(1, _synced);
        int p = Math.Max(1, _parts);
        var size = _engine.Input.ScreenSize;
        return string.Create(inv,
            $"{head} quality={_quality} seconds={_measured / 1000.0:0.0} frames={_frames} fps_median={1000.0 / median:0.0} frame_ms_median={median:0.00} frame_ms_p99={p99:0.00} " +
            $"update_ms={_update / s:0.00} draw3d_ms={_world / s:0.00} ui_ms={_ui / s:0.00} present_ms={_present / s:0.00} " +
            $"cpu_ms_per_frame={(_cpuEnd - _cpuStart).TotalMilliseconds / all:0.0} draw_calls={_drawCalls / all} triangles={_triangles / all} render_scale={_scaleSum / all:0.00} render_scale_last={_lastScale:0.00} " +
            $"shadow_ms={_shadowMs / p:0.00} opaque_ms={_opaqueMs / p:0.00} sky_ms={_skyMs / p:0.00} blended_ms={_blendedMs / p:0.00} copy_ms={_copyMs / p:0.00} size={size.X:0}x{size.Y:0} renderer=\"{_renderer}\"");
    }
}
