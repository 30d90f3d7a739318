namespace Platform.Core;

/// <summary>
/// Where one frame's time went on the main thread, in milliseconds: the game's own work (input,
/// physics, hooks, sequences, tweens, destroys), drawing the 3D world, drawing the interface, and
/// handing the frame to the window. Without <see cref="Synced"/> the drawing figures are only what
/// it cost to send the work: a renderer that draws later (a software one rasterises at the swap)
/// shows its drawing time under present.
/// </summary>
public struct FrameSplit
{
    public double UpdateMs, WorldMs, InterfaceMs, PresentMs;
    /// <summary>The engine waited for the GPU at each boundary, so each phase holds its real drawing cost.</summary>
    public bool Synced;

    public readonly double TotalMs => UpdateMs + WorldMs + InterfaceMs + PresentMs;
}
