/*
 * Drives a headless game loop into an exception inside the test process and checks what
 * Program.RunGuarded makes of it: exit code, one line for the player, full log entry and saved
 * settings.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Services;
using Xunit;

namespace Game.Tests.Running;

/// <summary>
/// Console.Error belongs to the whole process, and xUnit does not run tests of one collection in
/// parallel.
/// </summary>
[Xunit.Collection(ProcessWide.Name)]
public class TopOfLoopTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ccr-loop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use must not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A platform part that breaks in the middle of a frame, past every hook's own guard.</summary>
    private sealed class BrokenModule : EngineModule
    {
        /// <summary>
        /// The line break in the message lets the test check that the player's line folds it into a
        /// space.
        /// </summary>
        public override void AfterFrame() => throw new InvalidOperationException("the mixer lost its voices\nsecond line");
    }

    [Fact]
    public void An_error_that_escapes_the_loop_is_logged_with_its_stack_saves_the_settings_and_tells_the_player_one_line()
    {
        using var services = new EngineServices();
        services.UseSettings(SettingsFile.Open(_dir)).WriteInt(TamselPkg.StoredKeys.TotalEarning, 777); // not saved yet
        var stderr = new StringWriter();
        var oldError = Console.Error;
        Console.SetError(stderr);
        int code;
        try
        {
            code = Program.RunGuarded(() =>
            {
                using var host = new HeadlessHost(services, new BrokenModule());
                // The exception leaves through this loop, so the return of 0 is not reached.
                for (int i = 0; i < 10; i++) host.Frame();
                return 0;
            }, windowed: false, services);
        }
        finally { Console.SetError(oldError); }

        Assert.Equal(ExitCodes.Crashed, code);
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("The game stopped on an unexpected error (InvalidOperationException: the mixer lost its voices second line); the details are in " + AppPaths.LogFile + ".", line.TrimEnd('\r'));
        var logged = Assert.Single(services.Log.Recent, l => l.StartsWith("ERROR The game stopped", StringComparison.Ordinal));
        Assert.Contains(nameof(BrokenModule.AfterFrame), logged); // the stack, in the log only
        // Read afresh from disk while services is still undisposed, so its disposal cannot be what
        // saved the 777.
        Assert.Equal(777, SettingsFile.Open(_dir).ReadInt(TamselPkg.StoredKeys.TotalEarning));
    }
}
