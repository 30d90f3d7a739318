using Platform.Core;

namespace TamselPkg;

/// <summary>The ad test splash: 4 s after it starts, the shell's ad test menu.</summary>
public sealed class MySplash : Behaviour
{
    public const string MenuScene = "MyMenu";
    public const float Seconds = 4f;

    protected override void OnBeforeFirstFrame() => CallLater(MoveToMenu, Seconds);

    public void MoveToMenu() => SceneLoader.Load(MenuScene);
}
