using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using TamselGameSet;
using Color = Raylib_cs.Color;

namespace Game.Scenes.Frontend;

/// <summary>
/// The main menu's backdrop: the player's car on the ring's east side in the day's light, the same
/// city, sky and clouds the races drive through, photographed once when the menu opens.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>A point on the ring's east side: the car stands on the road beside it, facing the sun.</summary>
    private static readonly Vector3 Spot = new(600f, 0f, -150f);
    /// <summary>Metres right of the road's middle the car stands, in its heading.</summary>
    private const float CarLateral = -3.2f;

    /// <summary>The painted picture, the street's picture over it and the shade, then the street itself.</summary>
    public static StreetBackdrop Build(SceneObject canvas, int dim, float leftShade)
    {
        var painted = FrontendKit.PictureImage(canvas, FrontendKit.Picture(1), Place.Fill(), "Backdrop");
        painted.KeepProportions = false;
        var street = UiBuild.Image(canvas, Place.Fill(), Color.White, "Street Picture", takesPointer: false);
        street.Object.SwitchOn(false);
        FrontendKit.Shade(canvas, dim, leftShade);
        var camera = Street();
        return canvas.Add<StreetBackdrop>(b =>
        {
            b.camera = camera;
            b.street = street;
            b.painted = painted;
        });
    }

    private static Camera Street()
    {
        var a = RaceAssets.Shared;
        var look = Engine.Running.Services.Look;
        look.Sky = a.Skies[0];
        look.FogEnabled = true;
        a.DressCity(night: false);

        var root = new SceneObject("Menu Street");
        CityEnvironment.Build(root).SwitchOn(true);

        var road = Circuits.CityDay;
        float d = road.ClosestDistance(Spot);
        // Facing against the ring's direction: towards the sun, with the street running away behind.
        var heading = -road.Tangent(d);
        var foot = road.Offset(d, -CarLateral) + new Vector3(0, CityEnvironment.RoadHeight, 0);
        var facing = EulerMath.Facing(heading, Vector3.UnitY);
        int index = VehicleIndex.Selected(CarCatalogue.Count);
        var holder = new SceneObject("Menu Car", root);
        var model = CarModels.Build(index, holder);
        holder.Transform.SetPose(foot + new Vector3(0, 0.3f + model.WheelRadius, 0), facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.12f));
        // Front wheels turned a little, as if it has just pulled up.
        for (int i = 0; i < 2; i++) model.Wheels[i].Transform.LocalRotation = EulerMath.FromEuler(0, 14f, 0);

        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading));
        var carCentre = holder.Transform.Position;
        var eye = carCentre + heading * 9.6f + right * 4.4f + new Vector3(0, 1.0f, 0);
        var view = new SceneObject("Backdrop Camera", root);
        view.Transform.Position = eye;
        // Aimed to the car's right (the left of the picture): the car stands in the right half of the picture, clear of the menu's controls.
        view.Transform.FaceTowards(carCentre + right * 2.8f + heading * 0.4f + new Vector3(0, 0.5f, 0));
        var camera = view.Add<Camera>(c =>
        {
            c.ViewAngle = 44f;
            c.Near = 0.2f;
            c.Far = 1200f;
            c.Clear = CameraClear.Sky;
            // Drawn once: the picture stands until the window changes size.
            c.PictureInterval = float.PositiveInfinity;
            c.DrawIntoPicture(1600, 900);
        });

        var clouds = new SceneObject("Clouds", root);
        var (dome, cloudLook) = CloudLayer.Shared();
        Draw.Mesh(clouds, "Cloud Dome", dome, cloudLook);
        clouds.Add<CloudLayer>(c =>
        {
            c.material = cloudLook;
            c.follow = view.Transform;
        });
        return camera;
    }
}
