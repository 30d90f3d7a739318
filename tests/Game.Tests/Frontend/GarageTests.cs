using System.Numerics;
using Game.Scenes;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselPkg;
using Xunit;

namespace Game.Tests.Frontend;

public class GarageTests
{
    private static GarageManager Garage => GarageManager.Instance!;

    private static int OnDisplay()
    {
        int shown = -1;
        for (int i = 0; i < Garage.cars!.ChildCount; i++)
        {
            if (!Garage.cars.ChildAt(i).IsSwitchedOn) continue;
            Assert.Equal(-1, shown); // exactly one
            shown = i;
            Assert.True(Garage.carNames!.ChildAt(i).IsSwitchedOn);
        }
        return shown;
    }

    private static bool Shows(SceneObject? o) => o!.IsSwitchedOn;

    private static void Step(FrontWorld w, int times)
    {
        for (int i = 0; i < times; i++) w.Tap(Key.Right);
    }

    [Fact]
    public void A_first_visit_owns_vehicle_0_and_shows_it_with_the_play_control()
    {
        using var w = new FrontWorld();
        w.Load("Garage");
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.CarUnlock(0)));
        Assert.Equal(0, OnDisplay());
        Assert.True(Shows(Garage.playBtn));
        Assert.False(Shows(Garage.buyBtn));
        Assert.Equal("0", FrontWorld.Text("TotalEarning"));
        Assert.False(FrontWorld.Find<Button>("Previous").Usable);
        Assert.Equal(CarModels.Names[0].ToUpperInvariant(), Garage.carNames!.ChildAt(0).Get<Label>()!.Text);
    }

    [Theory]
    [InlineData(0, "150 hp", "@1021 rpm", "1621 lbs.")]
    [InlineData(1, "225 hp", "@2021 rpm", "3221 lbs.")]
    [InlineData(5, "525 hp", "@6021 rpm", "9621 lbs.")]
    public void Power_and_weight_lines_follow_the_vehicle_index(int index, string hp, string power, string weight)
    {
        using var w = new FrontWorld();
        w.Load("Garage");
        Step(w, index);
        Assert.Equal(index, OnDisplay());
        // The power line has its figure: the rpm is where that power peaks.
        Assert.Equal(hp, FrontWorld.Text("Power"));
        Assert.Equal(power, FrontWorld.Text("Max Power"));
        Assert.Equal(weight, FrontWorld.Text("Weight"));
        Assert.Equal(CarModels.Prices[index].ToString(System.Globalization.CultureInfo.InvariantCulture),
            Garage.buyBtn!.ChildAt(0).Get<Label>()!.Text);
    }

    [Theory]
    [InlineData(null, "PLAY")]
    [InlineData(true, "RACE")]
    [InlineData(false, "PARK")]
    public void The_play_control_names_the_mode_the_player_is_heading_into(bool? chosenRacing, string caption)
    {
        using var w = new FrontWorld();
        if (chosenRacing is bool racing) { MyGlobalValues.isRacingMode = racing; MyGlobalValues.isModeChosen = true; }
        w.Load("Garage");
        Assert.Equal(caption, Garage.playBtn!.FindChild("Text")!.Get<Label>()!.Text);
    }

    [Theory]
    [InlineData(5, 104)]
    [InlineData(6, 107)]
    [InlineData(8, 111)]
    public void The_last_vehicles_bars_are_fixed_at_count_over_count_plus_one(int count, int percent)
    {
        using var w = new FrontWorld();
        Specs? specs = null;
        SceneLoader.Register("Small Garage", () => specs = SmallGarage(count));
        w.Load("Small Garage");
        for (int i = 0; i < count - 1; i++) specs!.HandleSpecs("right");
        w.Advance(0.4f);
        foreach (var bar in specs!.valuesFiller) Assert.Equal(count / (count + 1f), bar.FillAmount, 3);
        foreach (var text in specs.valuesText) Assert.Equal(percent + "%", text.Text);
        Assert.False(specs.rightBtn!.Usable);
        Assert.True(specs.leftBtn!.Usable);
        Assert.Equal(count - 1, Garage._carsCounter);
    }

    /// <summary>A garage of <paramref name="count"/> plain vehicles with three bars.</summary>
    private static Specs SmallGarage(int count)
    {
        var cars = new SceneObject("cars");
        var names = new SceneObject("names");
        for (int i = 0; i < count; i++)
        {
            new SceneObject("car " + i, cars);
            new SceneObject("name " + i, names);
        }
        var buy = new SceneObject("buy");
        new SceneObject("price", buy).Add<Label>();
        var play = new SceneObject("play");
        new SceneObject("garage").Add<GarageManager>(g =>
        {
            g.cars = cars;
            g.carNames = names;
            g.carPrices = new int[count];
            g.buyBtn = buy;
            g.playBtn = play;
        });
        var panel = new SceneObject("specs");
        var bars = new Image[3];
        var texts = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            bars[i] = new SceneObject("bar " + i, panel).Add<Image>();
            texts[i] = new SceneObject("text " + i, panel).Add<Label>();
        }
        return panel.Add<Specs>(s =>
        {
            s.leftBtn = new SceneObject("left", panel).Add<Button>();
            s.rightBtn = new SceneObject("right", panel).Add<Button>();
            s.valuesFiller = bars;
            s.valuesText = texts;
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Buying_needs_the_whole_price_and_leaves_the_rest(int missing)
    {
        using var w = new FrontWorld();
        int price = CarModels.Prices[1];
        SettingsStore.WriteInt(StoredKeys.TotalEarning, price - missing);
        w.Load("Garage");
        Step(w, 1);
        Assert.True(Shows(Garage.buyBtn));
        Assert.False(Shows(Garage.playBtn));

        w.Tap(Key.Enter);
        bool bought = missing == 0;
        Assert.Equal(bought ? 0 : price - missing, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        Assert.Equal(bought ? "0" : (price - missing).ToString(System.Globalization.CultureInfo.InvariantCulture), FrontWorld.Text("TotalEarning"));
        Assert.Equal(bought ? 1 : 0, SettingsStore.ReadInt(StoredKeys.CarUnlock(1)));
        Assert.Equal(bought, Shows(Garage.playBtn));
        Assert.Equal(!bought, Shows(Garage.buyBtn));
        Assert.Equal(0, SettingsStore.ReadInt(StoredKeys.SelectedCar)); // buying does not select
        Assert.Equal(bought ? "OWNED" : "FOR SALE", FrontWorld.Find("Ownership Badge").FindChild("Text")!.Get<Label>()!.Text);
        var note = Garage.cashShortNote!;
        Assert.Equal(!bought, note.IsSwitchedOn);
        w.Advance(2.1f);
        Assert.False(note.IsSwitchedOn);
    }

    [Fact]
    public void Enter_buys_once_and_then_plays_the_bought_car()
    {
        using var w = new FrontWorld();
        int price = CarModels.Prices[2];
        SettingsStore.WriteInt(StoredKeys.TotalEarning, price * 2);
        w.Load("Garage");
        Step(w, 2);
        w.Tap(Key.Enter);
        Assert.Equal(price, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        w.Tap(Key.Enter); // now the play control: no second charge
        Assert.Equal(price, SettingsStore.ReadInt(StoredKeys.TotalEarning));
        Assert.Equal(2, SettingsStore.ReadInt(StoredKeys.SelectedCar));
        w.Advance(0.6f);
        Assert.Equal("LevelSelection", w.Scene);
    }

    [Theory]
    [InlineData(3, false, 1)] // a car for sale on display keeps the earlier choice
    [InlineData(2, true, 2)]
    public void Leaving_selects_the_car_on_display_only_when_it_is_owned(int onDisplay, bool owned, int selected)
    {
        using var w = new FrontWorld();
        SettingsStore.WriteInt(StoredKeys.CarUnlock(1), 1);
        SettingsStore.WriteInt(StoredKeys.SelectedCar, 1);
        if (owned) SettingsStore.WriteInt(StoredKeys.CarUnlock(onDisplay), 1);
        w.Load("Garage");
        Step(w, onDisplay - 1);
        Assert.Equal(onDisplay, OnDisplay());
        w.Tap(Key.Escape);
        Assert.Equal(selected, SettingsStore.ReadInt(StoredKeys.SelectedCar));
        Assert.True(MyGlobalValues.isFromGarage);
        w.Advance(0.6f);
        Assert.Equal("MainMenu", w.Scene);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_damaged_selection_shows_vehicle_0(int stored)
    {
        using var w = new FrontWorld();
        SettingsStore.WriteInt(StoredKeys.SelectedCar, stored);
        w.Load("Garage");
        Assert.Equal(0, OnDisplay());
        Assert.Equal("@1021 rpm", FrontWorld.Text("Max Power"));
        Step(w, 1);
        Assert.Equal(1, OnDisplay());
    }

    [Fact]
    public void The_arrows_stop_at_the_ends_of_the_list()
    {
        using var w = new FrontWorld();
        w.Load("Garage");
        w.Tap(Key.Left);
        Assert.Equal(0, OnDisplay());
        Step(w, CarModels.Count + 2);
        Assert.Equal(CarModels.Count - 1, OnDisplay());
        Assert.False(FrontWorld.Find<Button>("Next").Usable);
    }

    [Fact]
    public void The_views_run_2_then_1_2_0_and_never_the_last()
    {
        using var w = new FrontWorld();
        w.Load("Garage");
        var rig = FrontWorld.Find("Garage Camera");
        Assert.Equal(4, rig.ChildCount);
        int Active()
        {
            int a = -1;
            for (int i = 0; i < rig.ChildCount; i++)
                if (rig.ChildAt(i).IsSwitchedOn) { Assert.Equal(-1, a); a = i; }
            return a;
        }
        var seen = new List<int> { Active() };
        w.Advance(3.1f);
        seen.Add(Active());
        for (int i = 0; i < 5; i++)
        {
            w.Advance(10f);
            seen.Add(Active());
        }
        Assert.Equal(new[] { 2, 1, 2, 0, 1, 2, 0 }, seen);
    }

    [Fact]
    public void The_camera_spins_slowly_by_itself_and_faster_under_a_drag_of_the_view()
    {
        using var w = new FrontWorld();
        w.Load("Garage");
        var rotate = FrontWorld.Find<CameraRotate>("Garage Camera");
        w.Advance(3f);
        Assert.Equal(0.1f, rotate.x, 2);

        // A drag over the open view, not over a control.
        w.Input.Mouse = new Vector2(300, 300);
        w.Input.MouseButton(MouseButton.Left, true);
        w.Frame();
        for (int i = 0; i < 120; i++)
        {
            w.Input.Mouse += new Vector2(-6, 0);
            w.Frame();
        }
        Assert.Equal(-10f, rotate.x, 1);
        w.Input.MouseButton(MouseButton.Left, false);
        w.Advance(3f);
        Assert.Equal(0.1f, rotate.x, 1);
    }
}
