using Platform.Core;
using Platform.Audio;
using TamselPkg;

/// <summary>
/// A persistent audio object: the interface click, played on every tap of a menu element, and the
/// music source the scenes start their music on. Later copies remove themselves entirely.
/// </summary>
public sealed class AudioManager : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public AudioManager? Instance;
    }

    private static State S => Engine.Running.Local<State>();

    public static AudioManager? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public SoundSource? music;
    public SoundSource? clip;

    protected override void OnCreated()
    {
        var instance = Instance;
        PersistentAudio.Claim(ref instance, this, removeWholeObject: true);
        Instance = instance;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnBeforeFirstFrame()
    {
        if (music != null) music.Channel = SoundChannel.Music;
        VolumeSettings.ApplyStored();
    }

    protected override void OnFrame()
    {
        if (clip != null && InterfaceClick.TappedMenuElement(skipDrivingButtons: false)) clip.Play();
    }
}
