using System.Globalization;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselPkg;

namespace TamselGameSet;

/// <summary>One line of the race set-up screen.</summary>
public enum SetupRow { Circuit, Daylight, Car, Laps, Rivals, Difficulty }

/// <summary>
/// The quick-race and time-trial set-up: rows of choices (circuit, daylight, car, laps, rivals,
/// difficulty; a time trial only circuit and car). Up and down pick a row, left and right change it,
/// the arrows beside each value do the same with the mouse; the start control sets the mode and
/// loads the race. Only circuits reached in the campaign and cars the player owns are offered.
/// </summary>
public sealed class RaceSetupScreen : Behaviour
{
    public const Key UpKey = Key.Up, DownKey = Key.Down, LessKey = Key.Left, MoreKey = Key.Right;
    public const Key UpAlt = Key.W, DownAlt = Key.S, LessAlt = Key.A, MoreAlt = Key.D;
    public const float KeyDelay = 0.4f;

    public bool timeTrial;
    public SetupRow[] rows = Array.Empty<SetupRow>();
    public Label?[] values = Array.Empty<Label?>();
    public Image?[] shades = Array.Empty<Image?>();
    public Label? bestText, noteText;
    public int raceLevels = 10;

    private RaceChoice _choice;
    private int _row;
    private float _shownAt;

    /// <summary>The choice as it stands (the screen's tests read it).</summary>
    public RaceChoice Choice => _choice;
    public int SelectedRow => _row;

    protected override void OnBeforeFirstFrame()
    {
        _shownAt = GameTime.RealSince;
        _choice = timeTrial ? TimeTrial.StoredChoice() : RaceChoice.Stored();
        // A choice stored before a car was sold or a save went back is brought to what is open now.
        if (!RaceCircuits.Reached(_choice.Circuit, raceLevels)) _choice = _choice with { Circuit = 0 };
        if (!Owned(_choice.Car)) _choice = _choice with { Car = FirstOwned() };
        _choice = _choice.Clamped();
        Show();
    }

    protected override void OnFrame()
    {
        if (GameTime.RealSince - _shownAt < KeyDelay) return;
        var input = Input.State;
        if (Pressed(input, UpKey, UpAlt, GamepadButton.DPadUp)) Select(_row - 1);
        else if (Pressed(input, DownKey, DownAlt, GamepadButton.DPadDown)) Select(_row + 1);
        else if (Pressed(input, LessKey, LessAlt, GamepadButton.DPadLeft)) Change(_row, -1);
        else if (Pressed(input, MoreKey, MoreAlt, GamepadButton.DPadRight)) Change(_row, 1);
    }

    private static bool Pressed(InputState input, Key key, Key alt, GamepadButton pad) =>
        input.IsKeyPressed(key) || input.IsKeyPressed(alt) || input.IsPadPressed(pad);

    public void Select(int row)
    {
        if (rows.Length == 0) return;
        _row = ((row % rows.Length) + rows.Length) % rows.Length;
        Show();
    }

    /// <summary>Steps row <paramref name="row"/>'s value by <paramref name="step"/>, wrapping round its choices.</summary>
    public void Change(int row, int step)
    {
        if ((uint)row >= (uint)rows.Length) return;
        _row = row;
        _choice = Stepped(_choice, rows[row], step);
        Show();
    }

    private RaceChoice Stepped(RaceChoice c, SetupRow row, int step)
    {
        switch (row)
        {
            case SetupRow.Circuit:
                int circuit = c.Circuit;
                for (int i = 0; i < RaceCircuits.Count; i++)
                {
                    circuit = Wrap(circuit + step, RaceCircuits.Count);
                    if (RaceCircuits.Reached(circuit, raceLevels)) break;
                }
                // The city circuits keep their own light unless the player changes it: the night loop by night.
                return (c with { Circuit = circuit, Night = circuit == 1 }).Clamped();
            case SetupRow.Daylight:
                return RaceCircuits.HasNight(c.Circuit) ? c with { Night = !c.Night } : c;
            case SetupRow.Car:
                int car = c.Car;
                for (int i = 0; i < Game.Vehicles.CarCatalogue.Count; i++)
                {
                    car = Wrap(car + step, Game.Vehicles.CarCatalogue.Count);
                    if (Owned(car)) break;
                }
                return c with { Car = car };
            case SetupRow.Laps:
                return c with { Laps = QuickRace.MinLaps + Wrap(c.Laps - QuickRace.MinLaps + step, QuickRace.MaxLaps - QuickRace.MinLaps + 1) };
            case SetupRow.Rivals:
                return c with { Rivals = Wrap(c.Rivals + step, QuickRace.MaxRivals + 1) };
            default:
                return c with { Difficulty = (Difficulty)(Wrap((int)c.Difficulty + 1 + step, 3) - 1) };
        }
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    private static bool Owned(int car) => car == 0 || (car > 0 && car < Game.Vehicles.CarCatalogue.Count && StoredValues.IsOpen(StoredKeys.CarUnlock(car)));

    private static int FirstOwned()
    {
        for (int i = 0; i < Game.Vehicles.CarCatalogue.Count; i++) if (Owned(i)) return i;
        return 0;
    }

    private void Show()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            if (i < values.Length && values[i] != null) values[i]!.Text = ValueText(rows[i]);
            if (i < shades.Length && shades[i] != null) shades[i]!.Color = i == _row ? new Raylib_cs.Color(255, 138, 36, 70) : UiStyle.PanelRaised;
        }
        if (bestText != null) bestText.Text = BestLine();
        if (noteText != null) noteText.Text = Note();
    }

    private string ValueText(SetupRow row) => row switch
    {
        SetupRow.Circuit => RaceCircuits.Name(_choice.Circuit),
        SetupRow.Daylight => !RaceCircuits.HasNight(_choice.Circuit) ? "DAY (DESERT)" : _choice.Night ? "NIGHT" : "DAY",
        SetupRow.Car => Game.Vehicles.CarCatalogue.Cars[Math.Clamp(_choice.Car, 0, Game.Vehicles.CarCatalogue.Count - 1)].Name.ToUpperInvariant(),
        SetupRow.Laps => _choice.Laps.ToString(CultureInfo.InvariantCulture),
        SetupRow.Rivals => _choice.Rivals.ToString(CultureInfo.InvariantCulture),
        _ => RaceSettings.Name(_choice.Difficulty),
    };

    private string BestLine()
    {
        float best = timeTrial
            ? RaceRecords.Seconds(TimeTrial.BestKey(_choice.Circuit, _choice.Car))
            : RaceRecords.Seconds(QuickRace.BestKey(_choice.Circuit, _choice.Car, _choice.Laps));
        return best > 0f ? "BEST " + RaceSettings.FormatTime(best) : "NO TIME SET YET";
    }

    private string Note()
    {
        int reached = 0;
        for (int c = 0; c < RaceCircuits.Count; c++) if (RaceCircuits.Reached(c, raceLevels)) reached++;
        string more = reached < RaceCircuits.Count ? "Win campaign races to reach more circuits.  " : "";
        return more + (timeTrial ? "Alone on the circuit against the ghost of your best run." : "Pays no cash and opens nothing: just race.");
    }

    /// <summary>The start control: remembers the choice, sets the mode and loads the race.</summary>
    public void StartRace()
    {
        RaceMode mode;
        if (timeTrial)
        {
            TimeTrial.StoreChoice(_choice);
            mode = new TimeTrial(_choice.Circuit, _choice.Car);
        }
        else
        {
            _choice.Store();
            mode = new QuickRace(_choice);
        }
        RaceModes.Choose(mode);
        MyGlobalValues.isRacingMode = true;
        MyGlobalValues.selectedLvl = mode.Level(0);
        SwitchScene(Game.Scenes.RacingScene.Name);
    }

    public void SwitchScene(string scene) => Go(scene);

    /// <summary>Leaves a front-end screen through its loading screen.</summary>
    public static void Go(string scene)
    {
        if (Loading.Instance.Exists()) Loading.Instance!.SwitchScene(scene);
        else SceneLoader.LoadAsync(scene);
    }
}
