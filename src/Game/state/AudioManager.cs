using Platform.Core;
using Platform.Audio;
using TamselPkg;

/// <summary>
/// A persistent audio object: the interface click, played on every tap of a menu element, and the
/// music source the scenes start their music on. Later copies remove themselves entirely.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? Instance;

    public SoundSource? music;
    public SoundSource? clip;

    protected override void OnCreated() => PersistentAudio.Claim(ref Instance, this, removeWholeObject: true);

    protected override void OnDestroyed() => PersistentAudio.Release(ref Instance, this);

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
