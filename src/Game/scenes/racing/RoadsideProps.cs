using Platform.Core;
using System.Numerics;

namespace Game.Scenes;

/// <summary>
/// Where the environments stood their upright scenery (lamp poles, trees, planters, cacti, telegraph
/// poles, boulders) as the race scene was built, so the roadside cameras can be stood where none of
/// it fills the foreground of their shot. The environments make their geometry once per run and
/// note their props as they do, so the list holds each prop once.
/// </summary>
internal static class RoadsideProps
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public List<(Vector2 At, float Radius)> Props = new(2048);
    }

    private static State S => Engine.Running.Local<State>();

    public static IReadOnlyList<(Vector2 At, float Radius)> All => S.Props;

    public static void Add(Vector3 foot, float radius) => S.Props.Add((new Vector2(foot.X, foot.Z), radius));

    /// <summary>
    /// Whether a prop stands nearer than <paramref name="near"/> metres to a camera at
    /// <paramref name="camera"/> looking at <paramref name="target"/>, inside its view across
    /// (<paramref name="halfAngleDegrees"/> either side), or so close beside it that it would
    /// fill the edge of the frame.
    /// </summary>
    public static bool InForeground(Vector3 camera, Vector3 target, float halfAngleDegrees, float near)
    {
        var c = new Vector2(camera.X, camera.Z);
        var look = new Vector2(target.X, target.Z) - c;
        if (look.LengthSquared() < 1e-6f) return false;
        look = Vector2.Normalize(look);
        float tan = MathF.Tan(halfAngleDegrees * MathF.PI / 180f);
        foreach (var (at, radius) in S.Props)
        {
            var w = at - c;
            float along = Vector2.Dot(w, look);
            if (along < -radius || along > near + radius) continue;
            float across = MathF.Abs(w.X * look.Y - w.Y * look.X);
            if (across - radius < MathF.Max(along, 0f) * tan + 0.5f) return true;
        }
        return false;
    }
}
