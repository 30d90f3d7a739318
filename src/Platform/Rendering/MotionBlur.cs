using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Blur streaming out from the middle of the picture, with speed lines, while this component is
/// enabled on the camera that fills the screen (the boost). It fades in and out quickly.
/// </summary>
public sealed class MotionBlur : Behaviour
{
    /// <summary>0 none, 1 very strong; about 0.2 reads as speed without hiding the road.</summary>
    public float Strength = 0.2f;
    /// <summary>How fast the blur follows being switched on or off (per second).</summary>
    public float FadeSpeed = 8f;
    /// <summary>Adds thin streaks rushing past the edges of the picture.</summary>
    public bool SpeedLines = true;
}
