namespace Platform.Rendering;

/// <summary>A viewpoint. The main camera draws the world; other active cameras can take over the view or draw into a texture.</summary>
public partial class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 1500f;
    /// <summary>The main camera: the default view, found by <see cref="Main"/>.</summary>
    public bool IsMain;
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask = ~0;
}
