using System.Numerics;

namespace Platform.Audio;

/// <summary>How a positional source is heard from the listening point.</summary>
public static class AudioMath
{
    /// <summary>
    /// Loudness of a positional sound by distance: full inside <paramref name="fullVolumeDistance"/>, then
    /// falling as minDistance / distance (the inverse law the ear expects), held at its value from
    /// <paramref name="silentDistance"/> on so far sources stop fading rather than vanishing abruptly.
    /// </summary>
    public static float DistanceGain(float distance, float fullVolumeDistance, float silentDistance)
    {
        float min = MathF.Max(fullVolumeDistance, 1e-3f);
        float max = MathF.Max(silentDistance, min);
        float d = Math.Clamp(distance, min, max);
        return min / d;
    }

    /// <summary>
    /// Gain and stereo pan of a source for a listener. <paramref name="worldBlend"/> 0 is flat
    /// (gain 1, centred), 1 fully positional; values between mix the two. Pan runs from -1 (left)
    /// to +1 (right) along the listener's right axis.
    /// </summary>
    public static void Spatialize(Vector3 listenerPosition, Vector3 listenerRight, Vector3 sourcePosition,
        float worldBlend, float fullVolumeDistance, float silentDistance, out float gain, out float pan)
    {
        float blend = Math.Clamp(worldBlend, 0f, 1f);
        if (blend <= 0f)
        {
            gain = 1f;
            pan = 0f;
            return;
        }
        var offset = sourcePosition - listenerPosition;
        float distance = offset.Length();
        float side = 0f;
        if (distance > 1e-4f)
        {
            float rightLength = listenerRight.Length();
            if (rightLength > 1e-6f) side = Math.Clamp(Vector3.Dot(offset, listenerRight) / (distance * rightLength), -1f, 1f);
        }
        float positional = DistanceGain(distance, fullVolumeDistance, silentDistance);
        gain = 1f + (positional - 1f) * blend;
        pan = side * blend;
    }

    /// <summary>Our pan (-1 left .. +1 right) as the native mixer's value, which runs from 1 (left) to 0 (right).</summary>
    public static float ToNativePan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);
}
