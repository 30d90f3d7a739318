/*
 * Build creates one object whose TitleCard redraws a gradient and the title on each overlay pass,
 * measured against the current window size.
 */
using Platform;
using Raylib_cs;

namespace Game;

/// <summary>The first scene until the splash screen exists: the game's title in the window.</summary>
public static class TitleScene
{
    public static void Build()
    {
        new SceneObject("Title").AddComponent<TitleCard>();
    }

    private sealed class TitleCard : Behaviour
    {
        protected override void OnOverlay()
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(20, 24, 40, 255), new Color(60, 20, 50, 255));
            const int size = 64;
            int tw = Raylib.MeasureText(Program.Title, size);
            // At 1280x720 with text 400 wide, this draws at x 440, y 296, just above mid-height.
            Raylib.DrawText(Program.Title, (w - tw) / 2, h / 2 - size, size, Color.RayWhite);
        }
    }
}
