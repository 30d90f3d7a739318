/*
 * Checks that MapManager shows the minimap icons after its start delay and then keeps the camera
 * and icons above or below their cars. AddMap builds the camera, player icon and opponent icons
 * under one root and hands them to the manager, while RaceWorld and OpponentRig supply the race it
 * reads. The test first advances to either side of the delay, then moves the player's car and
 * compares every transform after one frame.
 */
using System.Numerics;
using Game.Tests.Race;
using Platform.Core;
using TamselGameSet;
using Game.Scenes;
using Xunit;

namespace Game.Tests.Vehicles;

public class MinimapTests
{
    private sealed class Map
    {
        public MapManager Manager = null!;
        public SceneObject Cam = null!, PlayerIcon = null!;
        public SceneObject[] Icons = null!;
    }

    private static Map AddMap(int icons)
    {
        var m = new Map();
        var root = new SceneObject("Minimap");
        m.Cam = new SceneObject("Map Camera", root);
        m.Cam.Transform.Position = new Vector3(0f, 60f, 0f);
        m.PlayerIcon = new SceneObject("Player Icon", root);
        // The player icon and the camera get different heights, 45 and 60, so the test can tell
        // that each keeps its own.
        m.PlayerIcon.Transform.Position = new Vector3(0f, 45f, 0f);
        m.Icons = new SceneObject[icons];
        for (int i = 0; i < icons; i++)
        {
            m.Icons[i] = new SceneObject("Icon " + i, root) { Layer = GameLayers.Minimap };
            // Icons start switched off, so finding them on later proves that the manager did it.
            m.Icons[i].SwitchOn(false);
        }
        m.Manager = root.Add<MapManager>(mm =>
        {
            mm.mapCam = m.Cam;
            mm.playerIcon = m.PlayerIcon;
            mm.aiIcons = m.Icons;
        });
        return m;
    }

    [Fact]
    public void The_icons_appear_five_real_plus_two_scaled_seconds_in_and_then_follow_their_cars()
    {
        using var w = new RaceWorld();
        var s = OpponentRig.Race(w, 3);
        OpponentRig.Field(3, pathsPerSet: 3, height: 3f);
        var map = AddMap(icons: 2);
        s.Car.Transform.Angles = new Vector3(0f, 30f, 0f);
        // The delay is 5 + 2 = 7 s at normal time scale; stopping at 6.9 and again at 7.1 brackets
        // it.
        w.Advance(6.9f);
        Assert.All(map.Icons, i => Assert.False(i.IsSwitchedOn));
        Assert.False(map.Manager.shouldUpdateIcons);
        w.Advance(0.2f);
        Assert.True(map.Manager.shouldUpdateIcons);
        Assert.Same(s.Car, map.Manager._player);
        Assert.Equal(3, map.Manager._myAi.Length);
        // Two icons for three opponents: the third goes without.
        Assert.All(map.Icons, i => Assert.True(i.IsSwitchedOn));

        s.Car.Transform.Position = new Vector3(12f, 1f, -7f);
        w.Host.Frame();
        // The car is read after the frame, because physics may have moved it on from the position
        // just set.
        var car = s.Car.Transform;
        // The camera and the player icon keep their own heights, turn with the car and pitch 40 and 80 more.
        Assert.Equal(new Vector3(car.Position.X, 60f, car.Position.Z), map.Cam.Transform.Position);
        Assert.Equal(new Vector3(car.Position.X, 45f, car.Position.Z), map.PlayerIcon.Transform.Position);
        AssertAngles(new Vector3(40f, car.Angles.Y, 0f), map.Cam.Transform.Angles);
        AssertAngles(new Vector3(80f, car.Angles.Y, 0f), map.PlayerIcon.Transform.Angles);

        for (int i = 0; i < 2; i++)
        {
            var ai = map.Manager._myAi[i].Transform;
            var icon = map.Icons[i].Transform;
            // An opponent at height 3 has its icon at -7, straight down at a level pitch of 0.
            Assert.Equal(3f, ai.Position.Y, 3);
            // The icon shares the opponent's X and Z but lies 10 lower: 3 − 10 = -7.
            Assert.Equal(ai.Position.X, icon.Position.X, 3);
            Assert.Equal(-7f, icon.Position.Y, 3);
            Assert.Equal(ai.Position.Z, icon.Position.Z, 3);
            Assert.Equal(90f, icon.Angles.X, 2);
            // Looking straight down, forward · up is -1, so adding 1 should give 0.
            Assert.Equal(0f, Vector3.Dot(icon.Forward, Vector3.UnitY) + 1f, 3);
        }
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        // Angles are compared by the turn between them, so 359.999 and 0 count as equal where a
        // plain comparison would fail.
        Assert.Equal(0f, EulerMath.ShortestTurn(expected.X, actual.X), 2);
        Assert.Equal(0f, EulerMath.ShortestTurn(expected.Y, actual.Y), 2);
        Assert.Equal(0f, EulerMath.ShortestTurn(expected.Z, actual.Z), 2);
    }
}
