using Platform.Core;

namespace Platform.Tests.Services;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ccr-tests-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Log lines of one level written since it was made (the recent-lines buffer is bounded, so it starts empty).</summary>
public sealed class LogWatch
{
    public LogWatch() => Log.ClearRecent();

    public List<string> Lines(string level) =>
        Log.Recent.FindAll(l => l.StartsWith(level + " ", StringComparison.Ordinal));

    public List<string> Warnings => Lines("WARN");
}
