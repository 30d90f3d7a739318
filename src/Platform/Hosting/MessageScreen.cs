using System.Numerics;
using Raylib_cs;
using Platform.Core;
using Platform.UI.Drawing;

namespace Platform.Hosting;

/// <summary>
/// A small window with one message, for what stops the game before (or after) its own window can
/// tell the player: another copy owns the settings, an unexpected error. It stays until Enter,
/// Escape or the window's close button.
/// </summary>
public static class MessageScreen
{
    private const int Width = 960, Height = 260, Margin = 36;
    private const float TextSize = 24f, HintSize = 18f;
    private static readonly Color Background = new(18, 20, 28, 255);
    private static readonly Color TextColor = new(236, 238, 244, 255);
    private static readonly Color HintColor = new(150, 156, 172, 255);

    /// <summary>
    /// Shows <paramref name="message"/> until the player closes it. False when no window can be
    /// opened (the caller has already printed the line). With <paramref name="screenshotPath"/> the
    /// window is saved as a PNG after <paramref name="screenshotAfter"/> seconds and closes.
    /// </summary>
    public static bool Show(string windowTitle, string message, float screenshotAfter = 0f, string? screenshotPath = null)
    {
        try
        {
            DisplayCheck.ThrowIfUnavailable();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
            using (DisplayCheck.WatchOpening(null)) Raylib.InitWindow(Width, Height, windowTitle);
            DisplayCheck.ThrowIfWindowFailed();
        }
        catch (WindowUnavailableException) { return false; }
        Raylib.SetExitKey(KeyboardKey.Null);
        var fontPath = Path.Combine(UiFonts.Folder, UiFonts.RegularFile);
        var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, (int)TextSize, null, 0) : Raylib.GetFontDefault();
        var lines = Wrap(font, message, Width - 2 * Margin);
        double opened = Raylib.GetTime();
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            float y = Margin;
            foreach (var line in lines)
            {
                Raylib.DrawTextEx(font, line, new Vector2(Margin, y), TextSize, 1f, TextColor);
                y += TextSize * 1.35f;
            }
            Raylib.DrawTextEx(font, "Enter or Esc closes this window", new Vector2(Margin, Height - Margin - HintSize), HintSize, 1f, HintColor);
            bool shot = screenshotPath != null && Raylib.GetTime() - opened >= screenshotAfter;
            if (shot)
            {
                Rlgl.DrawRenderBatchActive();
                var problem = WindowHost.SaveScreenshot(screenshotPath!);
                if (problem != null) Log.Warning(problem);
            }
            Raylib.EndDrawing();
            if (shot) break;
        }
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return true;
    }

    /// <summary>The message broken at spaces into lines no wider than <paramref name="width"/> pixels.</summary>
    private static List<string> Wrap(Font font, string message, float width)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in message.Split(' '))
        {
            var tried = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Raylib.MeasureTextEx(font, tried, TextSize, 1f).X > width)
            {
                lines.Add(current);
                current = word;
            }
            else current = tried;
        }
        if (current.Length > 0) lines.Add(current);
        return lines;
    }
}
