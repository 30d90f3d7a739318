using System.Numerics;
using Platform;
using TamselGameSet.Pending;
using TweenComponent = TamselGameSet.Pending.TweenComponent;
using AnimationComponent = TamselGameSet.Pending.AnimationComponent;
using Tweens = TamselGameSet.Pending.Tweens;

namespace TamselGameSet
{
    /// <summary>Spins its object steadily about its local X axis.</summary>
    public sealed class Fan : Behaviour
    {
        protected override void OnBeforeFirstFrame()
        {
            Tweens.RotateLocalBy(Transform, new Vector3(5f, 0f, 0f), 0.1f, realTime: true);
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
            var tween = Object.GetChild(i).GetComponent<TweenComponent>();
            if (tween == null) continue;
            tween.Delay = (i + 1) / 10f;
            tween.Enabled = true;
        }
    }
}

/// <summary>Plays the hurdle's removal, from the scene's event lists or when the parking car drives in.</summary>
public sealed class RemoveHurdleTrigger : Behaviour
{
    public void RemoveHurdle()
    {
        var animation = GetComponent<AnimationComponent>();
        if (animation != null) animation.Enabled = true;
    }
}
