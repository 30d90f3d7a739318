using Platform.Core;
using Platform.Physics;
using Platform.Audio;

/// <summary>
/// On every parking vehicle, next to its body and vehicle controller: turns the car's contacts into
/// the level's two reports (into the bay: a win; any solid contact: a hit), opens barriers it drives
/// up to, and keeps the car silent. Keeps no state.
/// </summary>
public sealed class MyParkingPlayer : Behaviour
{
    private const string AudioGroupName = "All Audio Sources";
    private const string FinishTag = "finish";
    private const string HurdleTag = "RemoveHurdleTrigger";

    protected override void OnBeforeFirstFrame() => StartSequence(MuteCarAudioSource());

    /// <summary>Parking levels are played without the car's own sounds.</summary>
    private IEnumerator<Wait> MuteCarAudioSource()
    {
        yield return Wait.Real(0.3f);
        var group = Object.FindChild(AudioGroupName);
        if (group == null) yield break;
        for (int i = 0; i < group.ChildCount; i++)
        {
            var source = group.ChildAt(i).Get<SoundSource>();
            if (source == null) yield break;
            source.Mute = true;
        }
    }

    protected override void OnTriggerEntered(Collider coll)
    {
        var o = coll.Object;
        if (o.Tag == HurdleTag)
        {
            var hurdle = o.Get<RemoveHurdleTrigger>();
            if (hurdle != null) hurdle.RemoveHurdle();
        }
        else if (o.Tag == FinishTag)
        {
            if (ParkingGameManager.Instance.Exists()) ParkingGameManager.Instance!.Win();
        }
    }

    /// <summary>Whatever was touched, and however softly, it is a hit.</summary>
    protected override void OnCollisionBegan(Contact coll)
    {
        if (ParkingGameManager.Instance.Exists()) ParkingGameManager.Instance!.Fail();
    }
}
