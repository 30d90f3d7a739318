using Game.Vehicles;
using Platform.Core;
using Platform.Services;
using Platform.Audio;
using Platform.Rendering;
using Platform.UI;
using Platform.Vehicles;
using Color = Raylib_cs.Color;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// The settings screen: effects and music volume (acting live on every sound of the game),
/// steering by tilt or by on-screen buttons, the graphics quality, and the display (window mode,
/// resolution, vertical sync, frame cap, interface size: each applied by the window at its next
/// frame and stored at once). It rereads every stored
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
    /// <summary>Pictures of the render scale choices, in the order of <see cref="QualityProfile.RenderScaleChoices"/>.</summary>
    public Image[] renderScaleImgs = Array.Empty<Image>();
    /// <summary>Pictures of the driving-assist choices: full, light, off.</summary>
    public Image[] assistImgs = Array.Empty<Image>();
    /// <summary>Pictures of the difficulty choices: easy, normal, hard.</summary>
    public Image[] difficultyImgs = Array.Empty<Image>();
    /// <summary>Lines that say what the chosen assists and difficulty do.</summary>
    public Label? assistsNote, difficultyNote;
    public SoundSource? clickSound;
    public SoundSource? musicSound;
    /// <summary>Steering by tilt (true) or by on-screen buttons (false).</summary>
    public bool isTiltCtrl;

    /// <summary>Pictures of the window modes: windowed, fullscreen, borderless.</summary>
    public Image[] windowModeImgs = Array.Empty<Image>();
    /// <summary>Pictures of vertical sync: on, off.</summary>
    public Image[] vsyncImgs = Array.Empty<Image>();
    /// <summary>Pictures of the frame caps, in the order of <see cref="DisplayOptions.FrameCaps"/>.</summary>
    public Image[] frameCapImgs = Array.Empty<Image>();
    /// <summary>Pictures of the interface sizes, in the order of <see cref="DisplayOptions.InterfaceSizes"/>.</summary>
    public Image[] interfaceSizeImgs = Array.Empty<Image>();
    /// <summary>The resolution shown between its two arrows, and the line under it.</summary>
    public Label? resolutionText, resolutionNote;
    /// <summary>The line under the interface sizes: the size the interface is drawn at in this window.</summary>
    public Label? interfaceNote;
    private int _shownInterfaceScale = -1;

    private readonly List<PixelSize> _sizes = new();
    private int _shownDisplay = -1;
    private PixelSize _shownSize;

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
        // Shown, not stored: until the player has pressed a choice the machine's own pick is the one rendered.
        Highlight(qualitySettingImgs, QualityProfile.PlayerChose ? StoredValues.Quality() : Engine.Running.Services.Look.QualityLevel);
        Highlight(onScreenImgs, (int)OnScreenControlsView.Stored);
        Highlight(renderScaleImgs, Array.IndexOf(QualityProfile.RenderScaleChoices, StoredValues.RenderScale()));
        ShowRaceSettings();
        ShowDisplay();
    }

    // F11 and Alt+Enter change the display while the screen is open; the choices follow.
    protected override void OnFrame()
    {
        var d = Display;
        if (d == null) return;
        // A window dragged to a new size changes the resolution without a new choice.
        if (d.Revision != _shownDisplay || d.Size != _shownSize) ShowDisplay();
        // The window may have been resized since: the note says what the size comes to now.
        if (interfaceNote != null && InterfaceScalePercent(d) != _shownInterfaceScale) ShowInterfaceNote(d);
    }

    /// <summary>The interface's size in this window, in percent of one canvas unit per pixel.</summary>
    private static int InterfaceScalePercent(DisplayOptions d)
    {
        var screen = Engine.Current?.Input.ScreenSize ?? default;
        float fit = MathF.Min(screen.X / Canvas.ReferenceWidth, screen.Y / Canvas.ReferenceHeight);
        float s = d.InterfacePercent > 0 ? MathF.Min(fit, d.InterfacePercent / 100f) : fit;
        return (int)MathF.Round(s * 100f);
    }

    private void ShowInterfaceNote(DisplayOptions d)
    {
        int now = InterfaceScalePercent(d);
        _shownInterfaceScale = now;
        if (interfaceNote == null) return;
        // Built only when the size changes, never in a steady frame.
        interfaceNote.Text = now <= 0 ? ""
            : d.InterfacePercent == 0 ? "Fitted to the window: " + now + " % here."
            : now < d.InterfacePercent ? "Drawn at " + now + " %, the largest that fits this window."
            : "Drawn at " + now + " %; the larger sizes leave more room around it on a big screen.";
    }

    private static DisplayOptions? Display => Engine.Current?.Display;

    /// <summary>The window mode choice: 0 windowed, 1 fullscreen, 2 borderless fullscreen.</summary>
    public void ChooseWindowMode(int choice)
    {
        var d = Display;
        if (d == null || !Enum.IsDefined(typeof(WindowMode), choice)) return;
        var mode = (WindowMode)choice;
        if (mode == d.Mode) return;
        d.Mode = mode;
        // A resolution carried over must be one the new mode offers.
        d.SizesFor(mode, _sizes);
        if (_sizes.Count > 0 && !_sizes.Contains(d.Size))
            d.Size = mode == WindowMode.Fullscreen ? _sizes[0] : _sizes.Contains(DisplayOptions.DefaultWindow) ? DisplayOptions.DefaultWindow : _sizes[0];
        DisplayChanged(d);
    }

    /// <summary>The resolution's arrows: the next (+1) or previous (-1) size the mode offers.</summary>
    public void StepResolution(int step)
    {
        var d = Display;
        if (d == null) return;
        d.SizesFor(d.Mode, _sizes);
        if (_sizes.Count == 0) return;
        // The fullscreen list runs largest first; the arrows go by size either way.
        if (d.Mode == WindowMode.Fullscreen) step = -step;
        d.Size = DisplayOptions.Step(_sizes, d.Size, step);
        DisplayChanged(d);
    }

    public void ChooseVSync(bool on)
    {
        var d = Display;
        if (d == null || d.VSync == on) return;
        d.VSync = on;
        DisplayChanged(d);
    }

    /// <summary>A frame cap by its index in <see cref="DisplayOptions.FrameCaps"/>.</summary>
    public void ChooseFrameCap(int index)
    {
        var d = Display;
        if (d == null || (uint)index >= (uint)DisplayOptions.FrameCaps.Length) return;
        d.FrameCap = DisplayOptions.FrameCaps[index];
        DisplayChanged(d);
    }

    /// <summary>An interface size by its index in <see cref="DisplayOptions.InterfaceSizes"/>.</summary>
    public void ChooseInterfaceSize(int index)
    {
        var d = Display;
        if (d == null || (uint)index >= (uint)DisplayOptions.InterfaceSizes.Length) return;
        d.InterfacePercent = DisplayOptions.InterfaceSizes[index];
        DisplayChanged(d);
    }

    private void DisplayChanged(DisplayOptions d)
    {
        d.Changed();
        DisplayStore.Save(SettingsStore.Current, d);
        ShowDisplay();
    }

    private void ShowDisplay()
    {
        var d = Display;
        if (d == null) return;
        _shownDisplay = d.Revision;
        _shownSize = d.Size;
        Highlight(windowModeImgs, (int)d.Mode);
        Highlight(vsyncImgs, d.VSync ? 0 : 1);
        Highlight(frameCapImgs, Array.IndexOf(DisplayOptions.FrameCaps, d.FrameCap));
        Highlight(interfaceSizeImgs, Array.IndexOf(DisplayOptions.InterfaceSizes, d.InterfacePercent));
        Highlight(renderScaleImgs, Array.IndexOf(QualityProfile.RenderScaleChoices, StoredValues.RenderScale()));
        ShowInterfaceNote(d);
        if (resolutionText != null)
            resolutionText.Text = d.Mode == WindowMode.Borderless ? (d.Monitor.Width > 0 ? d.Monitor.ToString() : "THE MONITOR'S OWN") : d.Size.ToString();
        if (resolutionNote != null)
            resolutionNote.Text = d.Mode switch
            {
                WindowMode.Fullscreen => "The monitor switches to this resolution.",
                WindowMode.Borderless => "Borderless fullscreen always takes the monitor's own resolution.",
                _ => "The window's size; drag its edges for any other.",
            };
    }

    /// <summary>A render scale choice pressed, by its place in <see cref="QualityProfile.RenderScaleChoices"/>.</summary>
    public void ChooseRenderScale(int index)
    {
        var choices = QualityProfile.RenderScaleChoices;
        int percent = choices[Math.Clamp(index, 0, choices.Length - 1)];
        QualityProfile.ChooseRenderScale(percent);
        Highlight(renderScaleImgs, Array.IndexOf(choices, percent));
    }

    /// <summary>The driving-assist choice: 0 full, 1 light, 2 off. Stored at once; the next race drives with it.</summary>
    public void ChooseAssists(int choice)
    {
        RaceSettings.Assists = (DrivingAssists)Math.Clamp(choice, 0, 2);
        ShowRaceSettings();
    }

    /// <summary>The difficulty choice: -1 easy, 0 normal, 1 hard.</summary>
    public void ChooseDifficulty(int choice)
    {
        RaceSettings.Difficulty = (Difficulty)Math.Clamp(choice, -1, 1);
        ShowRaceSettings();
    }

    private void ShowRaceSettings()
    {
        var a = RaceSettings.Assists;
        var d = RaceSettings.Difficulty;
        Highlight(assistImgs, (int)a);
        Highlight(difficultyImgs, (int)d + 1);
        if (assistsNote != null) assistsNote.Text = AssistsNote(a);
        if (difficultyNote != null) difficultyNote.Text = DifficultyNote(d);
    }

    public static string AssistsNote(DrivingAssists a) => a switch
    {
        DrivingAssists.Light => "Drift zones look the part but you steer; walls nudge you gently.",
        DrivingAssists.Off => "No help: you steer and brake for every bend, and so do the rivals.",
        _ => "Drift zones carry you round the bends; walls turn you back on track.",
    };

    public static string DifficultyNote(Difficulty d) => d switch
    {
        Difficulty.Easy => "Slower rivals who leave the grid late; more time on the clock.",
        Difficulty.Hard => "Faster rivals who answer your boosts sooner; less time on the clock.",
        _ => "Rivals at each level's own pace.",
    };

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
        DrivingControls.UseSteering(isTiltCtrl ? SteeringMode.Tilt : SteeringMode.Buttons);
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

    /// <summary>
    /// Stores the quality value and applies it (under the start-up memory profile). Until the player
    /// has pressed a choice the machine's own pick is rendered, and highlighted.
    /// </summary>
    public void GameQualitySettings(int value)
    {
        SettingsStore.WriteInt(StoredKeys.QualityValue, value);
        QualityProfile.Apply(value);
        Highlight(qualitySettingImgs, QualityProfile.PlayerChose ? value : Engine.Running.Services.Look.QualityLevel);
    }

    /// <summary>A quality choice pressed: from now on the player's choice wins over the machine's pick.</summary>
    public void ChooseQuality(int value)
    {
        QualityProfile.MarkChosen();
        GameQualitySettings(value);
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
