using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using TamselGameSet;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The camera's shake on impacts: it moves the camera, dies away and puts it back where its rig holds it.</summary>
public class CameraShakeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void A_kick_shakes_the_camera_harder_the_harder_it_was_and_dies_away_back_home(float kick)
    {
        var rig = new SceneObject("Rig");
        var cam = new SceneObject("Camera", rig);
        var home = new Vector3(0.1f, 0.2f, -0.3f);
        cam.Transform.LocalPosition = home;
        var shake = cam.Add<CameraShake>();
        _host.Frame();
        Assert.Equal(home, cam.Transform.LocalPosition);

        shake.Kick(kick);
        float furthest = 0f;
        for (int i = 0; i < 10; i++)
        {
            _host.Frame();
            furthest = MathF.Max(furthest, Vector3.Distance(cam.Transform.LocalPosition, home));
        }
        Assert.InRange(furthest, 0.0005f, shake.MaxOffset);
        // A weak kick moves the camera less than a full one.
        if (kick < 0.5f) Assert.True(furthest < shake.MaxOffset * 0.2f, "a light knock shook " + furthest + " m");
        else Assert.True(furthest > shake.MaxOffset * 0.3f, "a hard hit shook only " + furthest + " m");

        _host.Advance(1.5f);
        Assert.Equal(0f, shake.Strength);
        Assert.Equal(home, cam.Transform.LocalPosition);
    }
}
