using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;
using Platform.Vehicles;
using TamselGameSet;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>The race's cameras: the chase camera, the minimap camera, and the action and finish cameras that take over the view.</summary>
internal static class RaceCameras
{
    /// <summary>Every camera of the world but the minimap's leaves the map icons out.</summary>
    public const int WorldMask = ~(1 << GameLayers.Minimap);

    /// <summary>The main camera under a rig that carries the chase camera (the race looks for it on the camera's root).</summary>
    public static (Camera Camera, ChaseCamera Chase) MainRig()
    {
        var rig = new SceneObject("Main Camera Rig");
        var chase = rig.Add<ChaseCamera>(c =>
        {
            c.Distance = 6.4f;
            c.Height = 2.2f;
            c.LookAhead = 3f;
            c.MinFov = 58f;
            c.MaxFov = 74f;
            c.MaxFovAtSpeedKmh = 260f;
        });
        var camObj = new SceneObject("Main Camera", rig);
        var cam = camObj.Add<Camera>(c =>
        {
            c.IsPrimary = true;
            c.ViewAngle = 60f;
            c.Near = 0.3f;
            c.Far = 1400f;
            c.DrawnLayers = WorldMask;
        });
        camObj.Add<MotionBlur>(m => m.Enabled = false);
        camObj.Add<SoundListener>();
        return (cam, chase);
    }

    /// <summary>The map camera: straight-on (no perspective), drawing only the map layer into a picture.</summary>
    public static Camera Map()
    {
        var o = new SceneObject("Map Camera");
        o.Transform.SetPose(new Vector3(0, MapCameraHeight, 0), EulerMath.FromEuler(40f, 0f, 0f));
        return o.Add<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthoHalfHeight = 110f;
            c.Near = 1f;
            c.Far = 500f;
            c.Clear = CameraClear.SolidColor;
            c.ClearColor = new Color(18, 24, 34, 255);
            c.DrawFog = false;
            c.DrawnLayers = 1 << GameLayers.Minimap;
            c.DrawIntoPicture(256, 256);
            // Twenty pictures a second keep the dots moving smoothly; every frame would cost the
            // renderer a whole pass more.
            c.PictureInterval = 0.05f;
        });
    }

    public const float MapCameraHeight = 30f;

    /// <summary>
    /// An inactive camera under <paramref name="parent"/> that takes over the view while shown and
    /// keeps the player's car in frame; hidden again, it goes back to where it was shown.
    /// </summary>
    public static SceneObject TakeOver(SceneObject parent, string name, Vector3 localPosition, bool dolly, int priority = 1, float fov = 46f, Vector3? dollyTo = null)
    {
        var o = new SceneObject(name, parent);
        o.SwitchOn(false);
        o.Transform.LocalPosition = localPosition;
        o.Add<Camera>(c =>
        {
            c.TakesOverView = true;
            c.Priority = priority;
            c.ViewAngle = fov;
            c.Near = 0.3f;
            c.Far = 1400f;
            c.DrawnLayers = WorldMask;
        });
        var cam = o.Add<ActionCam>(a =>
        {
            a.isCamMove = dolly;
            if (dollyTo is { } end) a.dollyTo = end;
        });
        o.Add<EnableDisableEvent>().whenDisabled.Add(cam.Disable);
        return o;
    }

    /// <summary>
    /// Finish cameras under <paramref name="parent"/>, on a rig that rides with the player's car once
    /// one of them is shown: at the line the car is still doing racing speed, and a camera standing
    /// by the road would see it for half a second before it shrinks to a dot.
    /// </summary>
    public static SceneObject FinishCameras(SceneObject parent)
    {
        var rig = new SceneObject("Finish Cameras", parent);
        // In the rig's frame the car sits RigAhead units behind the origin (the rig faces back at
        // it), and the rig floats RigLift above the car: a dolly ends at (0, 0, -1), just ahead of
        // the car at bumper height, and never sinks into the road.
        TakeOver(rig, "Finish Camera Low", new Vector3(-2.6f, 0.1f, 3.5f), dolly: true, priority: 2);
        TakeOver(rig, "Finish Camera High", new Vector3(-3.5f, 5.4f, FinishCameraRig.RigAhead + 11f), dolly: false, priority: 2);
        rig.Add<FinishCameraRig>();
        return rig;
    }
}
