/*
 * Checks the garage scene by playing it: each test builds a headless FrontWorld, loads "Garage",
 * presses keys or moves the pointer, then reads what is switched on and what the labels say. The
 * helpers read the scene through GarageManager.Instance, so they work only once the garage is
 * loaded. Anything the garage should find at its start, such as a stored selection or a chosen
 * mode, has to be set between building the world and loading the scene.
 */
using Game.Vehicles;
using System.Numerics;
using Game.Scenes;
using Game.Scenes.Frontend;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselPkg;
using Xunit;

namespace Game.Tests.Frontend;

public class GarageTests
{
    private static GarageManager Garage => GarageManager.Instance!;

    /// <summary>
    /// Index of the car switched on, or -1 when none is. A second one fails the assert, because
    /// shown is no longer -1, and the name with the same index must be on too.
    /// </summary>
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

    /// <summary>
    /// Moves on from the car now on display, so the count equals the index reached only when
    /// starting from vehicle 0.
    /// </summary>
    private static void Step(FrontWorld w, int times)
    {
        for (int i = 0; i < times; i++) w.Tap(Key.Right);
    }

    [Fact]
    public void A_first_visit_owns_vehicle_0_and_shows_it_with_the_play_control()
    {
        using var w = new FrontWorld();
        w.Load("Garage");
        // The test wrote no unlock itself, so this 1 was stored by loading the garage.
        Assert.Equal(1, SettingsStore.ReadInt(StoredKeys.CarUnlock(0)));
        Assert.Equal(0, OnDisplay());
        Assert.True(Shows(Garage.playBtn));
        Assert.False(Shows(Garage.buyBtn));
        Assert.Equal("0", FrontWorld.Text("TotalEarning"));
        Assert.False(FrontWorld.Find<Button>("Previous").Usable);
        Assert.Equal(CarCatalogue.Cars[0].Name.ToUpperInvariant(), Garage.carNames!.ChildAt(0).Get<Label>()!.Text);
    }

    [Theory]
    [InlineData(0, "293 hp", "1180 kg", "172 km/h")]
    [InlineData(1, "303 hp", "1060 kg", "186 km/h")]
    [InlineData(5, "808 hp", "1220 kg", "252 km/h")]
    public void Power_weight_and_top_speed_lines_are_the_cars_own(int index, string power, string weight, string topSpeed)
    {
        using var w = new FrontWorld();
        w.Load("Garage");
        Step(w, index);
        Assert.Equal(index, OnDisplay());
        Assert.Equal(power, FrontWorld.Text("Max Power"));
        Assert.Equal(weight, FrontWorld.Text("Weight"));
        Assert.Equal(topSpeed, FrontWorld.Text("TOP SPEED Value"));
        // The price is read from the buy button's label even for vehicle 0, where that button is
        // switched off.
        Assert.Equal(CarCatalogue.Cars[index].Price.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Garage.buyBtn!.ChildAt(0).Get<Label>()!.Text);
    }

    [Theory]
    [InlineData(null, "PLAY", true)]
    [InlineData(true, "RACE", true)]
    [InlineData(false, "PARK", false)]
    public void The_play_control_names_the_mode_the_player_is_heading_into_and_with_none_chosen_leads_to_the_race_map(bool? chosenRacing, string caption, bool raceMap)
    {
        using var w = new FrontWorld();
        // With null neither value is touched and the world starts with racing off, so the true
        // expected at the end must come from the garage itself.
        if (chosenRacing is bool racing) { MyGlobalValues.isRacingMode = racing; MyGlobalValues.isModeChosen = true; }
        w.Load("Garage");
        Assert.Equal(caption, Garage.playBtn!.FindChild("Text")!.Get<Label>()!.Text);
        w.Tap(GarageScene.PlayKey);
        w.Advance(1f);
        Assert.Equal(GarageScene.PlayScene, w.Scene);
        Assert.Equal(raceMap, MyGlobalValues.isRacingMode);
    }

    /// <summary>
    /// Lets 0.4 s pass so the bars can reach their lengths, then copies the fills into a new array
    /// that later steps cannot change.
    /// </summary>
    private static float[] Bars(FrontWorld w)
    {
        w.Advance(0.4f);
        var bars = FrontWorld.Find<Specs>("Specs Panel").valuesFiller;
        var fills = new float[bars.Length];
        for (int i = 0; i < bars.Length; i++) fills[i] = bars[i].FillAmount;
        return fills;
    }

    /// <summary>The bars once drew new random lengths at every visit; now they are each car's tuning, every time.</summary>
    [Fact]
    public void The_bars_are_the_same_at_every_visit_and_the_best_car_fills_them_most()
    {
        using var w = new FrontWorld();
        w.Load("Garage");
        var starter = Bars(w);
        Step(w, CarCatalogue.Count - 1);
        var best = Bars(w);
        // Leaves the best car and comes back. The Bars call between the two keys is there for its
        // 0.4 s, which lets the other car's lengths show first.
        w.Tap(Key.Left);
        Bars(w);
        w.Tap(Key.Right);
        Assert.Equal(best, Bars(w));
        for (int i = 0; i < best.Length; i++)
        {
            Assert.InRange(best[i], 0.05f, 1f);
            Assert.True(best[i] > starter[i], GarageScene.BarNames[i] + ": the best car's bar " + best[i] + " is not above the starter's " + starter[i]);
        }
        Assert.False(FrontWorld.Find<Button>("Next").Usable);
        Assert.True(FrontWorld.Find<Button>("Previous").Usable);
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
        Assert.Equal("293 hp", FrontWorld.Text("Max Power"));
        // One step must lead to vehicle 1, which shows that the index itself was mended and not
        // just the picture.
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
        // From vehicle 0, Count - 1 taps reach the last car and the other three press against the
        // end.
        Step(w, CarCatalogue.Count + 2);
        Assert.Equal(CarCatalogue.Count - 1, OnDisplay());
        Assert.False(FrontWorld.Find<Button>("Next").Usable);
        // Past the end the arrows do nothing at all: the focus does not wander off to the other controls.
        Assert.Null(UiModule.Current!.Focused);
    }

    [Fact]
    public void The_views_run_2_then_1_2_0_and_never_the_last()
    {
        using var w = new FrontWorld();
        w.Load("Garage");
        var rig = FrontWorld.Find("Garage Camera");
        Assert.Equal(4, rig.ChildCount);
        // Same rule as OnDisplay: -1 for no view, and a failure when two are on at once.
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
        // Seven samples: the start, one after 3.1 s, then five taken 10 s apart. After the opening
        // 2 the round 1, 2, 0 repeats, and index 3 is absent.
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
        // 120 moves of 6 pixels carry the pointer from x 300 to -420, so the drag goes on past the
        // window's left edge.
        for (int i = 0; i < 120; i++)
        {
            w.Input.Mouse += new Vector2(-6, 0);
            w.Frame();
        }
        Assert.Equal(-10f, rotate.x, 1);
        w.Input.MouseButton(MouseButton.Left, false);
        w.Advance(3f);
        // Compared to one decimal here, against two before the drag, as the speed is still easing
        // back from -10.
        Assert.Equal(0.1f, rotate.x, 1);
    }
}
