/*
 * Gathers stored best times into a reusable list and writes them into rows of labels, one circuit
 * at a time. The first frame and each page turn go through Show, which has Collect refill the list
 * and then fills or hides the rows. Nothing is written to storage here, and the list is rebuilt
 * only on those two occasions. Collect is static and takes its inputs as arguments, so it can be
 * called without a screen.
 */
using System.Globalization;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselPkg;

namespace TamselGameSet;

/// <summary>One line of the records table.</summary>
public readonly record struct RecordLine(string Mode, string Race, float Seconds, int Car);

/// <summary>
/// The records: one page per circuit with the best times the player has set there, in the campaign
/// (per level), in quick races (per lap count, the fastest car) and in the time trial, each with the
/// car that set it. Left and right turn the pages.
/// </summary>
public sealed class RecordsScreen : Behaviour
{
    public const Key PrevKey = Key.Left, NextKey = Key.Right;
    public Label? circuitText, pageText;
    /// <summary>
    /// Parallel to rowObjects: index i in each array belongs to row i. A shorter array just leaves
    /// that column unwritten, while the length of rowObjects caps how many records are visible.
    /// </summary>
    public Label[] modeTexts = Array.Empty<Label>(), raceTexts = Array.Empty<Label>(), timeTexts = Array.Empty<Label>(), carTexts = Array.Empty<Label>();
    public SceneObject[] rowObjects = Array.Empty<SceneObject>();
    public int raceLevels = 10;
    public int[] levelLaps = Array.Empty<int>();

    private int _circuit;
    private float _shownAt;
    private readonly List<RecordLine> _lines = new();

    public int Circuit => _circuit;

    protected override void OnBeforeFirstFrame()
    {
        _shownAt = GameTime.RealSince;
        Show();
    }

    protected override void OnFrame()
    {
        // Measured in real time from the first frame, so a key pressed to get here does not also
        // turn a page. Turning a page does not restart the delay.
        if (GameTime.RealSince - _shownAt < RaceSetupScreen.KeyDelay) return;
        var input = Input.State;
        if (input.IsKeyPressed(PrevKey) || input.IsKeyPressed(Key.A) || input.IsPadPressed(GamepadButton.DPadLeft) || input.IsPadPressed(GamepadButton.LeftShoulder)) Turn(-1);
        else if (input.IsKeyPressed(NextKey) || input.IsKeyPressed(Key.D) || input.IsPadPressed(GamepadButton.DPadRight) || input.IsPadPressed(GamepadButton.RightShoulder)) Turn(1);
    }

    public void Turn(int step)
    {
        // The remainder keeps the sign of its left operand in C#, hence the second addition. With
        // 5 circuits, stepping back from 0 gives -1, then 4, the last page.
        _circuit = ((_circuit + step) % RaceCircuits.Count + RaceCircuits.Count) % RaceCircuits.Count;
        Show();
    }

    /// <summary>Every record set on <paramref name="circuit"/>, campaign first, then quick races by laps, then the time trial.</summary>
    public static void Collect(int circuit, int raceLevels, IReadOnlyList<int> levelLaps, List<RecordLine> into)
    {
        into.Clear();
        // Levels run through the circuits in rotation: with 5 circuits and 10 levels, circuit 2
        // owns indices 2 and 7, shown as LEVEL 3 and LEVEL 8.
        for (int l = circuit; l < raceLevels; l += RaceCircuits.Count)
        {
            float t = RaceSettings.BestTime(l);
            if (t <= 0f) continue;
            int laps = l < levelLaps.Count ? levelLaps[l] : 1;
            // A time stored without its car gets -1, which keeps "unknown" distinct from car 0.
            into.Add(new RecordLine("CAMPAIGN", "LEVEL " + Num(l + 1) + " · " + LapWord(laps),
                t, SettingsStore.Contains(StoredKeys.BestRaceCar(l)) ? SettingsStore.ReadInt(StoredKeys.BestRaceCar(l)) : -1));
        }
        for (int laps = QuickRace.MinLaps; laps <= QuickRace.MaxLaps; laps++)
        {
            var (t, car) = Fastest(c => QuickRace.BestKey(circuit, c, laps));
            if (t > 0f) into.Add(new RecordLine("QUICK RACE", LapWord(laps), t, car));
        }
        var (trial, trialCar) = Fastest(c => TimeTrial.BestKey(circuit, c));
        if (trial > 0f) into.Add(new RecordLine("TIME TRIAL", LapWord(TimeTrial.Laps), trial, trialCar));
    }

    /// <summary>
    /// Returns (0, -1) when no car has a time, and callers then add no line.
    /// </summary>
    private static (float Seconds, int Car) Fastest(Func<int, string> key)
    {
        float best = 0f;
        int car = -1;
        for (int c = 0; c < Game.Vehicles.CarCatalogue.Count; c++)
        {
            float t = RaceRecords.Seconds(key(c));
            // Strictly less, so the lower index wins a tie: times 0, 62.5, 61 and 61 give car 2.
            if (t > 0f && (best <= 0f || t < best)) { best = t; car = c; }
        }
        return (best, car);
    }

    private void Show()
    {
        Collect(_circuit, raceLevels, levelLaps, _lines);
        if (circuitText != null) circuitText.Text = RaceCircuits.Name(_circuit);
        if (pageText != null) pageText.Text = Num(_circuit + 1) + " / " + Num(RaceCircuits.Count);
        for (int i = 0; i < rowObjects.Length; i++)
        {
            // Row 0 stays on even with no records, to carry the empty-page message.
            bool used = i < _lines.Count || (i == 0 && _lines.Count == 0);
            rowObjects[i].SwitchOn(used);
            if (!used) continue;
            if (_lines.Count == 0)
            {
                Set(modeTexts, i, "NO RECORDS HERE YET");
                Set(raceTexts, i, "");
                Set(timeTexts, i, "");
                Set(carTexts, i, RaceCircuits.Reached(_circuit, raceLevels) ? "Race it to set one." : "Reach it in the campaign.");
                continue;
            }
            var l = _lines[i];
            Set(modeTexts, i, l.Mode);
            Set(raceTexts, i, l.Race);
            Set(timeTexts, i, RaceSettings.FormatTime(l.Seconds));
            // Covers both -1 and an index outside the catalogue, which would otherwise throw.
            Set(carTexts, i, l.Car >= 0 && l.Car < Game.Vehicles.CarCatalogue.Count ? Game.Vehicles.CarCatalogue.Cars[l.Car].Name : "—");
        }
    }

    private static void Set(Label[] labels, int i, string text)
    {
        if (i < labels.Length && labels[i] != null) labels[i].Text = text;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string LapWord(int laps) => laps == 1 ? "1 LAP" : Num(laps) + " LAPS";

    public void SwitchScene(string scene) => RaceSetupScreen.Go(scene);
}
