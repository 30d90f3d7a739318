using System.Globalization;
using Platform.Core;
using Platform.UI;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Game.DevTools;

/// <summary>
/// The frame-time readout the two developer readouts share: every quarter second (the first after
/// half a second) it turns the frame's real duration into "N msf" over "(M FPS)" and draws it in the
/// overlay pass. Each readout type has its own <c>show_</c>, set from the start; holding Escape (or
/// three touches) for 5 s would set it again, and nothing clears it.
/// </summary>
public abstract class FrameReadout<TSelf> : Behaviour where TSelf : FrameReadout<TSelf>
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public bool show_ = true;
    }

    private static State S => Engine.Running.Local<State>();

    public const string DISPLAY_TEXT_FORMAT = "{0} msf\n({1} FPS)";
    public const string MSF_FORMAT = "#.#";
    public const float MS_PER_SEC = 1000f;
    /// <summary>How long the show gesture must be held.</summary>
    public const float ShowHoldSeconds = 5f;
    public const float FirstUpdateSeconds = 0.5f, UpdateSeconds = 0.25f;

    /// <summary>The readout is drawn.</summary>
    public static bool show_
    {
        get => S.show_;
        set => S.show_ = value;
    }

    /// <summary>The readout's text style (size and colour are re-applied every frame while shown).</summary>
    public OverlayStyle fps_label = new();
    /// <summary>Where the readout is drawn, in the overlay's 1280 × 800 reference.</summary>
    public Rectangle fps_rect = new(10, 400, 100, 100);
    public Color font_color = Color.White;
    public int font_size = 60;
    /// <summary>How long the show gesture has been held.</summary>
    public float timer_;
    /// <summary>The readout text; empty until the first update.</summary>
    public string fps_s = "";
    /// <summary>The last measured frame rate.</summary>
    public float fps = 60f;
    /// <summary>Time to the next readout update.</summary>
    public float update_timer = FirstUpdateSeconds;

    /// <summary>The frame-rate figure shown for a measured <paramref name="measured"/>, before rounding.</summary>
    protected abstract float Shown(float measured);

    protected override void OnCreated() => fps_label.FontSize = font_size;

    protected override void OnFrame()
    {
        if (show_)
        {
            fps_label.Color = font_color;
            fps_label.FontSize = font_size;
        }
        if (Input.IsKeyDown(Key.Escape) || Input.PressCount >= 3)
        {
            if (timer_ < ShowHoldSeconds) timer_ += GameTime.RealFrameTime;
            else
            {
                if (!show_) show_ = true;
                timer_ = 0f;
            }
        }
        else timer_ = 0f;
    }

    protected override void OnAfterFrame() => Measure(GameTime.RealFrameTime);

    /// <summary>One frame of <paramref name="frameSeconds"/> real time has passed.</summary>
    public void Measure(float frameSeconds)
    {
        if (update_timer > 0f)
        {
            update_timer -= frameSeconds;
            return;
        }
        update_timer = UpdateSeconds;
        fps = 1f / frameSeconds;
        var ms = (MS_PER_SEC / fps).ToString(MSF_FORMAT, CultureInfo.InvariantCulture);
        int rate = (int)Math.Round(Shown(fps), MidpointRounding.ToEven);
        fps_s = string.Format(CultureInfo.InvariantCulture, DISPLAY_TEXT_FORMAT, ms, rate);
    }

    protected override void OnOverlay()
    {
        if (show_) Overlay.Text(fps_rect, fps_s, fps_label);
    }
}

/// <summary>
/// The run's frame-time readout. There is one per run: a second one destroys its own object at
/// creation; the first survives every scene load.
/// </summary>
public sealed class FPSDebug : FrameReadout<FPSDebug>
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public FPSDebug? instanceRef;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>The one readout of the run.</summary>
    public static FPSDebug? instanceRef
    {
        get => S.instanceRef;
        set => S.instanceRef = value;
    }

    protected override float Shown(float measured) => measured;

    protected override void OnCreated()
    {
        if (instanceRef != null && instanceRef.IsAlive)
        {
            SceneObject.Delete(Object);
            return;
        }
        instanceRef = this;
        Object.MarkPersistent();
        base.OnCreated();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instanceRef, this)) instanceRef = null;
    }
}

/// <summary>The scene's own readout: no one-per-run guard, it lives and dies with its scene, and shows the frame rate plus 20.</summary>
public sealed class FPSDebugNew : FrameReadout<FPSDebugNew>
{
    public const float Boost = 20f;

    protected override float Shown(float measured) => measured + Boost;
}
