using System.Numerics;

namespace TamselGameSet;

/// <summary>
/// Poses of a few cars at a fixed rate, in memory taken once for the longest race: sample k of
/// every car was taken k / <see cref="Rate"/> seconds of race time after the start. Adding samples
/// and reading poses back between them allocate nothing.
/// </summary>
public sealed class PoseTrack
{
    /// <summary>Samples per second of race time.</summary>
    public const float Rate = 20f;

    private readonly Vector3[] _position;
    private readonly Quaternion[] _rotation;

    public PoseTrack(int carCapacity, int sampleCapacity)
    {
        if (carCapacity < 1 || sampleCapacity < 2) throw new ArgumentOutOfRangeException(nameof(sampleCapacity), "A track holds at least one car and two samples.");
        CarCapacity = carCapacity;
        SampleCapacity = sampleCapacity;
        _position = new Vector3[carCapacity * sampleCapacity];
        _rotation = new Quaternion[carCapacity * sampleCapacity];
    }

    /// <summary>Samples for <paramref name="seconds"/> of race time, both ends included.</summary>
    public static int SamplesFor(float seconds) => (int)MathF.Ceiling(seconds * Rate) + 1;

    public int CarCapacity { get; }
    public int SampleCapacity { get; }
    /// <summary>Cars this recording holds (at most <see cref="CarCapacity"/>).</summary>
    public int Cars { get; private set; }
    public int Samples { get; private set; }
    public bool IsFull => Samples >= SampleCapacity;
    /// <summary>Race time of the last sample.</summary>
    public float Duration => Samples > 0 ? (Samples - 1) / Rate : 0f;

    /// <summary>Empties the track for a recording of <paramref name="cars"/> cars.</summary>
    public void Reset(int cars)
    {
        Cars = Math.Clamp(cars, 1, CarCapacity);
        Samples = 0;
    }

    /// <summary>Opens the next sample; false when the track is full (the recording then simply ends).</summary>
    public bool BeginSample()
    {
        if (IsFull) return false;
        Samples++;
        return true;
    }

    /// <summary>Writes car <paramref name="car"/>'s pose into the newest sample.</summary>
    public void Write(int car, Vector3 position, Quaternion rotation)
    {
        if (Samples == 0 || (uint)car >= (uint)Cars) return;
        int i = (Samples - 1) * CarCapacity + car;
        _position[i] = position;
        _rotation[i] = rotation;
    }

    public Vector3 PositionAt(int sample, int car) => _position[sample * CarCapacity + car];
    public Quaternion RotationAt(int sample, int car) => _rotation[sample * CarCapacity + car];

    /// <summary>Car <paramref name="car"/>'s pose at race time <paramref name="t"/>, blended between the samples either side; held at the ends.</summary>
    public void PoseAt(int car, float t, out Vector3 position, out Quaternion rotation)
    {
        if (Samples == 0 || (uint)car >= (uint)Cars)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        float s = Math.Clamp(t * Rate, 0f, Samples - 1);
        int a = Math.Min((int)s, Samples - 1), b = Math.Min(a + 1, Samples - 1);
        float f = s - a;
        int ia = a * CarCapacity + car, ib = b * CarCapacity + car;
        position = Vector3.Lerp(_position[ia], _position[ib], f);
        rotation = Quaternion.Slerp(_rotation[ia], _rotation[ib], f);
    }

    /// <summary>Copies car <paramref name="car"/>'s first <paramref name="samples"/> samples into <paramref name="into"/> (a one-car track).</summary>
    public void CopyCar(int car, int samples, PoseTrack into)
    {
        int n = Math.Min(Math.Min(samples, Samples), into.SampleCapacity);
        into.Reset(1);
        for (int k = 0; k < n; k++)
        {
            into.BeginSample();
            into.Write(0, PositionAt(k, car), RotationAt(k, car));
        }
    }
}
