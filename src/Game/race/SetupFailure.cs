using Platform.Core;
using Platform.Services;

namespace TamselGameSet;

/// <summary>
/// How a set-up that cannot go on ends the app: never silently. The error goes to the log with its
/// stack (and to standard error), the settings are saved, and the app exits with a failure code.
/// </summary>
public static class SetupFailure
{
    public const int ExitCode = 3;

    public static void Quit(string what, Exception error)
    {
        Log.Error(what + " failed; the app quits", error);
        if (!Log.ToStderr) Console.Error.WriteLine("ERROR " + what + " failed; the app quits" + Environment.NewLine + error);
        try { SettingsStore.Flush(force: true); }
        catch (Exception e) { Log.Error("Saving the settings before quitting failed", e); }
        Engine.Current?.RequestQuit(ExitCode);
    }
}
