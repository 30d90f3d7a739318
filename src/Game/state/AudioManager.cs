using Platform;
using Platform.Audio;
using TamselPkg;

/// <summary>
/// A persistent audio object: the interface click, played on every tap of a menu element, and the
/// music source the scenes start their music on. Later copies remove themselves entirely.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? Instance;

    public AudioSource? music;
    public AudioSource? clip;

    protected override void OnCreated()
    {
        if (Instance.Exists())
        {
            SceneObject.Destroy(Object);
            return;
        }
        Instance = this;
        Object.MarkPersistent();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnBeforeFirstFrame()
    {
        if (clip != null) clip.Volume = SettingsStore.GetFloat(StoredKeys.SetSound);
        if (music != null) music.Volume = SettingsStore.GetFloat(StoredKeys.SetMusic);
    }

    protected override void OnFrame()
    {
        if (clip != null && InterfaceClick.TappedMenuElement(skipDrivingButtons: false)) clip.Play();
    }
}
