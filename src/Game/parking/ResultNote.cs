using System.Globalization;
using Platform.Core;
using Platform.UI;
using TamselPkg;

namespace Game.Parking;

/// <summary>A line under the result title, and the keys of the controls shown; rewritten only when the result changes.</summary>
internal sealed class ResultNote : Behaviour
{
    public Label Title = null!, Note = null!, Keys = null!;
    public SceneObject Next = null!;
    private string? _title;
    private bool _next;
    private string _keysWithNext = "", _keysWithoutNext = "";

    protected override void OnCreated()
    {
        _title = null;
        // Written from the player's bindings once, so the result panel builds no text of its own.
        _keysWithNext = KeyHints.Result(next: true);
        _keysWithoutNext = KeyHints.Result(next: false);
    }

    protected override void OnFrame()
    {
        bool next = Next.IsSwitchedOn;
        if (ReferenceEquals(Title.Text, _title) && next == _next && _title != null) return;
        _title = Title.Text;
        _next = next;
        if (_title == "LEVEL WIN")
        {
            int n = MyGlobalValues.selectedLvl;
            var gm = ParkingGameManager.Instance;
            bool more = gm != null && n < gm.totalLvlsCount;
            Note.Text = more ? "Parked! Level " + (n + 1).ToString(CultureInfo.InvariantCulture) + " is open." : "Every level parked!";
        }
        else Note.Text = "Three hits. Take it slower this time.";
        Keys.Text = next ? _keysWithNext : _keysWithoutNext;
    }
}
