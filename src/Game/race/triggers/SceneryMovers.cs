using System.Numerics;
using Platform.Core;
using Platform.Tweens;

namespace TamselGameSet
{
    /// <summary>Spins its object steadily about its local X axis.</summary>
    public sealed class Fan : Behaviour
    {
        protected override void OnBeforeFirstFrame()
        {
            Tween.RotateLocal(Transform, new Vector3(5f, 0f, 0f), 0.1f).Eased(EaseCurve.Linear).InRealTime()
                .Repeat(-1, RepeatStyle.Onward);
        }
    }
}

/// <summary>Starts the children's pre-configured tweens one after another, 0.1 s apart.</summary>
public sealed class DirectionArrows : Behaviour
{
    protected override void OnBeforeFirstFrame()
    {
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var tween = Object.ChildAt(i).Get<TweenComponent>();
            if (tween == null) continue;
            tween.StartDelay = (i + 1) / 10f;
            tween.Enabled = true;
        }
    }
}

/// <summary>Plays the hurdle's removal, from the scene's event lists or when the parking car drives in.</summary>
public sealed class RemoveHurdleTrigger : Behaviour
{
    public void RemoveHurdle()
    {
        var animation = Get<MotionPlayer>();
        if (animation != null) animation.Enabled = true;
    }
}
