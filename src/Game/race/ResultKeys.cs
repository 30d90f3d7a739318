using Platform.Core;
using Platform.UI;
using TamselPkg;

namespace TamselGameSet;

/// <summary>The result screen's key line names the next-level key only while the next-level control shows.</summary>
internal sealed class ResultKeys : Behaviour
{
    public Label? text;
    public SceneObject? nextButton;
    private string _withNext = "", _withoutNext = "";
    private int _shown = -1;

    protected override void OnCreated()
    {
        _withNext = KeyHints.Result(next: true);
        _withoutNext = KeyHints.Result(next: false);
    }

    protected override void OnFrame()
    {
        if (text == null || nextButton == null) return;
        int next = nextButton.IsSwitchedOn ? 1 : 0;
        if (next == _shown) return;
        _shown = next;
        text.Text = next == 1 ? _withNext : _withoutNext;
    }
}
