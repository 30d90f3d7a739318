/*
 * Joins MyPlayer to the race controller and follows calls and collisions from one to the other.
 * WithPlayer adds a collider and the behaviour to the scene's cars while it loads; the tests then
 * start the race and work on the chosen car, s.Car. Results are read from MyGlobalValues, the
 * car's body and the result labels.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TamselGameSet;
using TamselPkg;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The race controller together with the real player-vehicle behaviour on the chosen car.</summary>
public class PlayerReportTests
{
    private static RaceScene WithPlayer(RaceWorld w) => RaceScene.Load(w, new RaceSceneOptions
    {
        Extra = (sc, _) =>
        {
            // Each car is equipped, so whichever one the scene selects carries the player
            // behaviour.
            foreach (var car in sc.CarObjs)
            {
                car.Add<CollisionBox>().Size = new Vector3(1.8f, 1.2f, 4f);
                car.Add<MyPlayer>();
            }
        },
    });

    [Fact]
    public void A_boost_button_fires_the_players_boost_and_the_drift_buttons_reach_the_car()
    {
        using var w = new RaceWorld();
        var s = WithPlayer(w);
        s.StartNow(w);
        w.Advance(2.05f);
        // The bottle arms the buttons, which the controller has found by now, before the boost is
        // fired. The velocity is read without a frame in between, so it must be 70 along the car's
        // forward at once.
        s.Gm.HandleNos(new SceneObject("Bottle"), Vector3.Zero);
        s.Gm.NOS();
        Assert.True(MyGlobalValues.isNos);
        Assert.True(Vector3.Distance(s.Car.Transform.Forward * 70f, s.Body.Velocity) < 0.5f);

        s.Gm.PlayerDriftFactor(-2);
        Assert.Equal(-2, s.Car.Get<MyPlayer>()!.playerDriftFactor);
    }

    [Fact]
    public void The_player_crossing_the_finish_line_after_two_opponents_finishes_third_and_wins()
    {
        using var w = new RaceWorld();
        var s = WithPlayer(w);
        s.StartNow(w);
        var line = s.Data.finishLine!;
        line.Tag = "FinishLine";
        line.SwitchOn(true);
        line.Add<CollisionBox>(c => { c.IsTrigger = true; c.Size = new Vector3(20, 6, 1); });
        // The trigger is 1 deep and placed 8 units ahead of the car, so the car starts outside it
        // and has to drive in.
        line.Transform.Position = s.Car.Transform.Position + s.Car.Transform.Forward * 8f;
        // Two opponents count as already across; the player's crossing adds one, giving 3, the
        // label 3rd and still a win.
        MyGlobalValues.positionStatus = 2;
        s.DriveAt(40f);

        Assert.True(w.Host.RunUntil(() => MyGlobalValues.isRaceFinish, 3f));
        Assert.Equal(3, MyGlobalValues.positionStatus);
        Assert.Equal("3rd", s.Position.Text);
        Assert.Equal("WINNER", s.Title.Text);
        Assert.True(s.NextBtn.IsSwitchedOn);
    }
}
