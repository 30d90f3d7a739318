using Platform.Core;
using Platform.Services;
using Platform.Audio;

namespace TamselPkg;

/// <summary>
/// Base of the scene controllers. Its one service applies the stored volumes to every audio source
/// of the loaded scenes, so the volumes chosen on the settings screen take hold in every scene.
/// </summary>
public abstract class AudiosHandler : Behaviour
{
    private const string AudioManagerTag = "AudioManager";
    private readonly List<SoundSource> _sources = new();

    /// <summary>After <paramref name="time"/> real seconds: effects volume on every source, then the music volume on the music source.</summary>
    protected void SetAllAudioSourcesVolume(float time) => StartSequence(AudioSourcesVolume(time));

    private IEnumerator<Wait> AudioSourcesVolume(float time)
    {
        yield return Wait.Real(time);
        float sound = StoredValues.Volume(StoredKeys.SetSound);
        _sources.Clear();
        SceneObject.FindAll(_sources);
        for (int i = 0; i < _sources.Count; i++) _sources[i].Volume = sound;
        _sources.Clear();
        var music = MusicSource();
        if (music != null) music.Volume = StoredValues.Volume(StoredKeys.SetMusic);
    }

    /// <summary>The persistent music source: on the first child of the object tagged "AudioManager".</summary>
    internal static SoundSource? MusicSource()
    {
        var holder = SceneObject.FindTagged(AudioManagerTag);
        if (holder == null || holder.ChildCount == 0) return null;
        return holder.ChildAt(0).Get<SoundSource>();
    }
}
