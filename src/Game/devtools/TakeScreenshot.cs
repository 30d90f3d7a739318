using Platform.Core;
using Platform.Rendering;
using Platform.Services;
using TamselPkg;

namespace Game.DevTools;

/// <summary>
/// A camera holder for developers: while <see cref="controlable"/> the keys move it along its own
/// axes (W and S forward and back, four times as fast with Left Shift; A and D sideways), and L saves
/// the next frame, supersampled <see cref="resolution"/> times, as a numbered PNG in
/// <see cref="customPath"/>. The number carries over between runs in "ScreenshotIndex", stored after
/// every capture as well as at quit, so a crash never makes the next run overwrite earlier pictures.
/// </summary>
public sealed class TakeScreenshot : Behaviour
{
    // This engine's own; a second engine (a test host on another thread) has its own.
    private sealed class State
    {
        public Func<string, int, bool> Capture = ScreenShots.Save;
    }

    private static State S => Engine.Running.Local<State>();

    public const string DefaultImageName = "Screenshot_";
    /// <summary>A developer's own folder for the captures (absolute); without it they go to the pictures folder.</summary>
    public const string FolderVariable = "CITYCAR_SCREENSHOT_DIR";

    public bool controlable;
    /// <summary>Scene units per second.</summary>
    public float moveSpeed = 1f;
    public const float ShiftFactor = 4f;
    /// <summary>The supersampling factor of a capture.</summary>
    public int resolution = 3;
    public string imageName = DefaultImageName;
    /// <summary>The folder that receives the captures.</summary>
    public string customPath = DefaultFolder();
    /// <summary>Restart the numbering at 1 at creation.</summary>
    public bool resetIndex;
    /// <summary>Number of the next screenshot.</summary>
    public int index;

    /// <summary>Starts a capture of the next frame into a path at a supersampling factor; false when none can be made.</summary>
    internal static Func<string, int, bool> Capture
    {
        get => S.Capture;
        set => S.Capture = value;
    }

    /// <summary>Captures asked for and not yet written: the file path and its number.</summary>
    private readonly List<(string Path, int Number)> _pending = new();

    /// <summary>
    /// The developer's folder when <see cref="FolderVariable"/> names an absolute one; otherwise the
    /// game's folder inside the user's pictures folder. A relative value is ignored rather than
    /// resolved against wherever the game happened to start.
    /// </summary>
    public static string DefaultFolder() => FolderFrom(Environment.GetEnvironmentVariable(FolderVariable));

    internal static string FolderFrom(string? developerFolder) =>
        !string.IsNullOrWhiteSpace(developerFolder) && Path.IsPathFullyQualified(developerFolder)
            ? Path.GetFullPath(developerFolder)
            : Path.Combine(AppPaths.PicturesDir, AppPaths.GameFolder);

    protected override void OnCreated()
    {
        if (resetIndex) SettingsStore.WriteInt(StoredKeys.ScreenshotIndex, 0);
        if (!string.IsNullOrEmpty(customPath) && !Directory.Exists(customPath))
        {
            try { Directory.CreateDirectory(customPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The screenshot folder could not be made: " + customPath + " (" + e.Message + ")");
            }
        }
        int stored = SettingsStore.ReadInt(StoredKeys.ScreenshotIndex);
        index = stored == 0 ? 1 : stored;
        ScreenShots.ListenForSaves(Written);
    }

    protected override void OnDestroyed() => ScreenShots.StopListening(Written);

    protected override void OnFrame()
    {
        if (!controlable) return;
        // Real time: the holder moves while the world stands still for the picture.
        float step = moveSpeed * GameTime.RealFrameTime;
        var t = Transform;
        bool shift = Input.IsKeyDown(Key.LeftShift);
        if (Input.IsKeyDown(Key.W)) t.Position += t.Forward * step * (shift ? ShiftFactor : 1f);
        else if (Input.IsKeyDown(Key.S)) t.Position -= t.Forward * step * (shift ? ShiftFactor : 1f);
        if (Input.IsKeyDown(Key.A)) t.Position -= t.Right * step;
        else if (Input.IsKeyDown(Key.D)) t.Position += t.Right * step;
    }

    protected override void OnAfterFrame()
    {
        if (Input.IsKeyPressed(Key.L)) Shoot();
    }

    /// <summary>Asks for a capture of the next frame under the next number.</summary>
    public void Shoot()
    {
        string file = imageName + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
        string path = string.IsNullOrEmpty(customPath) ? Path.GetFullPath(file) : Path.Combine(customPath, file);
        if (!Capture(path, resolution)) return;
        _pending.Add((path, index));
        index++;
        SettingsStore.WriteInt(StoredKeys.ScreenshotIndex, index);
    }

    /// <summary>A capture finished: the log says so only when the file is really there.</summary>
    internal void Written(string path, bool ok)
    {
        int at = _pending.FindIndex(p => p.Path == path);
        if (at < 0) return;
        int number = _pending[at].Number;
        _pending.RemoveAt(at);
        if (ok) Log.Warning("Screenshot saved: " + customPath + " --- " + imageName + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else Log.Warning("Screenshot " + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + " could not be written to " + path);
    }

    protected override void OnAppQuitting() => SettingsStore.WriteInt(StoredKeys.ScreenshotIndex, index);
}
