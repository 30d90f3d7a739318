using Platform.Core;
using Platform.Services;

namespace TamselGameSet;

/// <summary>
/// How a set-up that cannot go on ends the app: never silently. The error goes to the log with its
/// stack, the player's terminal gets one line (the stack only with --log-stderr), the settings are
/// saved, and the app exits with a failure code.
/// </summary>
public static class SetupFailure
{
    public const int ExitCode = 3;

    public static void Quit(string what, Exception error)
    {
        Log.Error(what + " failed; the app quits", error);
        if (!Engine.Running.Services.Log.ToStderr)
            Console.Error.WriteLine("error: " + what + " failed (" + error.Message.ReplaceLineEndings(" ") + "); the app quits. The details are in " + AppPaths.LogFile + ".");
        try { SettingsStore.Flush(force: true); }
        catch (Exception e) { Log.Error("Saving the settings before quitting failed", e); }
        Engine.Current?.RequestQuit(ExitCode);
    }
}
