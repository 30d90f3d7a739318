using Platform.Core;
using Platform.Services;
using Platform.Audio;
using Platform.UI;

namespace TamselPkg;

/// <summary>
/// The shell's persistent audio object: the interface click (silent on the driving buttons) and the
/// music source, with the menu and gameplay clips. A later copy removes only this component.
/// </summary>
public sealed class Audio : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Audio? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static Audio? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public SoundSource? clip;
    public SoundSource? music;
    public SoundClip? menuMusic;
    public SoundClip? gameplayMusic;

    private const string GameplayScene = "Gameplay";

    protected override void OnCreated()
    {
        var instance = Instance;
        PersistentAudio.Claim(ref instance, this, removeWholeObject: false);
        Instance = instance;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnBeforeFirstFrame()
    {
        // Only seed the volumes: the player's own choice from an earlier run must survive the start.
        if (!SettingsStore.Contains(StoredKeys.SetSound)) SettingsStore.WriteFloat(StoredKeys.SetSound, 0.5f);
        if (!SettingsStore.Contains(StoredKeys.SetMusic)) SettingsStore.WriteFloat(StoredKeys.SetMusic, 0.5f);
        if (music != null) music.Channel = SoundChannel.Music;
        VolumeSettings.ApplyStored();
    }

    protected override void OnFrame()
    {
        if (clip != null && InterfaceClick.TappedMenuElement(skipDrivingButtons: true)) clip.Play();
    }

    /// <summary>Plays the music of the active scene from its start.</summary>
    public void SetMusic()
    {
        if (music == null) return;
        music.Clip = MusicOfActiveScene();
        music.Play();
    }

    /// <summary>As <see cref="SetMusic"/>, but leaves the music alone when the right clip is already playing (moving between menus).</summary>
    public void SetMusicUnlessPlaying()
    {
        if (music != null && music.IsPlaying && music.Clip == MusicOfActiveScene()) return;
        SetMusic();
    }

    private SoundClip? MusicOfActiveScene() => SceneLoader.ActiveSceneName == GameplayScene ? gameplayMusic : menuMusic;
}

/// <summary>The run's one persistent audio object: the first copy stays for the run, later copies remove themselves.</summary>
internal static class PersistentAudio
{
    /// <summary>True when <paramref name="self"/> became the run's instance; a later copy removes itself (or only its component).</summary>
    public static bool Claim<T>(ref T? instance, T self, bool removeWholeObject) where T : Behaviour
    {
        if (instance.Exists())
        {
            if (removeWholeObject) SceneObject.Delete(self.Object);
            else SceneObject.Delete(self);
            return false;
        }
        instance = self;
        self.Object.MarkPersistent();
        return true;
    }
}

/// <summary>When a tap selects an element of a menu canvas, the interface click plays.</summary>
internal static class InterfaceClick
{
    private const string MenuCanvasTag = "UICanvas";
    private const string DrivingButtonsName = "Controller Buttons";

    public static bool TappedMenuElement(bool skipDrivingButtons)
    {
        if (!Input.State.IsMousePressed(MouseButton.Left)) return false;
        var selected = UiFocus.SelectedElement;
        if (selected == null || selected.Root.Tag != MenuCanvasTag) return false;
        return !(skipDrivingButtons && selected.Parent != null && selected.Parent.Name == DrivingButtonsName);
    }
}
