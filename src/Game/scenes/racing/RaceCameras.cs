using System.Numerics;
using Platform;
using Platform.Audio;
using Platform.Rendering;
using Platform.Vehicles;
using TamselGameSet;
using Color = Raylib_cs.Color;

namespace Game.Scenes;

/// <summary>The race's cameras: the chase camera, the minimap camera, and the action and finish cameras that take over the view.</summary>
internal static class RaceCameras
{
    /// <summary>Every camera of the world but the minimap's leaves the map icons out.</summary>
    public const int WorldMask = ~(1 << Layers.Minimap);

    /// <summary>The main camera under a rig that carries the chase camera (the race looks for it on the camera's root).</summary>
    public static (Camera Camera, ChaseCamera Chase) MainRig()
    {
        var rig = new SceneObject("Main Camera Rig");
        var chase = rig.AddComponent<ChaseCamera>(c =>
        {
            c.Distance = 6.4f;
            c.Height = 2.2f;
            c.LookAhead = 3f;
            c.MinFov = 58f;
            c.MaxFov = 74f;
            c.MaxFovAtSpeedKmh = 260f;
        });
        var camObj = new SceneObject("Main Camera", rig);
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.IsMain = true;
            c.FieldOfView = 60f;
            c.Near = 0.3f;
            c.Far = 1400f;
            c.CullingMask = WorldMask;
        });
        camObj.AddComponent<MotionBlur>(m => m.Enabled = false);
        camObj.AddComponent<AudioListener>();
        return (cam, chase);
    }

    /// <summary>The map camera: straight-on (no perspective), drawing only the map layer into a picture.</summary>
    public static Camera Map()
    {
        var o = new SceneObject("Map Camera");
        o.Transform.SetPositionAndRotation(new Vector3(0, MapCameraHeight, 0), EulerMath.FromEuler(40f, 0f, 0f));
        return o.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 110f;
            c.Near = 1f;
            c.Far = 500f;
            c.Clear = CameraClear.SolidColor;
            c.BackgroundColor = new Color(18, 24, 34, 255);
            c.DrawFog = false;
            c.CullingMask = 1 << Layers.Minimap;
            c.SetTargetTexture(256, 256);
        });
    }

    public const float MapCameraHeight = 30f;

    /// <summary>
    /// An inactive camera under <paramref name="parent"/> that takes over the view while shown and
    /// keeps the player's car in frame; hidden again, it goes back to where it was shown.
    /// </summary>
    public static SceneObject TakeOver(SceneObject parent, string name, Vector3 localPosition, bool dolly, int priority = 1, float fov = 46f)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<Camera>(c =>
        {
            c.TakesOverView = true;
            c.Priority = priority;
            c.FieldOfView = fov;
            c.Near = 0.3f;
            c.Far = 1400f;
            c.CullingMask = WorldMask;
        });
        var cam = o.AddComponent<ActionCam>(a => a.isCamMove = dolly);
        o.AddComponent<EnableDisableEvent>().whenDisabled.Add(cam.Disable);
        return o;
    }
}
