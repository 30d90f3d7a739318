namespace Platform.UI;

/// <summary>
/// A pressable control drawn by its picture (<see cref="Target"/>, by default the image on the same
/// object). <see cref="Press"/> runs when it goes down, <see cref="Release"/> when it comes up (or
/// stops being pressable while held), <see cref="Click"/> when it is released over the same button.
/// </summary>
public sealed class Button : UiControl
{
    public readonly EventList Click = new();
    public readonly EventList Press = new();
    public readonly EventList Release = new();

    private Image? _target;
    private bool _targetSet;

    public Button() : base(takesPointer: false) { }

    /// <summary>The picture that takes the presses and shows hover and press feedback.</summary>
    public Image? Target
    {
        get
        {
            if (!_targetSet || (_target != null && !_target.IsAlive)) { _target = Get<Image>(); _targetSet = _target != null; }
            return _target;
        }
        set { _target = value; _targetSet = value != null; }
    }

    internal override bool IsGraphic => false;
    internal override UiElement? PointerTarget => Target;

    internal override void Clicked() => Module?.Queue(this, UiEventKind.Click);

    internal override void Dispatch(UiEventKind kind)
    {
        switch (kind)
        {
            case UiEventKind.Press: Press.Invoke(); break;
            case UiEventKind.Release: Release.Invoke(); break;
            case UiEventKind.Click: Click.Invoke(); break;
        }
    }

    internal override void Paint(in UiItem item) { }
}
