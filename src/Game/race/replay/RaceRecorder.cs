using Platform.Core;
using TamselPkg;

namespace TamselGameSet;

/// <summary>
/// Records every car of the race, the player's first, at <see cref="PoseTrack.Rate"/> samples per
/// second of race time from the start until a moment after the player's finish. The memory is taken
/// when the scene is made, for the biggest field over the longest race, so recording costs the race
/// no allocation.
/// </summary>
public sealed class RaceRecorder : Behaviour
{
    /// <summary>Cars a race can hold: the player and the whole opponent pool.</summary>
    public const int MaxCars = Game.Scenes.RaceVehicles.PoolSize + 1;
    /// <summary>Race time recorded past the player's finish, so a replay sees the car cross the line and pull away.</summary>
    public const float TailSeconds = 3f;
    /// <summary>No race lasts longer: a race not against the clock still ends when its hidden clock runs out.</summary>
    public const float LongestRaceSeconds = Game.Scenes.RaceLevels.UntimedClock + TailSeconds;

    public readonly PoseTrack Track = new(MaxCars, PoseTrack.SamplesFor(LongestRaceSeconds));

    private readonly SceneObject?[] _cars = new SceneObject?[MaxCars];
    private readonly List<MyAI> _found = new(MaxCars);
    private readonly GameManager.IsRaceStart _onRaceStart;
    private bool _begun, _started, _stopped;
    private float _time;
    private int _nextSample;

    public RaceRecorder() => _onRaceStart = OnRaceStart;

    /// <summary>Race time at which the player's race ended (finish or clock), or NaN while it runs.</summary>
    public float FinishTime { get; private set; } = float.NaN;
    /// <summary>Race time recorded so far.</summary>
    public float Time => _time;
    public bool Stopped => _stopped;
    /// <summary>Car <paramref name="i"/> of the recording: 0 the player, then the opponents.</summary>
    public SceneObject? Car(int i) => (uint)i < (uint)Track.Cars ? _cars[i] : null;
    /// <summary>While a replay shows the recording, nothing more is written.</summary>
    public bool Paused { get; set; }

    protected override void OnEnabled() => GameManager.isRaceStart += _onRaceStart;
    protected override void OnDisabled() => GameManager.isRaceStart -= _onRaceStart;

    private void OnRaceStart() => _started = true;

    /// <summary>The field is known once every start-up hook has run.</summary>
    private void Begin()
    {
        _begun = true;
        var gm = GameManager.Instance;
        var player = gm.Exists() ? gm!.GetPlayer() : null;
        _found.Clear();
        SceneObject.FindAll(_found);
        int n = 0;
        if (player != null) _cars[n++] = player;
        for (int i = 0; i < _found.Count && n < MaxCars; i++) _cars[n++] = _found[i].Object;
        _found.Clear();
        Track.Reset(Math.Max(1, n));
    }

    protected override void OnAfterFrame()
    {
        if (!_begun) Begin();
        if (!_started || _stopped || Paused) return;
        if (float.IsNaN(FinishTime) && MyGlobalValues.isRaceFinish) FinishTime = _time;
        // Samples fall due on the race clock; a long frame writes the poses it has into each one it passed.
        while (_time * PoseTrack.Rate >= _nextSample)
        {
            if (!Track.BeginSample())
            {
                _stopped = true;
                return;
            }
            for (int c = 0; c < Track.Cars; c++)
            {
                var car = _cars[c];
                if (car != null) Track.Write(c, car.Transform.Position, car.Transform.Rotation);
            }
            _nextSample++;
        }
        if (!float.IsNaN(FinishTime) && _time >= FinishTime + TailSeconds) _stopped = true;
        _time += GameTime.FrameTime;
    }
}
