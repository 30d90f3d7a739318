using System.Globalization;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Rectangle = Raylib_cs.Rectangle;

namespace Game.DevTools;

/// <summary>
/// `--dev`: the developer utilities, on top of every scene of the run. The run's frame-time readout
/// (<see cref="FPSDebug"/>), a scene readout in each scene (<see cref="FPSDebugNew"/>), where a frame's
/// time goes, and the screenshot holder: L saves the frame, F2 freezes the world and hands the view
/// to the holder's free camera. None of it exists without the flag, so Escape and W/A/S/D/L keep
/// their game meaning in a player's run.
/// </summary>
public static class DeveloperTools
{
    public const string RootName = "Developer Tools", HolderName = "Screenshot Holder", FreeCameraName = "Free Camera";
    /// <summary>Free-camera speed in metres per second (four times that with Left Shift).</summary>
    public const float FreeCameraSpeed = 12f;
    /// <summary>Every this many frames the split waits for the GPU, so its figures are what each phase really costs.</summary>
    public const int SplitSyncEvery = 30;

    public static void Install(Engine engine)
    {
        new SceneObject(nameof(FPSDebug)).Add<FPSDebug>();
        var root = new SceneObject(RootName);
        root.MarkPersistent();
        var holder = new SceneObject(HolderName, root);
        var shot = holder.Add<TakeScreenshot>(s => s.moveSpeed = FreeCameraSpeed);
        var camObj = new SceneObject(FreeCameraName, holder);
        camObj.SwitchOn(false);
        var cam = camObj.Add<Camera>(c =>
        {
            c.TakesOverView = true;
            c.Priority = 1000;
            c.Near = 0.2f;
        });
        root.Add<DeveloperConsole>(d => { d.Screenshot = shot; d.FreeCamera = cam; });
        engine.SyncSplitEvery = SplitSyncEvery;
    }
}

/// <summary>The `--dev` extras around the readouts: the split of the frame, the key hints, the free camera switch and a readout in every scene.</summary>
public sealed class DeveloperConsole : Behaviour
{
    public const float UpdateSeconds = 0.5f;
    public const string Hints = "L screenshot · F2 free camera (W/S, A/D, Left Shift ×4)";

    public TakeScreenshot? Screenshot;
    public Camera? FreeCamera;
    /// <summary>"update … · 3D … · interface … · present … ms", refreshed twice a second.</summary>
    public string SplitText = "";
    public readonly OverlayStyle Style = new() { FontSize = 18f };
    public Rectangle SplitRect = new(10, 730, 900, 60);

    private FPSDebugNew? _sceneReadout;
    private float _untilUpdate;
    private float _scaleBefore = 1f;

    /// <summary>The free camera has the view (and the world stands still).</summary>
    public bool FreeCameraOn => FreeCamera != null && FreeCamera.Object.IsSwitchedOn;

    protected override void OnFrame()
    {
        if (_sceneReadout == null || !_sceneReadout.IsAlive)
            _sceneReadout = new SceneObject(nameof(FPSDebugNew)).Add<FPSDebugNew>(r => r.fps_rect = new Rectangle(1060, 400, 210, 100));
        if (Input.IsKeyPressed(Key.F2)) SwitchFreeCamera(!FreeCameraOn);
    }

    /// <summary>Hands the view to the free camera where the view is now, freezing the world; or gives it back.</summary>
    public void SwitchFreeCamera(bool on)
    {
        if (FreeCamera == null || Screenshot == null || on == FreeCameraOn) return;
        if (on)
        {
            var view = Camera.View;
            if (view != null)
            {
                // The same picture as the game's view, only free to move: its lens, its layers (not the map's), its sky.
                Screenshot.Transform.SetPose(view.Transform.Position, view.Transform.Rotation);
                FreeCamera.ViewAngle = view.ViewAngle;
                FreeCamera.Near = view.Near;
                FreeCamera.Far = view.Far;
                FreeCamera.DrawnLayers = view.DrawnLayers;
                FreeCamera.DrawFog = view.DrawFog;
                FreeCamera.Clear = view.Clear;
                FreeCamera.ClearColor = view.ClearColor;
            }
            _scaleBefore = GameTime.TimeScale;
            GameTime.TimeScale = 0f;
        }
        else GameTime.TimeScale = _scaleBefore;
        FreeCamera.Object.SwitchOn(on);
        Screenshot.controlable = on;
    }

    protected override void OnAfterFrame()
    {
        _untilUpdate -= GameTime.RealFrameTime;
        if (_untilUpdate > 0f) return;
        _untilUpdate = UpdateSeconds;
        var s = Engine.Current!.LastSyncedSplit;
        SplitText = string.Create(CultureInfo.InvariantCulture,
            $"update {s.UpdateMs:0.0} · 3D {s.WorldMs:0.0} · interface {s.InterfaceMs:0.0} · present {s.PresentMs:0.0} ms\n{Hints}");
    }

    protected override void OnOverlay() => Overlay.Text(SplitRect, SplitText, Style);
}
