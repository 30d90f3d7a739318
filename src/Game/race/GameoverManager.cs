using System.Globalization;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using TamselGameSet;
using TamselPkg;

/// <summary>
/// The result screen: judges the race (position against the level's winning position, or the clock
/// in timed levels), pays the result, opens the next level on a win, and offers doubling the total
/// after a rewarded video.
/// </summary>
public sealed class GameoverManager : Behaviour
{
    public static GameoverManager? Instance;

    public SceneObject? nextBtnObj;
    public Label? titleText;
    public Label? positionText;
    public Label? distanceText;
    public Label? driftText;
    public Label? timeText;
    public Label? totalText;
    public SceneObject? rateusPanel;
    public int _totalScore;
    /// <summary>The double-cash control; shown only while a rewarded video can be offered.</summary>
    public SceneObject? doubleBtnObj;

    private bool _resultsShown;
    private bool _doubleGranted;
    private Action<string>? _rewardHandler;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled()
    {
        _rewardHandler ??= GiveEarnedReward;
        AdsHooks.ListenForRewards(_rewardHandler, true);
        StartSequence(WatchDoubleOffer());
    }

    protected override void OnDisabled()
    {
        if (_rewardHandler != null) AdsHooks.ListenForRewards(_rewardHandler, false);
    }

    /// <summary>Judges and pays, once per race, when the result screen opens.</summary>
    public void GameResults()
    {
        // The panel's opening is bound to this; a second opening must not pay again or advance the level twice.
        if (_resultsShown) return;
        _resultsShown = true;
        var gm = GameManager.Instance;
        var lvl = gm.Exists() ? gm!._gameplayActiveLvl : null;
        if (lvl == null) return;
        int p = MyGlobalValues.positionStatus, w = lvl.winPosLimit;
        bool timeUp = MyGlobalValues.isTimeup;
        bool won = lvl.isTimeBase ? !timeUp : p <= w;
        SetText(titleText, lvl.isTimeBase ? (timeUp ? "TIME'S UP" : "WINNER") : (p > w ? "TRY AGAIN" : "WINNER"));
        SetText(positionText, lvl.isTimeBase ? "---" : CalculatePlayerPosition());
        if (nextBtnObj.Exists()) nextBtnObj!.SwitchOn(won);
        if (NextShown) gm!.NextLvlUnlockCheck();
        int lo = won ? 80 : 20, hi = won ? 119 : 49;
        int distance = GameRandom.BetweenInclusive(lo, hi);
        int drift = GameRandom.BetweenInclusive(lo, hi);
        int time = GameRandom.BetweenInclusive(lo, hi);
        SetText(distanceText, Number(distance));
        SetText(driftText, Number(drift));
        SetText(timeText, Number(time));
        _totalScore = distance + drift + time;
        Log.Info("pre _totalScore " + Number(_totalScore));
        SetText(totalText, Number(_totalScore));
        Cash.AddStored(StoredKeys.TotalEarning, _totalScore);
        StartSequence(HandlePostProcess());
    }

    /// <summary>"1st", "2nd", "3rd", then the number followed by "th".</summary>
    public string CalculatePlayerPosition()
    {
        int p = MyGlobalValues.positionStatus;
        return p switch
        {
            1 => "1st",
            2 => "2nd",
            3 => "3rd",
            _ => Number(p) + "th",
        };
    }

    /// <summary>Pays the shown total once more and doubles the display.</summary>
    public void DoubleCash()
    {
        Cash.AddStored(StoredKeys.TotalEarning, _totalScore);
        _totalScore = Cash.Doubled(_totalScore);
        SetText(totalText, Number(_totalScore));
    }

    /// <summary>The double-cash control: asks for a rewarded video; the reward itself arrives through the hub.</summary>
    public void WatchRewardedForDoubleCash()
    {
        if (_doubleGranted) return;
        AdsHooks.ShowRewarded();
    }

    private void GiveEarnedReward(string networkId)
    {
        // One rewarded view doubles once; later reports of the same result screen grant nothing.
        if (_doubleGranted || !_resultsShown) return;
        _doubleGranted = true;
        DoubleCash();
        if (doubleBtnObj.Exists()) doubleBtnObj!.SwitchOn(false);
    }

    private IEnumerator<Wait> WatchDoubleOffer()
    {
        while (true)
        {
            if (doubleBtnObj.Exists())
            {
                bool offer = !_doubleGranted && AdsHooks.RewardedReady();
                if (doubleBtnObj!.IsSwitchedOn != offer) doubleBtnObj.SwitchOn(offer);
            }
            yield return Wait.Real(0.5f);
        }
    }

    private bool NextShown => nextBtnObj.Exists() && nextBtnObj!.IsSwitchedOn;

    private IEnumerator<Wait> HandlePostProcess()
    {
        if (NextShown && rateusPanel.Exists())
        {
            int lvl = MyGlobalValues.selectedLvl;
            rateusPanel!.SwitchOn(SettingsStore.ReadInt(StoredKeys.IsRateDone) != 1 && (lvl == 2 || lvl == 10));
        }
        yield return Wait.Scaled(0.5f);
        // The one collection of the race, while the player reads the results.
        Memory.AutomaticCollection = true;
        Memory.CollectNow();
        Memory.AutomaticCollection = false;
        yield return Wait.Scaled(1f);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
