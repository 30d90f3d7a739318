using System.Globalization;
using Platform.Core;
using Platform.Services;
using Platform.Tweens;
using Platform.UI;
using TamselGameSet;
using TamselPkg;

/// <summary>
/// The level map: the race or the parking list (by the mode chosen in the menu), each level that is
/// not open under its lock, the last open one outlined, and a press that starts the level.
/// </summary>
public sealed class LevelManager : AudiosHandler
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public LevelManager? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public const string GarageScene = "Garage", RaceScene = "Racing", ParkingScene = "Parking";

    public static LevelManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public SceneObject? playBtn;
    public SceneObject? racingLevelsScrollview;
    public SceneObject? parkingLevelsScrollview;
    public Label? objectiveTextTitle;
    public Label? objectiveText;
    public SceneObject? racingLevelsContent;
    public SceneObject? parkingLevelsContent;
    /// <summary>The line a press on a locked level shows for a moment, and its text.</summary>
    public SceneObject? lockedNote;
    public Label? lockedNoteText;
    public float lockedNoteSeconds = 2.5f;
    private int _noteSerial;

    private bool _starting;

    /// <summary>Name of a race level item's best-time chip; its "Text" child shows "BEST 01:12.4".</summary>
    public const string BestTimeName = "BestTime";

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnBeforeFirstFrame()
    {
        SetAllAudioSourcesVolume(0.01f);
        MyGlobalValues.isFromLvlSelection = true;
        SwitchOn(playBtn, false);
        SwitchOn(racingLevelsScrollview, false);
        SwitchOn(parkingLevelsScrollview, false);
        if (MyGlobalValues.isRacingMode)
        {
            SwitchOn(racingLevelsScrollview, true);
            if (objectiveTextTitle != null) objectiveTextTitle.Object.SwitchOn(true);
            if (objectiveText != null) objectiveText.Object.SwitchOn(true);
        }
        else SwitchOn(parkingLevelsScrollview, true);
        CashDisplay.ShowStored();
        UnlockLvlsCheck();
        SelectLastOpenLevel();
    }

    private bool RaceListShowing => racingLevelsScrollview.Exists() && racingLevelsScrollview!.IsSwitchedOn;

    private void UnlockLvlsCheck()
    {
        racingLevelsContent = StripOf(racingLevelsScrollview);
        CheckStrip(racingLevelsContent, StoredKeys.LevelUnlockSuffix);
        parkingLevelsContent = StripOf(parkingLevelsScrollview);
        CheckStrip(parkingLevelsContent, StoredKeys.ParkingLevelUnlockSuffix);
        ShowBestTimes(racingLevelsContent);
    }

    /// <summary>Each race level that has been finished shows the player's best time on its card.</summary>
    private static void ShowBestTimes(SceneObject? strip)
    {
        if (strip == null) return;
        for (int j = 0; j < strip.ChildCount; j++)
        {
            var chip = strip.ChildAt(j).FindChild(BestTimeName);
            if (chip == null) continue;
            float best = RaceSettings.BestTime(j);
            chip.SwitchOn(best > 0f);
            var text = chip.FindChild("Text")?.Get<Label>();
            if (text != null) text.Text = best > 0f ? "BEST " + RaceSettings.FormatTime(best) : "";
        }
    }

    /// <summary>The list's viewport's content: the strip of level items.</summary>
    private static SceneObject? StripOf(SceneObject? list)
    {
        if (!list.Exists() || list!.ChildCount == 0) return null;
        var viewport = list.ChildAt(0);
        return viewport.ChildCount > 0 ? viewport.ChildAt(0) : null;
    }

    private static void CheckStrip(SceneObject? strip, string suffix)
    {
        if (strip == null || strip.ChildCount == 0) return;
        int lastOpen = 0;
        for (int j = 1; j < strip.ChildCount; j++)
        {
            var item = strip.ChildAt(j);
            if (StoredValues.IsOpen(StoredKeys.Indexed(j, suffix)))
            {
                item.FindChild("Lock")?.SwitchOn(false);
                lastOpen = j;
            }
            var label = item.FindChild("LevelText")?.Get<Label>();
            if (label != null) label.Text = LevelLabel(j);
        }
        strip.ChildAt(lastOpen).FindChild("Outline")?.SwitchOn(true);
    }

    /// <summary>"LEVEL " and the level's number, at least two digits from the second item on: 02, 09, 10.</summary>
    public static string LevelLabel(int index) =>
        "LEVEL " + (index < 9 ? "0" : "") + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The keyboard's first step lands on the outlined level of the list that shows.</summary>
    private void SelectLastOpenLevel()
    {
        var strip = RaceListShowing ? racingLevelsContent : parkingLevelsContent;
        if (strip == null) return;
        for (int j = 0; j < strip.ChildCount; j++)
        {
            var item = strip.ChildAt(j);
            var outline = item.FindChild("Outline");
            if (outline != null && outline.IsSwitchedOn && item.ChildCount > 0)
            {
                var button = item.ChildAt(0);
                UiFocus.Select(button);
                // Enter plays the outlined level straight away; once the arrows show the focus, Enter follows it.
                var control = button.Get<Button>();
                if (control != null) control.Key = Key.Enter;
                return;
            }
        }
    }

    /// <summary>Every level button calls this: it starts the level whose item holds the pressed button.</summary>
    public void PlayLevel()
    {
        if (_starting) return;
        var item = UiFocus.SelectedElement?.Parent;
        bool named = item != null && int.TryParse(item.Name, NumberStyles.None, CultureInfo.InvariantCulture, out _);
        int index = named ? int.Parse(item!.Name, NumberStyles.None, CultureInfo.InvariantCulture) : -1;
        // A locked level never starts, whatever pressed it; its cover should have caught the press already.
        if (named && index > 0 && !StoredValues.IsOpen(StoredKeys.Indexed(index, RaceListShowing ? StoredKeys.LevelUnlockSuffix : StoredKeys.ParkingLevelUnlockSuffix)))
            return;
        SwitchOn(playBtn, true);
        if (!named) return;
        _starting = true;
        MyGlobalValues.selectedLvl = index;
        SwitchScene(RaceScene);
    }

    /// <summary>A press on the cover of locked level <paramref name="index"/>: the card shakes and a line says which win opens it.</summary>
    public void LockedLevel(int index)
    {
        var strip = RaceListShowing ? racingLevelsContent : parkingLevelsContent;
        if (strip != null && index >= 0 && index < strip.ChildCount)
        {
            var card = strip.ChildAt(index).Transform;
            Tween.StopAll(card);
            card.LocalPosition = System.Numerics.Vector3.Zero;
            Tween.Shake(card, 0.45f, new System.Numerics.Vector3(14f, 0f, 0f), new ShakeStyle(JoltsPerSecond: 14, DiesAway: true)).InRealTime().OwnedBy(card);
        }
        if (lockedNoteText != null)
            lockedNoteText.Text = (RaceListShowing ? "Win level " : "Park level ") + index.ToString(CultureInfo.InvariantCulture) + " to open it";
        SwitchOn(lockedNote, true);
        int serial = ++_noteSerial;
        StartSequence(HideLockedNote(serial));
    }

    private IEnumerator<Wait> HideLockedNote(int serial)
    {
        yield return Wait.Real(lockedNoteSeconds);
        // A later press keeps the line up for its own full time.
        if (serial == _noteSerial) SwitchOn(lockedNote, false);
    }

    /// <summary>The garage control.</summary>
    public void SwitchScene() => Switch(GarageScene);

    /// <summary>Only the play target follows the list: "Racing" becomes "Parking" while the parking list shows; other names pass unchanged.</summary>
    public void SwitchScene(string sceneName) => Switch(sceneName == RaceScene && !RaceListShowing ? ParkingScene : sceneName);

    /// <summary>The store page of the app with store identifier <paramref name="str"/>.</summary>
    public void OpenLink(string str) => LinkNotice.Open(StoreLinks.PageOf(str));

    private static void Switch(string sceneName)
    {
        if (Loading.Instance.Exists()) Loading.Instance!.SwitchScene(sceneName);
    }

    private static void SwitchOn(SceneObject? o, bool on)
    {
        if (o.Exists()) o!.SwitchOn(on);
    }
}
