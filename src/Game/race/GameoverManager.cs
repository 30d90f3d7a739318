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
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public GameoverManager? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static GameoverManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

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
    /// <summary>The control's caption, which names the amount the video pays ("WATCH AD: +111 CASH").</summary>
    public Label? doubleCaption;
    /// <summary>The finish bonus the race paid, shown with the result figures so the total adds up.</summary>
    public Label? finishBonusText;
    /// <summary>What the double action paid, and its row (hidden until it has paid).</summary>
    public Label? doubledText;
    public SceneObject[] doubledRow = Array.Empty<SceneObject>();
    /// <summary>The stored cash after everything this race paid.</summary>
    public Label? balanceText;
    public Label? raceTimeText;
    /// <summary>"BEST 01:12.4" or "NEW BEST".</summary>
    public Label? bestTimeText;
    /// <summary>The finishing-order table: one row object per place, with its place, car and gap labels.</summary>
    public SceneObject[] orderRows = Array.Empty<SceneObject>();
    public Label[] orderPositions = Array.Empty<Label>(), orderNames = Array.Empty<Label>(), orderGaps = Array.Empty<Label>();
    /// <summary>Whether this race's time beat the stored best.</summary>
    public bool isNewBest;

    private int _finishBonus, _doubledPaid;
    private int _orderShownFinished = -1;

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
        // The level played: a win advances the index below.
        int played = MyGlobalValues.selectedLvl;
        var gm = GameManager.Instance;
        var lvl = gm.Exists() ? gm!._gameplayActiveLvl : null;
        if (lvl == null) return;
        var mode = RaceModes.Current;
        float mine = RaceOrder.Instance != null ? RaceOrder.Instance.PlayerTime : float.NaN;
        int car = Game.Vehicles.VehicleIndex.Selected(gm!.cars.Exists() ? gm.cars!.ChildCount : 0);
        var outcome = mode.Conclude(new RaceFinish(played, car, MyGlobalValues.positionStatus, lvl.winPosLimit,
            lvl.isTimeBase, MyGlobalValues.isTimeup, mine));
        Outcome = outcome;
        SetText(titleText, outcome.Title);
        SetText(positionText, outcome.Position);
        if (nextBtnObj.Exists()) nextBtnObj!.SwitchOn(outcome.OfferNext);
        if (NextShown && mode.OpensLevels) gm.NextLvlUnlockCheck();
        if (mode.PaysCash) PayFigures(outcome.OfferNext);
        else
        {
            // Nothing is paid: the figures say so rather than show amounts that never reach the cash.
            SetText(distanceText, "—");
            SetText(driftText, "—");
            SetText(timeText, "—");
            SetText(finishBonusText, "—");
            SetText(totalText, "—");
            SetText(balanceText, Number(SettingsStore.ReadInt(StoredKeys.TotalEarning)));
        }
        ShowTimes(mine, outcome);
        ShowOrder();
        StartSequence(HandlePostProcess());
        StartSequence(WatchOrder());
    }

    /// <summary>How the race's mode judged it; the result screen's captions follow it.</summary>
    public RaceOutcome Outcome { get; private set; }

    /// <summary>The result figures of a campaign race: random amounts, higher after a win, paid at once.</summary>
    private void PayFigures(bool won)
    {
        int lo = won ? 80 : 20, hi = won ? 119 : 49;
        int distance = GameRandom.BetweenInclusive(lo, hi);
        int drift = GameRandom.BetweenInclusive(lo, hi);
        int time = GameRandom.BetweenInclusive(lo, hi);
        SetText(distanceText, Number(distance));
        SetText(driftText, Number(drift));
        SetText(timeText, Number(time));
        _totalScore = distance + drift + time;
        // What a watched video pays is the result figures once more: the control says so.
        SetText(doubleCaption, DoubleCaption(_totalScore));
        Log.Info("pre _totalScore " + Number(_totalScore));
        Cash.AddStored(StoredKeys.TotalEarning, _totalScore);
        _finishBonus = GameManager.Instance!.finishBonus;
        SetText(finishBonusText, Number(_finishBonus));
        ShowTotals();
    }

    /// <summary>
    /// The total is everything the race paid (the finish bonus, the result figures and any double),
    /// which is the change in the stored cash; the balance is the cash now.
    /// </summary>
    private void ShowTotals()
    {
        // _totalScore is what the result figures have paid so far, doubles included.
        SetText(totalText, Number(Cash.Add(_finishBonus, _totalScore)));
        SetText(balanceText, Number(SettingsStore.ReadInt(StoredKeys.TotalEarning)));
    }

    /// <summary>The player's time and the best one the mode keeps, which a finished race may have beaten.</summary>
    private void ShowTimes(float mine, in RaceOutcome outcome)
    {
        bool finished = !MyGlobalValues.isTimeup && !float.IsNaN(mine);
        isNewBest = outcome.NewBest;
        SetText(raceTimeText, finished ? RaceSettings.FormatTime(mine) : "--:--.-");
        SetText(bestTimeText, outcome.BestLine);
    }

    /// <summary>
    /// The whole field in finishing order: place, car and gap. The winner shows its time, the other
    /// finishers their gap to it, a car still racing the distance it has left.
    /// </summary>
    private void ShowOrder()
    {
        var order = RaceOrder.Instance;
        if (order == null || orderRows.Length == 0) return;
        Span<int> cars = stackalloc int[orderRows.Length];
        int n = order.Order(cars);
        int finished = 0;
        float leader = n > 0 ? order.FinishTime(cars[0]) : float.NaN;
        var gm = GameManager.Instance;
        for (int i = 0; i < orderRows.Length; i++)
        {
            bool used = i < n;
            if (orderRows[i] != null) orderRows[i].SwitchOn(used);
            if (!used) continue;
            int car = cars[i];
            float t = order.FinishTime(car);
            if (!float.IsNaN(t)) finished++;
            SetAt(orderPositions, i, Number(i + 1));
            var ai = order.Opponent(car);
            string name = car == 0
                ? "YOU · " + (gm.Exists() && gm!._currentPlayer.Exists() ? gm._currentPlayer!.Name : "")
                : ai != null && ai.carName.Length > 0 ? ai.carName : "Rival";
            SetAt(orderNames, i, name);
            string gap = float.IsNaN(t)
                ? ((int)MathF.Ceiling(order.DistanceToGo(car))).ToString(CultureInfo.InvariantCulture) + " m to go"
                : i == 0 || float.IsNaN(leader) ? RaceSettings.FormatTime(t)
                : "+" + (t - leader).ToString("0.0", CultureInfo.InvariantCulture) + " s";
            SetAt(orderGaps, i, gap);
            if (i < orderNames.Length && orderNames[i] != null) orderNames[i].Color = car == 0 ? UiStyle.AccentBright : UiStyle.Text;
        }
        _orderShownFinished = finished;
    }

    /// <summary>The field races on behind the result screen: the table follows as the others finish.</summary>
    private IEnumerator<Wait> WatchOrder()
    {
        while (true)
        {
            yield return Wait.Real(0.5f);
            var order = RaceOrder.Instance;
            if (order == null) yield break;
            if (order.FinishedCount != _orderShownFinished) ShowOrder();
        }
    }

    private static void SetAt(Label[] labels, int i, string text)
    {
        if (i < labels.Length && labels[i] != null) labels[i].Text = text;
    }

    /// <summary>"1st", "2nd", "3rd", then the number followed by "th".</summary>
    public string CalculatePlayerPosition() => RaceMode.Placing(MyGlobalValues.positionStatus);

    /// <summary>The double-cash control's caption for a video that pays <paramref name="amount"/>.</summary>
    public static string DoubleCaption(int amount) => "WATCH AD: +" + Number(amount) + " CASH";

    /// <summary>Pays the result figures' total once more and doubles it; the total and the cash show what was paid.</summary>
    public void DoubleCash()
    {
        Cash.AddStored(StoredKeys.TotalEarning, _totalScore);
        _doubledPaid = Cash.Add(_doubledPaid, _totalScore);
        _totalScore = Cash.Doubled(_totalScore);
        SetText(doubledText, Number(_doubledPaid));
        for (int i = 0; i < doubledRow.Length; i++) doubledRow[i]?.SwitchOn(true);
        ShowTotals();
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
                // A race that pays nothing has nothing to double: no ad for it.
                bool offer = !_doubleGranted && RaceModes.Current.PaysCash && AdsHooks.RewardedReady();
                if (doubleBtnObj!.IsSwitchedOn != offer) doubleBtnObj.SwitchOn(offer);
            }
            yield return Wait.Real(0.5f);
        }
    }

    private bool NextShown => nextBtnObj.Exists() && nextBtnObj!.IsSwitchedOn;

    private IEnumerator<Wait> HandlePostProcess()
    {
        // The rating prompt follows campaign wins; a time trial's "race your new ghost" is no win of a level.
        if (NextShown && RaceModes.Current.OpensLevels && rateusPanel.Exists())
        {
            int lvl = MyGlobalValues.selectedLvl;
            rateusPanel!.SwitchOn(SettingsStore.ReadInt(StoredKeys.IsRateDone) != 1 && (lvl == 2 || lvl == 10));
        }
        yield return Wait.Scaled(0.5f);
        // The one collection of the race, while the player reads the results.
        Engine.Running.Services.Memory.AutomaticCollection = true;
        Memory.CollectNow();
        Engine.Running.Services.Memory.AutomaticCollection = false;
        yield return Wait.Scaled(1f);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
