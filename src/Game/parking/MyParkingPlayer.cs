using Platform.Core;
using Platform.Physics;
using Platform.Audio;

/// <summary>
/// On every parking vehicle, next to its body and vehicle controller: turns the car's contacts into
/// the level's two reports (into the bay: a win; any solid contact: a hit), opens barriers it drives
/// up to, and keeps the car silent.
/// </summary>
/// <remarks>
/// A car scraping along a wall while its driver works the wheel leaves the wall by a hair and
/// touches it again several times a second; each of those once counted as a new hit, so one scrape
/// could fail the level. A touch counts again only after the car has been apart from what it
/// touched for <see cref="ApartSeconds"/>.
/// </remarks>
public sealed class MyParkingPlayer : Behaviour
{
    private const string AudioGroupName = "All Audio Sources";
    private const string FinishTag = "finish";
    private const string HurdleTag = "RemoveHurdleTrigger";

    /// <summary>How long the car must be clear of an obstacle before touching it again is a new hit, seconds of game time.</summary>
    public const float ApartSeconds = 0.75f;

    // The obstacles touched lately: each one's collider, whether the car still touches it, and when it last did.
    private const int Remembered = 8;
    private readonly Collider?[] _touched = new Collider?[Remembered];
    private readonly bool[] _touching = new bool[Remembered];
    private readonly float[] _lastTouch = new float[Remembered];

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

    /// <summary>Whatever was touched, and however softly, it is a hit, unless it is the same scrape going on.</summary>
    protected override void OnCollisionBegan(Contact coll)
    {
        float now = GameTime.Since;
        int slot = Slot(coll.Other);
        bool sameScrape = slot >= 0 && (_touching[slot] || now - _lastTouch[slot] < ApartSeconds);
        if (slot < 0) slot = FreeSlot();
        _touched[slot] = coll.Other;
        _touching[slot] = true;
        _lastTouch[slot] = now;
        if (sameScrape) return;
        if (ParkingGameManager.Instance.Exists()) ParkingGameManager.Instance!.Fail();
    }

    protected override void OnCollisionEnded(Contact coll)
    {
        int slot = Slot(coll.Other);
        if (slot < 0) return;
        _touching[slot] = false;
        _lastTouch[slot] = GameTime.Since;
    }

    private int Slot(Collider other)
    {
        for (int i = 0; i < Remembered; i++) if (_touched[i] == other) return i;
        return -1;
    }

    /// <summary>An empty slot, else the one the car left longest ago.</summary>
    private int FreeSlot()
    {
        int oldest = 0;
        for (int i = 0; i < Remembered; i++)
        {
            if (_touched[i] == null) return i;
            if (!_touching[i] && (_touching[oldest] || _lastTouch[i] < _lastTouch[oldest])) oldest = i;
        }
        return oldest;
    }
}
