/*
 * Tests how the race controller treats opponents: muting their audio with the player's, and making
 * one react when hit. Field builds a pool of switched-off cars under an AICarsManager through the
 * scene's Extra hook, so the field exists when the race starts. The collision test instead builds
 * a single opponent on a straight path and reports hits to the controller directly.
 */
using System.Numerics;
using Platform.Core;
using Platform.Audio;
using Platform.Paths;
using TamselGameSet;
using Xunit;

namespace Game.Tests.Race;

public class OpponentEventTests
{
    /// <summary>An opponent field with a pool of cars, of which the level chooses none.</summary>
    private static void Field(RaceScene s, SceneObject routes, int pool, out SceneObject field)
    {
        field = new SceneObject("Opponents");
        // The field has a sound source of its own besides those on the cars, and the audio test
        // follows both kinds.
        field.Add<SoundSource>().Clip = RaceScene.Clip("field idle", 1f);
        for (int i = 0; i < pool; i++)
        {
            var car = new SceneObject("Opponent " + i, field) { Tag = "AI" };
            car.SwitchOn(false);
            car.Add<SoundSource>();
        }
        field.Add<AICarsManager>(f =>
        {
            f.waypointManagers = routes;
            f.aiStartWaypointIndex = new[] { 0 };
        });
    }

    [Fact]
    public void The_vehicle_audio_switch_silences_and_restores_the_player_and_every_pool_car()
    {
        using var w = new RaceWorld();
        SceneObject? field = null;
        var s = RaceScene.Load(w, new RaceSceneOptions { Extra = (sc, routes) => Field(sc, routes, 3, out field) });
        s.StartNow(w);
        w.Advance(2.05f);
        Assert.NotNull(field);
        Assert.False(field!.Get<SoundSource>()!.Enabled); // the race start silenced the field itself

        s.Gm.MuteVechicleAudio(true);
        Assert.False(s.Gm.playerAllAudios!.IsSwitchedOn);
        // The cars are switched off throughout, so the check reads each source's own Enabled flag,
        // not whether it can be heard.
        for (int i = 0; i < field.ChildCount; i++) Assert.False(field.ChildAt(i).Get<SoundSource>()!.Enabled);

        s.Gm.MuteVechicleAudio(false);
        Assert.True(s.Gm.playerAllAudios.IsSwitchedOn);
        // Unmuting also enables the field's own source, which was off before the mute, so the
        // switch does not restore earlier states.
        Assert.True(field.Get<SoundSource>()!.Enabled);
        for (int i = 0; i < field.ChildCount; i++) Assert.True(field.ChildAt(i).Get<SoundSource>()!.Enabled);
    }

    [Fact]
    public void Hitting_an_opponent_makes_it_react_at_once_and_a_wall_does_not()
    {
        using var w = new RaceWorld();
        var s = RaceScene.Load(w);
        s.StartNow(w);
        var path = new SceneObject("lane").Add<SplinePath>();
        path.SetWaypoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 50), new Vector3(0, 0, 100) });
        var opponent = new SceneObject("Opponent") { Tag = "AI" };
        var follower = opponent.Add<PathFollower>(f => f.Path = path);
        opponent.Add<MyAI>();
        w.Host.Frame();
        follower.Start();
        // The follower must be moving first, so that a pause can only come from the reported hit.
        follower.Speed = 5f;
        w.Advance(0.2f);

        // The same opponent is passed both times, so the tag argument, not the object's own tag,
        // decides whether it reacts. No frame runs before the checks, so the reaction has to be
        // immediate.
        s.Gm.PlayerHitAnim("Walls", opponent, Vector3.Zero);
        Assert.False(follower.IsPaused);
        s.Gm.PlayerHitAnim("AI", opponent, Vector3.Zero);
        Assert.True(follower.IsPaused);
    }
}
