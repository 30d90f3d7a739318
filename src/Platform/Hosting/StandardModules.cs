using Platform.Ads;
using Platform.Audio;
using Platform.Rendering;
using Platform.Tweens;
using Platform.UI;
using Platform.Core;
using Platform.Physics;

namespace Platform.Hosting;

/// <summary>The engine's subsystems in the order every frame needs them.</summary>
public static class StandardModules
{
    /// <summary>
    /// Physics steps first; tweens before audio so a tweened source position is heard this frame;
    /// the 3D world draws before the interface so the interface stays on top; the simulated ad
    /// networks answer last, once the frame's hooks have asked for what they want.
    /// </summary>
    public static void Install(Engine engine, bool headless)
    {
        engine.AddModule(new PhysicsWorld());
        engine.AddModule(new TweenModule());
        engine.AddModule(new AudioModule(enableDevice: !headless));
        engine.AddModule(new RenderModule());
        engine.AddModule(new UiModule());
        engine.AddModule(new AdsModule());
    }
}
