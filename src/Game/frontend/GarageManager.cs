using System.Globalization;
using Game.Vehicles;
using Platform.Core;
using Platform.Services;
using Platform.UI;
using Color = Raylib_cs.Color;
using TamselGameSet;
using TamselPkg;

/// <summary>
/// The garage's controller: one vehicle on display at a time, owned or for sale, bought with the
/// cash from races and parking, and the selection stored when the player leaves to play.
/// </summary>
public sealed class GarageManager : AudiosHandler
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public GarageManager? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static GarageManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>Leaves the garage to play; shown only for an owned vehicle.</summary>
    public SceneObject? playBtn;
    /// <summary>The buy control; its first child holds the price text.</summary>
    public SceneObject? buyBtn;
    /// <summary>One child per vehicle model, in index order; all hidden but the one on display.</summary>
    public SceneObject? cars;
    /// <summary>One name label per vehicle, same order as <see cref="cars"/>.</summary>
    public SceneObject? carNames;
    public int _totalCars;
    public int[] carPrices = Array.Empty<int>();
    public int _carsCounter;
    public Label? _totalEarningText;
    /// <summary>Shown for a moment when a buy is refused for want of cash.</summary>
    public SceneObject? cashShortNote;

    public const float CashShortNoteSeconds = 2f;
    public static readonly Color PriceColor = UiStyle.TextOnAccent;
    public static readonly Color ShortPriceColor = new(255, 214, 214, 255);

    private Sequence? _noteSequence;

    protected override void OnCreated()
    {
        Instance = this;
        _totalCars = cars.Exists() ? cars!.ChildCount : 0;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnBeforeFirstFrame()
    {
        SetAllAudioSourcesVolume(0.01f);
        SettingsStore.WriteInt(StoredKeys.CarUnlock(0), 1);
        _totalEarningText = CashDisplay.ShowStored();
        HandleUnlockCars();
    }

    private void HandleUnlockCars()
    {
        HideCars();
        _carsCounter = VehicleIndex.Selected(_totalCars);
        ShowChild(cars, _carsCounter);
        ShowChild(carNames, _carsCounter);
        SwitchOn(playBtn, true);
        SwitchOn(buyBtn, false);
    }

    private void HideCars()
    {
        if (!cars.Exists()) return;
        for (int i = 0; i < cars!.ChildCount; i++)
        {
            cars.ChildAt(i).SwitchOn(false);
            if (carNames.Exists() && i < carNames!.ChildCount) carNames.ChildAt(i).SwitchOn(false);
        }
    }

    /// <summary>Puts vehicle <paramref name="carsCounter"/> on display with its ownership state and price.</summary>
    public void ChangeCars(int carsCounter)
    {
        _carsCounter = carsCounter;
        bool owned = Owned(carsCounter);
        SwitchOn(playBtn, owned);
        SwitchOn(buyBtn, !owned);
        ShowPrice();
        HideCars();
        int shown = cars.Exists() && carsCounter >= cars!.ChildCount ? cars.ChildCount - 1 : carsCounter;
        ShowChild(cars, shown);
        ShowChild(carNames, shown);
    }

    /// <summary>Buys the vehicle on display when the cash covers its price; otherwise only says so.</summary>
    public void Buy()
    {
        int price = Price(_carsCounter);
        int cash = StoredValues.Cash();
        if (price > cash)
        {
            ShowCashShort();
            return;
        }
        SettingsStore.WriteInt(StoredKeys.TotalEarning, cash - price);
        CashDisplay.Show(_totalEarningText, cash - price);
        SettingsStore.WriteInt(StoredKeys.CarUnlock(_carsCounter), 1);
        SwitchOn(playBtn, true);
        SwitchOn(buyBtn, false);
    }

    /// <summary>Stores the vehicle on display as the selection when the player owns it, then changes scene.</summary>
    public void SwitchScene(string sceneName)
    {
        // Leaving with a vehicle for sale on display must not hand it to the player for free.
        if (Owned(_carsCounter)) SettingsStore.WriteInt(StoredKeys.SelectedCar, _carsCounter);
        Log.Info("POST car " + SettingsStore.ReadInt(StoredKeys.SelectedCar).ToString(CultureInfo.InvariantCulture));
        if (Loading.Instance.Exists()) Loading.Instance!.SwitchScene(sceneName);
    }

    public void IsBackFromGarage() => MyGlobalValues.isFromGarage = true;

    /// <summary>The play control: with no mode chosen in the menu yet it leads to the race level map, racing being the game's first mode.</summary>
    public void Play(string sceneName)
    {
        if (!MyGlobalValues.isModeChosen)
        {
            MyGlobalValues.isRacingMode = true;
            MyGlobalValues.isModeChosen = true;
        }
        SwitchScene(sceneName);
    }

    private static bool Owned(int index) => index >= 0 && StoredValues.IsOpen(StoredKeys.CarUnlock(index));

    private int Price(int index) => index >= 0 && index < carPrices.Length ? carPrices[index] : 0;

    private Label? PriceText => buyBtn.Exists() && buyBtn!.ChildCount > 0 ? buyBtn.ChildAt(0).Get<Label>() : null;

    private void ShowPrice()
    {
        var text = PriceText;
        if (text == null) return;
        int price = Price(_carsCounter);
        text.Text = price.ToString(CultureInfo.InvariantCulture);
        // The price tells at a glance whether the cash covers it.
        text.Color = price > StoredValues.Cash() ? ShortPriceColor : PriceColor;
    }

    private void ShowCashShort()
    {
        if (!cashShortNote.Exists()) return;
        if (_noteSequence != null) StopSequence(_noteSequence);
        _noteSequence = StartSequence(CashShortNote());
    }

    private IEnumerator<Wait> CashShortNote()
    {
        cashShortNote!.SwitchOn(true);
        yield return Wait.Real(CashShortNoteSeconds);
        if (cashShortNote.Exists()) cashShortNote.SwitchOn(false);
        _noteSequence = null;
    }

    private static void ShowChild(SceneObject? group, int index)
    {
        if (group.Exists() && index >= 0 && index < group!.ChildCount) group.ChildAt(index).SwitchOn(true);
    }

    private static void SwitchOn(SceneObject? o, bool on)
    {
        if (o.Exists()) o!.SwitchOn(on);
    }
}
