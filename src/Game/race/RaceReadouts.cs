/*
 * Refreshes the race screen's labels and drift prompt once per frame, touching each only when its
 * value has changed. OnBeforeFirstFrame looks up the car, player and lap total and fills the text
 * tables; OnFrame then clamps each live value into its table's range and uses it as an index. Each
 * readout is skipped while its label or its source is missing.
 */
using System.Globalization;
using Platform.Core;
using Platform.UI;
using Platform.Vehicles;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// The race readouts the controller does not keep: the speed in whole km/h, the lap ("LAP 2/3"),
/// the position among the cars ("POS 2/5") and the drift prompt. Every text is made before the race,
/// so nothing is built while racing.
/// </summary>
internal sealed class RaceReadouts : Behaviour
{
    public Label? speedText;
    public Label? lapText;
    public Label? positionText;
    public SceneObject? driftPrompt;
    public RaceOrder? standings;

    private static readonly string[] Numbers = MakeNumbers(1000);
    private string[] _laps = Array.Empty<string>();
    private string[,] _positions = new string[0, 0];
    private int _totalLaps = 1;
    /// <summary>
    /// -1 lies outside every clamped range, so the first frame that can show a value always writes
    /// it.
    /// </summary>
    private int _shownSpeed = -1, _shownLap = -1, _shownPos = -1, _shownField = -1;
    private int _drift = -1;
    private VehicleController? _car;
    private MyPlayer? _player;

    private static string[] MakeNumbers(int n)
    {
        var s = new string[n];
        for (int i = 0; i < n; i++) s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    protected override void OnBeforeFirstFrame()
    {
        var gm = GameManager.Instance;
        if (!gm.Exists()) return;
        _car = gm!.GetPlayerController();
        _player = gm._myPlayerScript;
        _totalLaps = Math.Max(1, gm._gameplayActiveLvl?.totalLaps ?? 1);
        // Index 0 stays null so that a lap number indexes its own text; OnFrame clamps to at least
        // 1 and never reads it.
        _laps = new string[_totalLaps + 1];
        for (int l = 1; l <= _totalLaps; l++) _laps[l] = "LAP " + Numbers[l] + "/" + Numbers[_totalLaps];
        const int most = 16;
        _positions = new string[most + 1, most + 1];
        // Only cells with p <= n are filled, so OnFrame must clamp the position to the field size.
        for (int n = 1; n <= most; n++)
            for (int p = 1; p <= n; p++) _positions[p, n] = "POS " + Numbers[p] + "/" + Numbers[n];
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (speedText != null && _car != null)
        {
            // The speed is rounded, then held to 0–999: 87.6 shows "88", 1200 shows "999".
            int kmh = Math.Clamp((int)MathF.Round(_car.SpeedKmh), 0, Numbers.Length - 1);
            if (kmh != _shownSpeed) { _shownSpeed = kmh; speedText.Text = Numbers[kmh]; }
        }
        if (lapText != null && gm.Exists() && _laps.Length > 1)
        {
            int lap = Math.Clamp(gm!._lapCounter, 1, _totalLaps);
            if (lap != _shownLap) { _shownLap = lap; lapText.Text = _laps[lap]; }
        }
        if (positionText != null && standings != null)
        {
            // The field is clamped first because it caps the position: 18th of 20 reads "POS
            // 16/16".
            int n = Math.Clamp(standings.CarCount, 1, _positions.GetLength(1) - 1);
            int p = Math.Clamp(standings.PlayerPosition, 1, n);
            if (p != _shownPos || n != _shownField) { _shownPos = p; _shownField = n; positionText.Text = _positions[p, n]; }
        }
        if (driftPrompt != null)
        {
            int d = _player.Exists() && _player!.isDriftZone && !MyGlobalValues.isRaceFinish ? 1 : 0;
            if (d != _drift) { _drift = d; driftPrompt.SwitchOn(d == 1); }
        }
    }
}
