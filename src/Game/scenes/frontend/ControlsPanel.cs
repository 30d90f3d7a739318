/*
 * Builds the hidden canvas on which keys and gamepad controls are rebound, and wires it to a
 * ControlsScreen component that handles the presses. Build makes the modal frame and column
 * captions, then walks the action groups and lays a heading and the matching action rows for each.
 * Every cell button passes its flat index to the component, and the same index places its caption
 * in the array handed over at the end. The caller gets the root switched off and must switch it on
 * to show the screen.
 */
using Platform.Core;
using Platform.UI;
using TamselGameSet;
using TamselPkg;

namespace Game.Scenes.Frontend;

/// <summary>
/// The settings' controls screen: a canvas over the settings with one row per action, in the
/// sections of <see cref="ActionGroup"/>, each with a key, a second key and a gamepad cell to press.
/// </summary>
internal static class ControlsPanel
{
    private const float RowHeight = 44f, CellWidth = 150f, PadWidth = 170f, NameWidth = 250f;

    private static string SectionTitle(ActionGroup g) => g switch
    {
        ActionGroup.Driving => "DRIVING (RACE AND PARKING)",
        ActionGroup.Race => "RACE",
        ActionGroup.Parking => "PARKING",
        _ => "RESULT AND PAUSE PANELS",
    };

    public static SceneObject Build()
    {
        var root = FrontendKit.ModalScreen("Controls Screen", 12, 900, 660, "CONTROLS", out var panel);
        var screen = root.Add<ControlsScreen>();

        // Column captions over the cells.
        Caption(panel, "ACTION", Place.TopLeft(48, 84, NameWidth, 22));
        // Each caption's x is the matching cell's x within its row plus 40: 306, 464 and 622 here
        // against 266, 424 and 582 below. Change the widths or gaps in both places, or the
        // headings drift off their columns.
        Caption(panel, "KEY", Place.TopLeft(48 + NameWidth + 8, 84, CellWidth, 22));
        Caption(panel, "SECOND KEY", Place.TopLeft(48 + NameWidth + CellWidth + 16, 84, CellWidth, 22));
        Caption(panel, "GAMEPAD", Place.TopLeft(48 + NameWidth + CellWidth * 2 + 24, 84, PadWidth, 22));

        var list = UiBuild.ScrollArea(panel, Place.Fill(24, 110, 24, 110), horizontal: false, spacing: 4, padding: 8, name: "Controls List");
        list.Bounds = ScrollBounds.Stop;
        var rows = list.Content!;
        // Indexed by action * 3 + slot, whatever the display order; an entry stays null if its
        // button has no caption or its action's group isn't listed below.
        var cells = new Label?[KeyBindings.ActionCount * 3];
        foreach (var g in new[] { ActionGroup.Driving, ActionGroup.Race, ActionGroup.Parking, ActionGroup.Panels })
        {
            var head = UiBuild.Node(rows, SectionTitle(g) + " Section", Place.TopLeft(0, 0, 820, 30));
            FrontendKit.SectionHeading(head, SectionTitle(g), Place.BottomLeft(8, 2, 600, 24)).Color = UiStyle.AccentBright;
            for (int i = 0; i < KeyBindings.ActionCount; i++)
            {
                // The cast relies on GameAction values running from 0 to ActionCount - 1.
                var a = (GameAction)i;
                if (KeyBindings.Group(a) != g) continue;
                var row = UiBuild.Node(rows, KeyBindings.Name(a) + " Row", Place.TopLeft(0, 0, 820, RowHeight));
                UiBuild.Label(row, KeyBindings.Name(a), Place.Left(8, 0, NameWidth, RowHeight), UiStyle.BodySize, UiStyle.Text, TextAlign.Left, name: "Action");
                for (int slot = 0; slot < 3; slot++)
                {
                    // Action 4, slot 2 gives cell 14. The local is declared inside the loop so
                    // each click handler keeps its own number; capturing slot itself would leave
                    // them all with its final value, 3.
                    int cell = i * 3 + slot;
                    float x = 8 + NameWidth + 8 + slot * (CellWidth + 8);
                    float w = slot == 2 ? PadWidth : CellWidth;
                    var b = UiBuild.Button(row, "", Place.Left(x, 0, w, RowHeight - 6), () => screen.Capture(cell), ButtonKind.Secondary,
                        name: KeyBindings.StoredKey(a, (BindingSlot)slot));
                    var caption = UiBuild.CaptionOf(b);
                    if (caption != null) { caption.FontSize = UiStyle.CaptionSize + 2; caption.ShrinkToFit = true; }
                    cells[cell] = caption;
                }
            }
        }

        var message = UiBuild.Label(panel, "", Place.BottomLeft(36, 64, 560, 30), UiStyle.BodySize, UiStyle.Warning, TextAlign.Left, bold: true, name: "Controls Message");
        message.ShrinkToFit = true;
        UiBuild.Button(panel, "RESET TO DEFAULTS", Place.BottomRight(36, 24, 280, 56), screen.ResetToDefaults, ButtonKind.Secondary, icon: IconShape.Replay, name: "Reset Controls");
        UiBuild.Label(panel, "Esc closes  ·  the new keys work from the next race or parking level", Place.BottomLeft(36, 30, 560, 24),
            UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, name: "Controls Keys");
        screen.cellTexts = cells;
        screen.message = message;
        root.SwitchOn(false);
        return root;
    }

    private static void Caption(SceneObject parent, string text, in Place place) =>
        UiBuild.Label(parent, text, place, UiStyle.CaptionSize, UiStyle.TextDim, TextAlign.Left, bold: true, name: text + " Caption");
}
