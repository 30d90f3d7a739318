using Platform.Core;
using Platform.Hosting;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>Presses that go down and up again between two frames: each counts once, none is lost.</summary>
public class InputTapTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();
    private InputState State => _host.Engine.Input;

    [Fact]
    public void A_key_tap_between_frames_is_pressed_once_and_released_the_next_frame()
    {
        _host.Input.Tap(Key.Enter);
        _host.Frame();
        Assert.True(State.IsKeyPressed(Key.Enter));
        Assert.True(State.IsKeyDown(Key.Enter));
        _host.Frame();
        Assert.False(State.IsKeyDown(Key.Enter));
        Assert.True(State.IsKeyReleased(Key.Enter));
        _host.Frame();
        Assert.False(State.IsKeyReleased(Key.Enter));
    }

    [Fact]
    public void Two_taps_on_consecutive_frames_make_two_presses_not_one_long_hold()
    {
        var pressedOn = new List<int>();
        for (int frame = 0; frame < 6; frame++)
        {
            if (frame < 2) _host.Input.Tap(Key.Space);
            _host.Frame();
            if (State.IsKeyPressed(Key.Space)) pressedOn.Add(frame);
        }
        // The second tap waits for the frame after the first one's release.
        Assert.Equal(new[] { 0, 2 }, pressedOn);
    }

    [Fact]
    public void A_tap_of_a_key_already_held_changes_nothing()
    {
        _host.Input.Hold(Key.W);
        _host.Frame();
        _host.Input.Tap(Key.W);
        _host.Frame();
        Assert.True(State.IsKeyDown(Key.W));
        Assert.False(State.IsKeyPressed(Key.W));
        _host.Input.Release(Key.W);
        _host.Frame();
        _host.Frame();
        Assert.False(State.IsKeyPressed(Key.W));
    }

    // Server reports and what the window library showed, frame by frame ('|' ends a frame):
    // P = server press with the pointer over our window, O = server press elsewhere, R = server release;
    // after ':' what the library showed: s = a press this frame, d = the button down now.
    // Expected: one character per frame, 1 where a tap is owed.
    [Theory]
    [InlineData("PR|", "1.")]            // down and up between two frames: the library saw nothing
    [InlineData("P|R|", ".1.")]          // the library never showed it; owed once it is let go
    [InlineData("P:sd|R|", "...")]       // an ordinary click the library saw itself
    [InlineData(":sd|PR|", "...")]       // the library saw it a frame before the server's copy came
    [InlineData("PR|PR|", "11.")]        // two quick clicks, both lost by the library
    [InlineData("PR:sd|", "..")]         // the press the library showed is the one the server reports
    [InlineData("OR|", "..")]            // a click on another window is not ours
    public void The_click_ledger_owes_a_tap_only_for_presses_the_library_never_showed(string script, string expected) =>
        Assert.Equal(expected, Run(new ClickLedger(), script));

    [Fact]
    public void A_library_press_whose_server_copy_never_came_is_forgotten_and_does_not_swallow_a_later_click()
    {
        var ledger = new ClickLedger();
        Run(ledger, ":sd|" + string.Concat(Enumerable.Repeat("|", 40)));
        Assert.Equal("1.", Run(ledger, "PR|"));
    }

    private static string Run(ClickLedger ledger, string script)
    {
        var got = new System.Text.StringBuilder();
        foreach (var frame in script.Split('|'))
        {
            var parts = frame.Split(':');
            foreach (char c in parts[0])
            {
                if (c == 'P') ledger.ServerPress(ours: true);
                else if (c == 'O') ledger.ServerPress(ours: false);
                else if (c == 'R') ledger.ServerRelease();
            }
            string lib = parts.Length > 1 ? parts[1] : "";
            got.Append(ledger.EndFrame(librarySawPress: lib.Contains('s'), libraryDown: lib.Contains('d')) ? '1' : '.');
        }
        return got.ToString();
    }
}
