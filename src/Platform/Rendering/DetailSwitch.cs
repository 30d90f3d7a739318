using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// One place of the scenery drawn two ways: in full near the camera, and as a coarser, merged far
/// version (fewer draws, no small props) once the whole place lies farther than <see cref="FarFrom"/>.
/// The renderers of both versions share the switch, so for any camera exactly one version draws.
/// </summary>
public sealed class DetailSwitch
{
    /// <summary>A sphere around everything the place holds, world space.</summary>
    public readonly Vector3 Centre;
    public readonly float Radius;
    /// <summary>Distance from the camera to the nearest point of the sphere past which the far version draws.</summary>
    public readonly float FarFrom;
    /// <summary>
    /// Past this distance (to the nearest point of the sphere) the far version is not drawn either;
    /// infinite unless given. Past it the switch reads near again, so a near version under such a
    /// switch would come back: give the near version a switch of its own with the same <see cref="FarFrom"/>.
    /// </summary>
    public readonly float FarUntil;

    private int _pass = -1;
    private bool _far;

    public DetailSwitch(Vector3 centre, float radius, float farFrom, float farUntil = float.PositiveInfinity)
    {
        Centre = centre;
        Radius = MathF.Max(0f, radius);
        FarFrom = farFrom;
        FarUntil = farUntil;
    }

    /// <summary>Whether a camera at <paramref name="eye"/> sees the far version.</summary>
    public bool IsFar(Vector3 eye)
    {
        float reach = FarFrom + Radius, until = FarUntil + Radius;
        float d2 = Vector3.DistanceSquared(eye, Centre);
        return d2 > reach * reach && d2 <= until * until;
    }

    /// <summary>The answer for one drawing pass, worked out once however many renderers ask.</summary>
    internal bool IsFar(Vector3 eye, int pass)
    {
        if (_pass != pass)
        {
            _pass = pass;
            _far = IsFar(eye);
        }
        return _far;
    }
}
