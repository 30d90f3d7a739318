using Game.Scenes;
using Game.Vehicles;
using Platform.Core;
using Platform.Paths;

namespace TamselGameSet;

/// <summary>Switches on the circuit of its level (barriers, zones, bottles, cameras) when the level is chosen.</summary>
internal sealed class LevelCircuit : Behaviour
{
    public SceneObject? circuit;
    internal CircuitKit? kit;

    protected override void OnEnabled() => circuit?.SwitchOn(true);

    /// <summary>The autopilot drives this circuit's centre line, knowing which bends the drift zones carry it through.</summary>
    protected override void OnBeforeFirstFrame()
    {
        var gm = GameManager.Instance;
        var pilot = gm.Exists() ? gm!.GetPlayer()?.Get<RaceAutopilot>() : null;
        if (pilot == null || kit == null) return;
        pilot.racingLine = gm!.GetPlayer()!.Get<PathFollower>()?.Path;
        var k = kit;
        pilot.carriedAt = d => k.InDriftZone(d);
    }
}
