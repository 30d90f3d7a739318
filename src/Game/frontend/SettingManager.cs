using Game.Vehicles;
using Platform.Core;
using Platform.Services;
using Platform.Audio;
using Platform.UI;
using Platform.Vehicles;
using Color = Raylib_cs.Color;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// The settings screen: effects and music volume (acting live on every sound of the game),
/// steering by tilt or by on-screen buttons, and the graphics quality. It rereads every stored
/// setting each time it opens and writes only what the player changes: opening it must never
/// change how the next race plays.
/// </summary>
public sealed class SettingManager : Behaviour
{
    private const string AudioObjectName = "AudioManager";

    public SceneObject? myMusicSlider;
    public SceneObject? mySoundSlider;
    /// <summary>Pictures of the steering choices: index 0 tilt, 1 on-screen buttons.</summary>
    public Image[] controlImgs = Array.Empty<Image>();
    /// <summary>Pictures of the on-screen controls choices: Auto, Always, Never.</summary>
    public Image[] onScreenImgs = Array.Empty<Image>();
    /// <summary>Pictures of the quality choices, by quality index.</summary>
    public Image[] qualitySettingImgs = Array.Empty<Image>();
    public SoundSource? clickSound;
    public SoundSource? musicSound;
    /// <summary>Steering by tilt (true) or by on-screen buttons (false).</summary>
    public bool isTiltCtrl;

    /// <summary>The current choice stands out in the accent colour; the others stay plain.</summary>
    public Color chosenColor = UiStyle.Accent;
    public Color plainColor = UiStyle.Surface;

    protected override void OnCreated()
    {
        var holder = SceneObject.FindNamed(AudioObjectName);
        clickSound = holder?.Get<SoundSource>();
        musicSound = holder != null && holder.ChildCount > 0 ? holder.ChildAt(0).Get<SoundSource>() : null;
    }

    protected override void OnEnabled()
    {
        ControllerSettings(true);
        SetSoundInSetting();
        SetMusicInSetting();
        Highlight(qualitySettingImgs, StoredValues.Quality());
        Highlight(onScreenImgs, (int)OnScreenControlsView.Stored);
    }

    /// <summary>When the race and parking screens show their on-screen driving controls.</summary>
    public void ChooseOnScreenControls(int choice)
    {
        if (choice is < 0 or > (int)OnScreenControls.Never) return;
        SettingsStore.WriteInt(StoredKeys.OnScreenControls, choice);
        Highlight(onScreenImgs, choice);
    }

    /// <summary>With true: read the stored steering, as a race reads it. With false: the switch, one flip per press.</summary>
    public void ControllerSettings(bool isFromEnable)
    {
        if (isFromEnable)
        {
            // The key holds the negation of the flag: 1 means buttons. A fresh install has no key,
            // and a race then steers by tilt, so that is the choice shown; seeding the key here
            // would give the next race steering buttons the first one never had.
            isTiltCtrl = SettingsStore.ReadInt(StoredKeys.IsTiltCtrl) == 0;
        }
        else
        {
            SettingsStore.WriteInt(StoredKeys.IsTiltCtrl, isTiltCtrl ? 1 : 0);
            isTiltCtrl = !isTiltCtrl;
        }
        DrivingControls.SteeringMode = isTiltCtrl ? SteeringMode.Tilt : SteeringMode.Buttons;
        Highlight(controlImgs, isTiltCtrl ? 0 : 1);
    }

    /// <summary>A steering choice pressed: the switch flips only when it is not the current choice already.</summary>
    public void ChooseSteering(bool tilt)
    {
        if (tilt != isTiltCtrl) ControllerSettings(false);
    }

    /// <summary>The effects slider moved: every effects sound follows at once.</summary>
    public void SetSound()
    {
        if (clickSound == null) return;
        float v = SliderValue(mySoundSlider);
        VolumeSettings.SetEffects(v);
        SettingsStore.WriteFloat(StoredKeys.SetSound, v);
    }

    /// <summary>The music slider moved.</summary>
    public void SetMusic()
    {
        float v = SliderValue(myMusicSlider);
        VolumeSettings.SetMusic(v);
        SettingsStore.WriteFloat(StoredKeys.SetMusic, v);
    }

    /// <summary>Stores the quality choice and applies it (under the start-up memory profile).</summary>
    public void GameQualitySettings(int value)
    {
        SettingsStore.WriteInt(StoredKeys.QualityValue, value);
        QualityProfile.Apply(value);
        Highlight(qualitySettingImgs, value);
    }

    private void SetSoundInSetting()
    {
        var slider = SliderOf(mySoundSlider);
        // Until the splash has seeded it, the game plays at its default: show that, not silence.
        if (slider != null) slider.Value = SettingsStore.Contains(StoredKeys.SetSound) ? StoredValues.Volume(StoredKeys.SetSound) : StoredValues.DefaultSound;
        if (clickSound == null) clickSound = SceneObject.FindNamed(AudioObjectName)?.Get<SoundSource>();
        if (clickSound != null) VolumeSettings.SetEffects(SliderValue(mySoundSlider));
    }

    private void SetMusicInSetting()
    {
        var slider = SliderOf(myMusicSlider);
        if (slider != null) slider.Value = SettingsStore.Contains(StoredKeys.SetMusic) ? StoredValues.Volume(StoredKeys.SetMusic) : StoredValues.DefaultMusic;
        if (musicSound == null && clickSound != null && clickSound.Object.ChildCount > 0)
            musicSound = clickSound.Object.ChildAt(0).Get<SoundSource>();
        VolumeSettings.SetMusic(SliderValue(myMusicSlider));
    }

    private static Slider? SliderOf(SceneObject? o) => o.Exists() ? o!.Get<Slider>() : null;

    private static float SliderValue(SceneObject? o) => SliderOf(o)?.Value ?? 0f;

    private void Highlight(Image[] images, int chosen)
    {
        for (int i = 0; i < images.Length; i++)
        {
            var img = images[i];
            if (img == null || !img.IsAlive) continue;
            bool on = i == chosen;
            img.Color = on ? chosenColor : plainColor;
            // The caption of a chosen choice reads on the accent; the others stay light on the dark surface.
            var caption = img.Object.FindChild("Text")?.Get<Label>();
            if (caption != null) caption.Color = on ? UiStyle.TextOnAccent : UiStyle.TextDim;
        }
    }
}
