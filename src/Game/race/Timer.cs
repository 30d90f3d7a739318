using Platform.Core;
using Platform.Audio;
using Platform.UI;
using TamselPkg;
using Platform.Tweens;

namespace TamselGameSet;

/// <summary>
/// The race clock. It ticks once per second of game time from the scene's start but only counts
/// down once the race has started; at ten seconds left it warns once, at zero it ends the race.
/// </summary>
public sealed class Timer : Behaviour
{
    public Label? timerText;
    public SoundSource? warningAudio;
    public bool _isRaceStart;
    public bool once;
    public int levelTime;

    private GameManager.IsRaceStart? _onRaceStart;
    // Made with the clock: the last ten seconds come mid-race, and a style made then would cost that frame an allocation.
    private readonly ShakeStyle _warningShake = new(JoltsPerSecond: 10, Scatter: 90f, DiesAway: true, WholeUnits: false);

    protected override void OnEnabled()
    {
        _onRaceStart ??= IsRaceStart;
        GameManager.isRaceStart += _onRaceStart;
    }

    protected override void OnDisabled()
    {
        if (_onRaceStart != null) GameManager.isRaceStart -= _onRaceStart;
    }

    public void IsRaceStart() => _isRaceStart = true;

    protected override void OnBeforeFirstFrame()
    {
        var lvl = GameManager.Instance.Exists() ? GameManager.Instance!._gameplayActiveLvl : null;
        // A race scene whose set-up failed is quitting; its clock must not end (and pay for) a race.
        if (lvl == null) return;
        levelTime = lvl.levelTimeInSec;
        // A race against the clock gives the time the chosen difficulty and assists call for.
        if (lvl.isTimeBase) levelTime = RaceSettings.Clock(levelTime, RaceSettings.Difficulty, RaceSettings.Assists);
        ClockText.Prepare(levelTime);
        StartSequence(TimeCounter());
    }

    private IEnumerator<Wait> TimeCounter()
    {
        while (levelTime > 0)
        {
            yield return Wait.Scaled(1f);
            if (MyGlobalValues.isRaceFinish)
            {
                StopTimer();
                break;
            }
            if (_isRaceStart)
            {
                levelTime--;
                if (timerText != null) timerText.Text = ClockText.Of(levelTime);
            }
            if (levelTime <= 10 && !once)
            {
                once = true;
                Tween.Shake(Transform, 0.5f, 0.3f, _warningShake)
                    .InRealTime().Eased(EaseCurve.Linear).Repeat(-1, RepeatStyle.PingPong);
                if (timerText != null) timerText.Color = Raylib_cs.Color.Red;
                if (warningAudio != null) warningAudio.Play();
            }
        }
        if (levelTime <= 0)
        {
            // A player still on the track when the clock runs out ranks behind every car that finished.
            if (!MyGlobalValues.isRaceFinish) MyGlobalValues.positionStatus++;
            MyGlobalValues.isTimeup = true;
            if (GameManager.Instance.Exists()) GameManager.Instance!.FinishRace();
            StopTimer();
        }
    }

    private void StopTimer()
    {
        if (warningAudio != null) warningAudio.Stop();
        Tween.StopAll(Transform);
    }
}

/// <summary>"mm:ss" texts of the race clock, built before the race so the clock never allocates while it runs.</summary>
public static class ClockText
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public string[] _texts = Array.Empty<string>();
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>Builds the texts for 0 … <paramref name="maxSeconds"/>.</summary>
    public static void Prepare(int maxSeconds)
    {
        if (maxSeconds < S._texts.Length) return;
        var t = new string[maxSeconds + 1];
        Array.Copy(S._texts, t, S._texts.Length);
        for (int s = S._texts.Length; s <= maxSeconds; s++) t[s] = Format(s);
        S._texts = t;
    }

    public static string Of(int seconds) => seconds >= 0 && seconds < S._texts.Length ? S._texts[seconds] : Format(seconds);

    private static string Format(int seconds)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (seconds / 60).ToString("00", inv) + ":" + (seconds % 60).ToString("00", inv);
    }
}
