using Platform.Core;

/// <summary>The start-up holder (the title artwork): it removes itself, with everything under it, 3 s after it appears.</summary>
public sealed class PreLoadData : Behaviour
{
    public const float Seconds = 3f;

    private bool _started;

    // A sequence needs an active behaviour, which a component is from its first enabling on.
    protected override void OnEnabled()
    {
        if (_started) return;
        _started = true;
        StartSequence(RemoveLater());
    }

    private IEnumerator<Wait> RemoveLater()
    {
        yield return Wait.Real(Seconds);
        SceneObject.Delete(Object);
    }
}
