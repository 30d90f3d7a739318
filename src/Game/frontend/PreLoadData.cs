using Platform;

/// <summary>The start-up holder (the title artwork): it removes itself, with everything under it, 3 s after it appears.</summary>
public sealed class PreLoadData : Behaviour
{
    public const float Seconds = 3f;

    protected override void OnCreated() => StartSequence(RemoveLater());

    private IEnumerator<Wait> RemoveLater()
    {
        yield return Wait.Real(Seconds);
        SceneObject.Destroy(Object);
    }
}
