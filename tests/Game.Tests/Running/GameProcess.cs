using System.Diagnostics;
using System.Text;

namespace Game.Tests.Running;

/// <summary>
/// The built game started as a real process with its own throwaway config and state folders, its
/// standard error collected.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private readonly StringBuilder _stdout = new();

    public int Id => _process.Id;

    private GameProcess(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.Append(e.Data).Append('\n'); };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.Append(e.Data).Append('\n'); };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    /// <summary>Starts the game with <paramref name="args"/>; <paramref name="env"/> entries set (null: removed) variables.</summary>
    public static GameProcess Start(GameFolders folders, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "CityCarRacing.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("the game is missing next to the tests", game);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = folders.Config;
        psi.Environment["XDG_STATE_HOME"] = folders.State;
        psi.Environment.Remove(Platform.Services.SettingsStore.DirectoryVariable);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        return new GameProcess(p);
    }

    /// <summary>Waits for the exit (killing the game after <paramref name="seconds"/>) and returns its code.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within " + seconds + " s; stderr: " + StdErr);
        }
        _process.WaitForExit(); // drains the redirected output
        return _process.ExitCode;
    }

    public string StdOut
    {
        get { lock (_stdout) return _stdout.ToString(); }
    }

    public string StdErr
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    /// <summary>Sends a signal by its name (TERM, INT, HUP, KILL).</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", new[] { "-s", name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>Throwaway XDG config and state folders for one test, and where the game keeps its files in them.</summary>
internal sealed class GameFolders : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "ccr-run-" + Guid.NewGuid().ToString("N"));
    public string Config => Path.Combine(Root, "config");
    public string State => Path.Combine(Root, "state");
    public string Settings => Path.Combine(Config, Platform.Services.AppPaths.GameFolder);
    public string SettingsFile => Path.Combine(Settings, Platform.Services.SettingsFile.FileName);
    public string LogFile => Path.Combine(State, Platform.Services.AppPaths.GameFolder, "game.log");

    public GameFolders() => Directory.CreateDirectory(Settings);

    public string Log => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";

    /// <summary>Waits until the running game has saved its first settings, that is, it is past its start.</summary>
    public void WaitForSettings(double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!File.Exists(SettingsFile))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the game saved no settings within " + seconds + " s");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
