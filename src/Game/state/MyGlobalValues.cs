using Platform.Core;
namespace TamselPkg;

/// <summary>
/// State of one run, shared by every scene and read and written in place. Lost when the app
/// closes; what must survive a restart lives in the settings store (see <see cref="StoredKeys"/>).
/// </summary>
public static class MyGlobalValues
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public string rewardType = "doublecoins";
        public int rateCounter;
        public int adSwitcher;
        public string moregames = Game.BuildSettings.MoreGamesLink;
        public string ppLink = Game.BuildSettings.PrivacyPolicyLink;
        public bool isLowRam;
        public bool isRaceFinish;
        public int selectedLvl;
        public int direction;
        public bool isTimeup;
        public int positionStatus;
        public bool isNos;
        public bool isFromLvlSelection;
        public bool isFromGarage;
        public bool isRacingMode;
        public bool isModeChosen;
        public TamselGameSet.RaceMode? raceMode;
    }

    private static State S => Engine.Running.Local<State>();

    /// <summary>Name of the reward a rewarded ad grants; only logged.</summary>
    public static string rewardType
    {
        get => S.rewardType;
        set => S.rewardType = value;
    }
    /// <summary>Interstitial requests made while online; every third offers the rating canvas instead.</summary>
    public static int rateCounter
    {
        get => S.rateCounter;
        set => S.rateCounter = value;
    }
    /// <summary>Interstitials attempted; every third goes to the second ad network.</summary>
    public static int adSwitcher
    {
        get => S.adSwitcher;
        set => S.adSwitcher = value;
    }
    /// <summary>Web address of the more-games action (a build setting; empty opens nothing).</summary>
    public static string moregames
    {
        get => S.moregames;
        set => S.moregames = value;
    }
    /// <summary>Web address of the privacy-policy page (a build setting).</summary>
    public static string ppLink
    {
        get => S.ppLink;
        set => S.ppLink = value;
    }
    /// <summary>The device has 2048 MB of memory or less; the ads objects stay asleep.</summary>
    public static bool isLowRam
    {
        get => S.isLowRam;
        set => S.isLowRam = value;
    }
    /// <summary>The current race has ended.</summary>
    public static bool isRaceFinish
    {
        get => S.isRaceFinish;
        set => S.isRaceFinish = value;
    }
    /// <summary>Zero-based index of the chosen level, counted per mode.</summary>
    public static int selectedLvl
    {
        get => S.selectedLvl;
        set => S.selectedLvl = value;
    }
    /// <summary>Drive direction outside race mode: 1 forward, -1 reverse.</summary>
    public static int direction
    {
        get => S.direction;
        set => S.direction = value;
    }
    /// <summary>The race clock ran out.</summary>
    public static bool isTimeup
    {
        get => S.isTimeup;
        set => S.isTimeup = value;
    }
    /// <summary>Cars that crossed the finish line this race; the player's position once the player crosses.</summary>
    public static int positionStatus
    {
        get => S.positionStatus;
        set => S.positionStatus = value;
    }
    /// <summary>The player's boost is active.</summary>
    public static bool isNos
    {
        get => S.isNos;
        set => S.isNos = value;
    }
    /// <summary>The level map was shown in this run.</summary>
    public static bool isFromLvlSelection
    {
        get => S.isFromLvlSelection;
        set => S.isFromLvlSelection = value;
    }
    /// <summary>The player left the garage by its back action.</summary>
    public static bool isFromGarage
    {
        get => S.isFromGarage;
        set => S.isFromGarage = value;
    }
    /// <summary>Race mode (true) or parking mode (false), chosen in the main menu.</summary>
    public static bool isRacingMode
    {
        get => S.isRacingMode;
        set => S.isRacingMode = value;
    }
    /// <summary>The menu's mode choice was made in this run (the garage names the mode on its play control).</summary>
    public static bool isModeChosen
    {
        get => S.isModeChosen;
        set => S.isModeChosen = value;
    }
    /// <summary>The kind of race the race scene runs next (null: the campaign); see <see cref="TamselGameSet.RaceModes"/>.</summary>
    public static TamselGameSet.RaceMode? raceMode
    {
        get => S.raceMode;
        set => S.raceMode = value;
    }
}

/// <summary>Every key of the settings store. Indexed keys are the decimal index followed by the suffix.</summary>
public static class StoredKeys
{
    public const string SelectedCar = "SelectedCar";
    public const string CarUnlockSuffix = "CarUnlock";
    public const string TotalEarning = "TotalEarning";
    public const string TotalGoldEarned = "TotalGoldEarned";
    public const string TotalGemEarned = "TotalGemEarned";
    public const string LevelUnlockSuffix = "LevelUnlock";
    public const string ParkingLevelUnlockSuffix = "ParkingLevelUnlock";
    public const string IsAutoRace = "isAutoRace";
    public const string IsTiltCtrl = "isTiltCtrl";
    public const string SetSound = "SetSound";
    public const string SetMusic = "SetMusic";
    public const string QualityValue = "QualityValue";
    /// <summary>1 once the player pressed a quality choice: from then on "QualityValue" is theirs, not the machine's pick.</summary>
    public const string QualityChosen = "QualityChosen";
    /// <summary>The 3D world's render scale chosen on the settings screen: 0 (absent) automatic, else a percentage from 50 to 100.</summary>
    public const string RenderScale = "RenderScale";
    /// <summary>1 once a race showed that High cannot hold the frame rate on this machine: the machine's pick is Low from then on.</summary>
    public const string HighTooSlow = "HighTooSlow";
    public const string IsRateDone = "isRateDone";
    public const string IsRate = "isRate";
    public const string Rate = "Rate";
    public const string RateUs = "RateUs";
    public const string PPAccept = "PPAccept";
    /// <summary>When the player last saw an app-open ad, in whole minutes of UTC since 1970 (absent: never).</summary>
    public const string AppOpenSeenAt = "AppOpenSeenAt";
    public const string ScreenshotIndex = "ScreenshotIndex";
    /// <summary>When the race and parking screens show their on-screen driving controls (<see cref="OnScreenControls"/>).</summary>
    public const string OnScreenControls = "OnScreenControls";
    /// <summary>Driving assists chosen on the settings screen: 0 full (absent), 1 light, 2 off.</summary>
    public const string DrivingAssists = "DrivingAssists";
    /// <summary>Rivals' difficulty chosen on the settings screen: -1 easy, 0 normal (absent), 1 hard.</summary>
    public const string Difficulty = "Difficulty";
    /// <summary>Suffix of race level n's best finishing time, in milliseconds (absent: none yet).</summary>
    public const string BestRaceTimeSuffix = "BestRaceTime";
    /// <summary>Suffix of the vehicle index that set race level n's best time.</summary>
    public const string BestRaceCarSuffix = "BestRaceCar";
    /// <summary>Suffix of a quick race's best time in milliseconds; the index is (circuit · 100 + car) · 10 + laps.</summary>
    public const string QuickRaceBestSuffix = "QuickRaceBest";
    /// <summary>Suffix of a time trial's best time in milliseconds; the index is circuit · 100 + car.</summary>
    public const string TimeTrialBestSuffix = "TimeTrialBest";
    /// <summary>The quick-race screen's last choice.</summary>
    public const string QuickRaceCircuit = "QuickRaceCircuit", QuickRaceNight = "QuickRaceNight", QuickRaceCar = "QuickRaceCar",
        QuickRaceLaps = "QuickRaceLaps", QuickRaceRivals = "QuickRaceRivals", QuickRaceDifficulty = "QuickRaceDifficulty";
    /// <summary>The time-trial screen's last choice.</summary>
    public const string TimeTrialCircuit = "TimeTrialCircuit", TimeTrialCar = "TimeTrialCar";

    // Indexed keys are built once per index and reused, so per-frame readers allocate nothing.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, string), string> Cache = new();

    /// <summary>The decimal index (no sign, no leading zeros) followed directly by the suffix.</summary>
    public static string Indexed(int index, string suffix)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "Indexed keys have no sign.");
        if (!Cache.TryGetValue((index, suffix), out var key))
        {
            key = index.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
            Cache[(index, suffix)] = key;
        }
        return key;
    }

    public static string CarUnlock(int index) => Indexed(index, CarUnlockSuffix);
    public static string LevelUnlock(int index) => Indexed(index, LevelUnlockSuffix);
    public static string ParkingLevelUnlock(int index) => Indexed(index, ParkingLevelUnlockSuffix);
    public static string BestRaceTime(int index) => Indexed(index, BestRaceTimeSuffix);
    public static string BestRaceCar(int index) => Indexed(index, BestRaceCarSuffix);
}
