using Platform.Core;

namespace TamselPkg;

/// <summary>Keeps its object (the hub's, with both network controllers) alive through every scene change.</summary>
public sealed class BannerBase : Behaviour
{
    protected override void OnCreated() => Object.MarkPersistent();
}
