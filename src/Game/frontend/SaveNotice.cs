using Platform.Core;

namespace TamselPkg;

/// <summary>
/// The banner that tells the player, once per start, that the saved progress was damaged and what
/// came back in its place. It stays over the splash and the menu for <see cref="Seconds"/> of real
/// time, or until the first key or click, then goes for the rest of the run.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const float Seconds = 12f;
    /// <summary>A key still held from starting the game does not count as read.</summary>
    public const float IgnoreInputSeconds = 0.5f;

    private float _shown;

    protected override void OnFrame()
    {
        _shown += GameTime.RealFrameTime;
        var input = Input.State;
        bool dismissed = _shown >= IgnoreInputSeconds && (input.SomeKeyPressed || input.IsMousePressed(MouseButton.Left));
        if (_shown >= Seconds || dismissed) SceneObject.Delete(Object);
    }
}
