using Platform.Core;

/// <summary>Cycles the garage's camera views (the children of its object): view 2 first, then the others every 10 s.</summary>
public sealed class GarageAnimator : Behaviour
{
    /// <summary>Index of the view on display.</summary>
    public int counter;

    public const float FirstChange = 3f, Interval = 10f;

    protected override void OnBeforeFirstFrame()
    {
        HideAll();
        if (Object.ChildCount > 2) Object.ChildAt(2).SwitchOn(true);
        Repeat(CamAnimator, FirstChange, Interval);
    }

    /// <summary>The next view; the last view is never part of the cycle.</summary>
    public void CamAnimator()
    {
        HideAll();
        counter++;
        if (counter >= Object.ChildCount - 1) counter = 0;
        if (counter < Object.ChildCount) Object.ChildAt(counter).SwitchOn(true);
    }

    private void HideAll()
    {
        for (int i = 0; i < Object.ChildCount; i++) Object.ChildAt(i).SwitchOn(false);
    }
}
