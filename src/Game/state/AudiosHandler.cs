using Platform.Core;
using Platform.Audio;

namespace TamselPkg;

/// <summary>
/// Base of the scene controllers. Its one service applies the stored volumes, so the volumes chosen
/// on the settings screen take hold in every scene. They act on the two channels every source
/// belongs to (effects or music) rather than on each source's own volume: overwriting that would
/// flatten a scene's mix, and a race's car sounds, which set their own volumes as they play, would
/// not follow the setting at all.
/// </summary>
public abstract class AudiosHandler : Behaviour
{
    private const string AudioManagerTag = "AudioManager";

    /// <summary>After <paramref name="time"/> real seconds: the stored effects and music volumes take hold.</summary>
    protected void SetAllAudioSourcesVolume(float time) => StartSequence(AudioSourcesVolume(time));

    private static IEnumerator<Wait> AudioSourcesVolume(float time)
    {
        yield return Wait.Real(time);
        VolumeSettings.ApplyStored();
    }

    /// <summary>The persistent music source: on the first child of the object tagged "AudioManager".</summary>
    internal static SoundSource? MusicSource()
    {
        var holder = SceneObject.FindTagged(AudioManagerTag);
        if (holder == null || holder.ChildCount == 0) return null;
        return holder.ChildAt(0).Get<SoundSource>();
    }
}
