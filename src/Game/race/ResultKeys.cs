using Platform.Core;
using Platform.UI;
using TamselPkg;

namespace TamselGameSet;

/// <summary>The result screen's key line names the next-level and double-cash keys only while their controls show.</summary>
internal sealed class ResultKeys : Behaviour
{
    public Label? text;
    public SceneObject? nextButton, doubleButton;
    // Written once from the player's bindings: next shown or not, by double cash offered or not.
    private readonly string[] _lines = new string[4];
    private int _shown = -1;

    protected override void OnCreated()
    {
        var mode = RaceModes.Current;
        string watch = KeyNames.Of(Game.Scenes.RaceHud.WatchReplayKey);
        for (int i = 0; i < 4; i++)
            _lines[i] = KeyHints.Result(next: (i & 1) != 0, doubleCash: (i & 2) != 0,
                mode.NextCaption.ToLowerInvariant(), mode.ReplayCaption.ToLowerInvariant(), watch);
    }

    protected override void OnFrame()
    {
        if (text == null || nextButton == null) return;
        int line = (nextButton.IsSwitchedOn ? 1 : 0) | (doubleButton != null && doubleButton.IsSwitchedOn ? 2 : 0);
        if (line == _shown) return;
        _shown = line;
        text.Text = _lines[line];
    }
}
