/*
 * Records hooks for tests that check their order, and lets a test run its own code inside some of
 * them. Rec adds a Recorder under a short name, and its overrides write to the journal as the
 * engine calls them.
 */
using Platform.Core;

namespace Platform.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal as "name:hook".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders and kept between tests, so a test that compares entries has to clear
    /// it first.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Id = "?";
    public Action<Recorder>? WhenCreated, WhenStarted, WhenFrame, WhenEnabled, WhenDestroyed;

    private void Note(string hook) => Journal.Add(Id + ":" + hook);
    /// <summary>
    /// The entry is written before the callback, so hooks the callback triggers are listed after
    /// the one that caused them.
    /// </summary>
    protected internal override void OnCreated() { Note("created"); WhenCreated?.Invoke(this); }
    protected internal override void OnEnabled() { Note("enabled"); WhenEnabled?.Invoke(this); }
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnBeforeFirstFrame() { Note("start"); WhenStarted?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); WhenFrame?.Invoke(this); }
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDestroyed() { Note("destroyed"); WhenDestroyed?.Invoke(this); }
    protected internal override void OnAppQuitting() => Note("quit");
}

public static class TestScenes
{
    public static Recorder Rec(this SceneObject o, string id, Action<Recorder>? setup = null) =>
        o.Add<Recorder>(r => { r.Id = id; setup?.Invoke(r); });
}
