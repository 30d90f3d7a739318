/*
 * Keeps an index into a fixed table of views; the start and each call to Next copy that entry's
 * numbers to the chase camera and its name to the caption.
 */
using Platform.Core;
using Platform.UI;
using Platform.Vehicles;

namespace TamselGameSet;

/// <summary>Cycles the chase camera through a few distances (the camera control).</summary>
internal sealed class CameraViews : Behaviour
{
    public ChaseCamera? chase;
    public Label? caption;

    private static readonly (string Name, float Distance, float Height, float LookAhead)[] Views =
    {
        ("CHASE", 6.4f, 2.2f, 3f),
        ("FAR", 10f, 3.6f, 4f),
        ("LOW", 4.6f, 1.25f, 6f),
    };

    private int _view;

    public void Next()
    {
        // Wraps after the last entry: with three views, index 2 gives 3 % 3 = 0, CHASE again.
        _view = (_view + 1) % Views.Length;
        Apply();
    }

    protected override void OnBeforeFirstFrame() => Apply();

    private void Apply()
    {
        var v = Views[_view];
        if (chase != null)
        {
            chase.Distance = v.Distance;
            chase.Height = v.Height;
            chase.LookAhead = v.LookAhead;
        }
        if (caption != null) caption.Text = v.Name;
    }
}
