using System.Numerics;
using Raylib_cs;
using Platform.Core;
using GamepadButton = Platform.Core.GamepadButton;

namespace Platform.UI;

/// <summary>What is holding a control down; a control is held while any of them is.</summary>
[Flags]
internal enum HoldSource { None = 0, Pointer = 1, Key = 2, Focus = 4 }

/// <summary>
/// Base of the pressable controls (button, toggle, slider). A control is pressed by the pointer on
/// its picture, by one of its keys, or by the activate key while it has the keyboard focus; all
/// three obey the same rules: the canvas is enabled, the control is active and interactable, its
/// picture takes the pointer and nothing covers it (a key acts only when a press at the control's
/// centre would land on it).
/// </summary>
public abstract class UiControl : UiElement
{
    private bool _interactable = true;

    /// <summary>Optional keys that press this control through the interface, as the pointer would.</summary>
    public Key Key, AltKey;
    /// <summary>Optional gamepad button that presses this control.</summary>
    public GamepadButton? PadButton;
    /// <summary>Whether keyboard and gamepad focus stops at this control.</summary>
    public bool Navigable = true;
    /// <summary>Where the focus ring first appears on this control's canvas (the action its panel's hint names for Enter).</summary>
    public bool FocusFirst;

    /// <summary>Feedback tints of the picture: how far it lightens when hovered, how far it shifts when held, how faded it is when not interactable.</summary>
    public float HoverTint = UiStyle.HoverLighten, PressedTint = UiStyle.PressedDarken, DisabledAlpha = UiStyle.DisabledAlpha;

    internal HoldSource Holds;
    internal float HoverFeedback, PressFeedback;
    internal bool Hovered;
    internal UiModule? Module;
    internal int RegistryIndex = -1;

    /// <summary>Scene order of the control in its frame (focus moves through controls in this order).</summary>
    internal int FrameOrder;
    /// <summary>Real time at which the control last came into the laid-out frame.</summary>
    internal double ShownAt;

    protected UiControl(bool takesPointer) : base(takesPointer) { }

    /// <summary>A non-interactable control ignores pointer and keys and is drawn faded with everything below it.</summary>
    public bool Usable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Held down by the pointer, a key or the focus key right now.</summary>
    public bool IsHeld => Holds != HoldSource.None;

    /// <summary>Has the keyboard and gamepad focus.</summary>
    public bool HasFocus => Module != null && Module.Focused == this;

    /// <summary>Whether the control and its contents shrink a little while held (a slider's track must not).</summary>
    internal virtual bool ShrinksWhenHeld => true;

    /// <summary>The element presses must land on: the control's picture.</summary>
    internal virtual UiElement? PointerTarget => this;

    /// <summary>Whether any bound key or pad button went down this frame (the activate keys left out while the focus owns them).</summary>
    internal bool BindingPressed(InputState input, bool activateKeysTaken) =>
        (Key != Key.None && input.IsKeyPressed(Key) && !(activateKeysTaken && IsActivateKey(Key))) ||
        (AltKey != Key.None && input.IsKeyPressed(AltKey) && !(activateKeysTaken && IsActivateKey(AltKey))) ||
        (PadButton is { } b && input.IsPadPressed(b) && !(activateKeysTaken && b == GamepadButton.South));

    internal static bool IsActivateKey(Key k) => k == Key.Enter || k == Key.Space;

    internal bool BindingDown(InputState input) =>
        (Key != Key.None && input.IsKeyDown(Key)) || (AltKey != Key.None && input.IsKeyDown(AltKey)) ||
        (PadButton is { } b && input.IsPadDown(b));

    internal bool HasBinding => Key != Key.None || AltKey != Key.None || PadButton != null;

    // ----- what a control does with presses (called by the module while it gathers the frame's events) -----

    /// <summary>The pointer went down on the control at <paramref name="pointer"/> (window pixels).</summary>
    internal virtual void PointerDown(Vector2 pointer) { }
    /// <summary>The pointer moved while this control holds it.</summary>
    internal virtual void PointerDrag(Vector2 pointer) { }
    /// <summary>A complete press and release: the click.</summary>
    internal abstract void Clicked();
    /// <summary>The focus key moved it (sliders step; others ignore it). True when the step was used.</summary>
    internal virtual bool Step(int direction) => false;

    /// <summary>Per-frame visual easing (unscaled seconds).</summary>
    internal virtual void Animate(float dt) { }

    /// <summary>Runs the list the module queued for this control; <paramref name="kind"/> says which.</summary>
    internal abstract void Dispatch(UiEventKind kind);

    protected internal override void OnEnabled()
    {
        Module = UiModule.Current;
        Module?.Register(this);
    }

    protected internal override void OnDisabled()
    {
        Module?.Unregister(this);
    }
}

internal enum UiEventKind { Press, Release, Click, Value }
