using Game.Vehicles;
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using TamselPkg;
using Color = Raylib_cs.Color;
using Material = Platform.Rendering.Material;

namespace Game.Scenes.Frontend;

/// <summary>
/// "Garage": the cars on a lit turntable in a round showroom, the camera orbiting them through its
/// views, the car-figures panel, and the buy and play controls with the cash.
/// </summary>
public static class GarageScene
{
    public const string Name = "Garage";
    public const string PlayScene = LevelSelectionScene.Name, MenuScene = "MainMenu";
    public const Key PreviousKey = Key.Left, NextKey = Key.Right, PlayKey = Key.Enter, BuyKey = Key.Enter;

    /// <summary>The bars of the car-figures panel, top to bottom.</summary>
    public static readonly string[] BarNames = { "TOP SPEED", "ACCELERATION", "HANDLING", "BRAKING" };

    private const float StageTop = 0.22f;
    private static readonly Vector3 Focus = new(0, 0.75f, 0);

    public static void Build()
    {
        Stage();
        var vehicleRoot = new SceneObject("Vehicle Root");
        vehicleRoot.Transform.Position = Focus;
        var cars = Cars();
        CameraRig(vehicleRoot);

        var canvas = FrontendKit.Canvas("Garage Canvas");
        // Left and Right choose the car and stop at either end: they never wander the focus off through the other controls.
        canvas.Get<Canvas>()!.ArrowKeysNavigate = false;
        var garage = canvas.Add<GarageManager>();
        var back = FrontendKit.TopBar(canvas, "GARAGE", "CHOOSE YOUR CAR", null);
        back.Click.Add(garage.IsBackFromGarage).Add(garage.SwitchScene, MenuScene);
        FrontendKit.CashChip(canvas);

        var panel = UiBuild.Panel(canvas, Place.Right(40, -8, 400, 488), "Specs Panel", UiStyle.Panel).Object;
        var names = CarNames(panel);
        var specs = SpecsPanel(panel);

        // Under the car: previous, the buy or play control, next.
        const float centre = -190;
        var left = UiBuild.IconButton(canvas, IconShape.ChevronLeft, Place.Bottom(centre - 226, 52, 76, 76), null, ButtonKind.Secondary, PreviousKey, "Previous");
        var right = UiBuild.IconButton(canvas, IconShape.ChevronRight, Place.Bottom(centre + 226, 52, 76, 76), null, ButtonKind.Secondary, NextKey, "Next");
        left.Click.Add(specs.HandleSpecs, "left");
        right.Click.Add(specs.HandleSpecs, "right");
        specs.leftBtn = left;
        specs.rightBtn = right;

        // The level map follows the mode last chosen in the menu; the control says which it is.
        var play = UiBuild.Button(canvas, PlayCaption(), Place.Bottom(centre, 48, 340, 84), null,
            ButtonKind.Primary, PlayKey, IconShape.Play, "Play");
        play.Click.Add(garage.Play, PlayScene);
        UiBuild.CaptionOf(play)!.FontSize = 32f;
        var buy = BuyButton(canvas, centre);
        buy.Click.Add(garage.Buy);
        var note = CashShortNote(canvas, centre);

        var badge = UiBuild.Panel(panel, Place.TopRight(26, 30, 118, 34), "Ownership Badge", UiStyle.Success, 17, shadow: false).Object;
        var badgeText = UiBuild.Label(badge, "OWNED", Place.Fill(), UiStyle.CaptionSize, UiStyle.TextOnAccent, TextAlign.Center, bold: true, name: "Text");
        badge.Add<OwnershipBadge>(b => { b.PlayControl = play.Object; b.Picture = badge.Get<Image>(); b.Text = badgeText; });

        garage.cars = cars;
        garage.carNames = names;
        garage.carPrices = CarCatalogue.Prices();
        garage.playBtn = play.Object;
        garage.buyBtn = buy.Object;
        garage.cashShortNote = note;

        FrontendKit.KeyHints(canvas, "Left / Right: car   ·   Enter: buy or play   ·   Esc: back   ·   drag: turn the view");
        FrontendKit.LoadingScreen(2);
        // The front end carries the banner.
        Game.Scenes.Ads.AdsObjects.SceneCall(showBanner: true, askInterstitial: false);
        FrontendKit.MusicCue();
    }

    /// <summary>
    /// The play control names where it leads: "RACE" or "PARK" once the menu's mode was chosen, and
    /// plain "PLAY" when the garage was opened from the menu before any mode was.
    /// </summary>
    internal static string PlayCaption() =>
        !MyGlobalValues.isModeChosen ? "PLAY" : MyGlobalValues.isRacingMode ? "RACE" : "PARK";

    /// <summary>One child per car, in index order, standing on the turntable.</summary>
    private static SceneObject Cars()
    {
        var group = new SceneObject("Cars");
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            var model = CarModels.Build(i, group, new CarModelOptions { Shadow = true });
            // Wheels on the turntable: the model hangs its wheel centres 0.3 below its origin.
            model.Root.Transform.LocalPosition = new Vector3(0, StageTop + model.WheelRadius + 0.3f, 0);
            // On show, its lamps are lit: the brake lights glow as the turntable brings the tail round.
            model.BrakeLights?.SwitchOn(true);
            model.Root.SwitchOn(false);
        }
        return group;
    }

    /// <summary>The camera views, children of one rig that orbits the car; view 2 opens, the last is never cycled to.</summary>
    private static void CameraRig(SceneObject vehicleRoot)
    {
        var rig = new SceneObject("Garage Camera");
        (Vector3 at, float fov)[] views =
        {
            (new Vector3(6.4f, 1.5f, 6.6f), 40f),    // low three-quarter front
            (new Vector3(9.6f, 2.2f, -1.2f), 38f),   // side
            (new Vector3(3.2f, 3.4f, 10.2f), 40f),   // wide, a little above: the opening view
            (new Vector3(-3.6f, 1.1f, -5.6f), 48f),  // close rear
        };
        for (int i = 0; i < views.Length; i++)
        {
            var view = new SceneObject("View " + i.ToString(CultureInfo.InvariantCulture), rig);
            view.Transform.LocalPosition = views[i].at;
            // Aim a little to the right of the car, so it stands clear of the panel on the right.
            var toCar = Vector3.Normalize(Focus - views[i].at);
            var rightOfView = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toCar));
            view.Transform.FaceTowards(Focus + rightOfView * (Vector3.Distance(Focus, views[i].at) * 0.2f));
            float fov = views[i].fov;
            view.Add<Camera>(c =>
            {
                c.IsPrimary = true;
                c.ViewAngle = fov;
                c.Near = 0.1f;
                c.Far = 120f;
                c.Clear = CameraClear.SolidColor;
                c.ClearColor = new Color(12, 14, 20, 255);
                c.DrawFog = false;
            });
            view.SwitchOn(false);
        }
        rig.Add<GarageAnimator>();
        rig.Add<CameraRotate>(r => r.vehicleRoot = vehicleRoot);
    }

    /// <summary>A round showroom: dark floor, the turntable with its glowing rim, light strips on the wall.</summary>
    private static void Stage()
    {
        var sky = SkyPresets.CityNight();
        sky.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, -0.4f));
        // A warm key light over the turntable against the cool room.
        sky.SunColor = new Color(255, 242, 222, 255);
        sky.SunIntensity = 0.95f;
        sky.AmbientSky = new Color(92, 100, 126, 255);
        sky.AmbientGround = new Color(40, 40, 48, 255);
        sky.Stars = 0f;
        Engine.Running.Services.Look.Sky = sky;

        // The car's shadow falls on the turntable; the floor around it only ever took the wall's.
        var floorMat = new Material("garage floor", new Color(70, 74, 84, 255), TextureFactory.Concrete()) { Specular = 0.25f, Shininess = 30f, ReceiveShadows = false };
        var deckMat = new Material("turntable", new Color(40, 43, 52, 255)) { Specular = 0.6f, Shininess = 90f };
        var rimMat = new Material("turntable rim", UiStyle.Accent) { Emissive = true, EmissionStrength = 1.4f };
        // Too dark for a shadow to show, and a third of the picture.
        var wallMat = new Material("showroom wall", new Color(30, 33, 42, 255)) { DoubleSided = true, ReceiveShadows = false };
        var stripMat = new Material("light strip", new Color(120, 134, 170, 255)) { Emissive = true, EmissionStrength = 0.8f };

        var room = new SceneObject("Showroom");
        Part(room, "Floor", MeshFactory.Plane(44, 44, new Vector2(8, 8)), floorMat, Vector3.Zero);
        Part(room, "Turntable", MeshFactory.Cylinder(3.6f, StageTop, 64), deckMat, new Vector3(0, StageTop / 2, 0));
        Part(room, "Turntable Rim", MeshFactory.Cylinder(3.72f, 0.06f, 64), rimMat, new Vector3(0, 0.03f, 0));
        Part(room, "Wall", MeshFactory.Cylinder(18f, 9f, 48, caps: false), wallMat, new Vector3(0, 4.5f, 0));
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            var strip = Part(room, "Light Strip " + i.ToString(CultureInfo.InvariantCulture), MeshFactory.Box(0.25f, 4.5f, 0.12f), stripMat,
                new Vector3(MathF.Sin(a) * 17.8f, 3.6f, MathF.Cos(a) * 17.8f));
            strip.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
        }
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Add<MeshDrawer>(r => r.Set(mesh, material));
        return o;
    }

    /// <summary>The name labels: one per car, same order, only the one on display shown.</summary>
    private static SceneObject CarNames(SceneObject panel)
    {
        var group = UiBuild.Node(panel, "Car Names", Place.TopLeft(30, 24, 214, 50));
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            var l = UiBuild.Title(group, CarCatalogue.Cars[i].Name.ToUpperInvariant(), Place.Fill(), TextAlign.Left, "Name " + i.ToString(CultureInfo.InvariantCulture));
            l.FontSize = UiStyle.HeadingSize;
            l.ShrinkToFit = true;
            l.Object.SwitchOn(false);
        }
        return group;
    }

    private static Specs SpecsPanel(SceneObject panel)
    {
        var specs = panel.Add<Specs>();
        var bars = new Image[BarNames.Length];
        var texts = new Label[BarNames.Length];
        for (int i = 0; i < BarNames.Length; i++)
        {
            float y = 92 + i * 66;
            FrontendKit.SectionHeading(panel, BarNames[i], Place.TopLeft(30, y, 240, 22));
            texts[i] = UiBuild.Label(panel, "0%", Place.TopRight(30, y - 2, 100, 24), UiStyle.BodySize * 0.9f, UiStyle.Text, TextAlign.Right, bold: true, name: BarNames[i] + " Value");
            bars[i] = FrontendKit.Bar(panel, Place.TopLeft(30, y + 28, 340, 10), BarNames[i]);
        }
        UiBuild.Image(panel, Place.TopLeft(30, 362, 340, 2), UiStyle.PanelBorder, "Divider", takesPointer: false);
        FrontendKit.SectionHeading(panel, "MAX POWER", Place.TopLeft(30, 382, 160, 22));
        FrontendKit.SectionHeading(panel, "WEIGHT", Place.TopLeft(210, 382, 160, 22));
        specs.maxPowerText = UiBuild.Label(panel, "", Place.TopLeft(30, 408, 170, 34), UiStyle.BodySize * 1.1f, UiStyle.Text, TextAlign.Left, bold: true, name: "Max Power");
        specs.weightText = UiBuild.Label(panel, "", Place.TopLeft(210, 408, 170, 34), UiStyle.BodySize * 1.1f, UiStyle.Text, TextAlign.Left, bold: true, name: "Weight");
        specs.valuesFiller = bars;
        specs.valuesText = texts;
        return specs;
    }

    /// <summary>The buy control: its first child is the price text, then the word and the coin before it.</summary>
    private static Button BuyButton(SceneObject canvas, float centre)
    {
        var b = UiBuild.Button(canvas, "0", Place.Bottom(centre, 48, 340, 84), null, ButtonKind.Primary, BuyKey, null, "Buy");
        var price = UiBuild.CaptionOf(b)!;
        price.FontSize = 32f;
        price.Align = TextAlign.Left;
        price.Object.Get<UiRect>()!.Stretch(178, 0, 16, 0);
        UiBuild.Label(b.Object, "BUY", Place.Left(28, 0, 100, 40), 32f, UiStyle.TextOnAccent, TextAlign.Left, bold: true, name: "Word");
        UiBuild.Icon(b.Object, IconShape.Coin, Place.Left(136, 0, 32, 32), UiStyle.Warning, "Coin");
        return b;
    }

    private static SceneObject CashShortNote(SceneObject canvas, float centre)
    {
        var note = UiBuild.Panel(canvas, Place.Bottom(centre, 148, 300, 44), "Cash Short Note", UiStyle.Danger, 22).Object;
        UiBuild.Label(note, "Not enough cash", Place.Fill(), UiStyle.BodySize, UiStyle.TextOnAccent, TextAlign.Center, bold: true, name: "Text");
        note.SwitchOn(false);
        return note;
    }
}
