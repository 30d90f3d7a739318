namespace Platform.Core;

/// <summary>
/// A subsystem the engine loop drives in a fixed place of every frame (interface input, physics,
/// tweens, drawing, audio). Modules are installed by the host before the first scene loads.
/// </summary>
public abstract class EngineModule
{
    /// <summary>Frame phase 1: pointer, keys, selection and control events.</summary>
    public virtual void ProcessInput() { }
    /// <summary>Frame phase 2, once per fixed step after the every-physics-step hooks: simulate, then raise contact and trigger hooks.</summary>
    public virtual void StepPhysics(float dt) { }
    /// <summary>Frame phase 5: tweens.</summary>
    public virtual void UpdateTweens() { }
    /// <summary>After the after-every-frame hooks, before drawing (audio, camera follow-up).</summary>
    public virtual void AfterFrame() { }
    /// <summary>Frame phase 7: draw the world and the interface (only when a window exists).</summary>
    public virtual void Draw() { }
    /// <summary>What this module draws in <see cref="Draw"/> counts as interface, not world, in the frame's split.</summary>
    public virtual bool DrawsInterface => false;
    /// <summary>Frame phase 7, after every behaviour's overlay hook.</summary>
    public virtual void DrawOverlay() { }
    /// <summary>The old scene's objects have all been destroyed.</summary>
    public virtual void SceneUnloaded() { }
    /// <summary>The new scene's objects exist; their created and enabled hooks have run.</summary>
    public virtual void SceneLoaded() { }
    /// <summary>The engine is shutting down.</summary>
    public virtual void Shutdown() { }
}

/// <summary>What a window host does around the draw phase.</summary>
public interface IFrameHost
{
    void BeginDraw();
    void EndDraw();
}
