using Platform.Core;
using Platform.Services;
using Platform.Audio;
using TamselPkg;

namespace TamselGameSet;

// The end of a race and the result screen's scene changes.
public sealed partial class GameManager
{
    private bool _replayStepped;

    /// <summary>The finish bonus this race paid (0 until it finished); the result screen shows it.</summary>
    public int finishBonus;

    /// <summary>Ends the race, once: interstitial, finish bonus, result screen, finish camera.</summary>
    public void FinishRace()
    {
        if (MyGlobalValues.isRaceFinish) return;
        MyGlobalValues.isRaceFinish = true;
        if (rateusPanel.Exists()) rateusPanel!.SwitchOn(false);
        AdsHooks.AskForInterstitial();
        // The finish bonus is paid before the result screen opens: the screen shows it with the
        // rest of what the race paid, and the cash it shows includes it.
        if (RaceModes.Current.PaysCash)
        {
            Cash.AddStored(StoredKeys.TotalGoldEarned, GameRandom.BetweenInclusive(100, 299));
            finishBonus = GameRandom.BetweenInclusive(100, 299);
            Cash.AddStored(StoredKeys.TotalEarning, finishBonus);
            Cash.AddStored(StoredKeys.TotalGemEarned, GameRandom.BetweenInclusive(100, 299));
        }
        if (gameoverPanel.Exists()) gameoverPanel!.SwitchOn(true);
        if (_currentPlayerController != null) _currentPlayerController.PermanentThrottle = false;
        if (!MyGlobalValues.isTimeup && finishActionCam.Exists() && finishActionCam!.ChildCount > 0)
        {
            var cam = finishActionCam.ChildAt(GameRandom.Between(0, finishActionCam.ChildCount));
            if (cam.Get<SoundListener>() == null) cam.Add<SoundListener>();
            cam.SwitchOn(true);
        }
    }

    /// <summary>After a win: the next level becomes the chosen one and is opened.</summary>
    public void NextLvlUnlockCheck()
    {
        MyGlobalValues.selectedLvl += 1;
        int lvl = MyGlobalValues.selectedLvl, total = GetTotalLvls();
        if (lvl < total)
        {
            var key = StoredKeys.LevelUnlock(lvl);
            if (!StoredValues.IsOpen(key)) SettingsStore.WriteInt(key, 1);
        }
        // Past the last level; the next race set-up clamps it back.
        else MyGlobalValues.selectedLvl = 10;
    }

    /// <summary>Replays the level just played.</summary>
    public void Restart()
    {
        // A won race has already advanced the index. The old scene lives on until the load
        // completes, so a second press must not step back a second time.
        if (!_replayStepped && RaceModes.Current.OpensLevels && nextBtnObj.Exists() && nextBtnObj!.IsSwitchedOn)
        {
            MyGlobalValues.selectedLvl -= 1;
            _replayStepped = true;
        }
        SceneLoader.LoadAsync(SceneLoader.ActiveSceneName);
    }

    /// <summary>Plays the level now in the level index.</summary>
    public void Next() => SceneLoader.LoadAsync(SceneLoader.ActiveSceneName);

    /// <summary>Leaves the race through the loading screen.</summary>
    public void SwitchScene(string sceneName)
    {
        if (Loading.Instance.Exists()) Loading.Instance!.SwitchScene(sceneName);
        else Log.Warning("The race scene has no loading screen; cannot switch to '" + sceneName + "'.");
    }
}
