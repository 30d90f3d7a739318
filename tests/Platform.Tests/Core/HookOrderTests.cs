/*
 * Pins down the order in which the engine runs behaviour hooks while scenes load, frames run,
 * objects are switched, deleted or spawned, scenes change and the application quits. A typical
 * test registers a builder that creates objects carrying a Recorder, loads the scene, runs frames
 * by hand and compares the shared journal with the expected sequence. That journal is static, so
 * the constructor clears it, and several tests clear it again after their setup so that only the
 * hooks under test remain. Many expected strings are exact, which makes an extra, missing or
 * swapped hook fail the test.
 */
using Platform.Core;
using Xunit;

namespace Platform.Tests.Core;

public class HookOrderTests : IDisposable
{
    private readonly Engine _engine = new();

    public HookOrderTests() => Recorder.Journal.Clear();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Returns the live shared list, not a copy: hooks that run in later frames appear in it too,
    /// and clearing the journal empties it. The objects exist on return, while their starts wait
    /// for the next frame.
    /// </summary>
    private List<string> Load(Action build)
    {
        SceneLoader.Register("S", build);
        SceneLoader.LoadImmediately("S");
        return Recorder.Journal;
    }

    /// <summary>
    /// Keeps the entries that are not per-frame ones, such as created, enabled, start and
    /// destroyed. FindAll builds a new list, so the result is a snapshot that later hooks do not
    /// change.
    /// </summary>
    private static List<string> Frames(List<string> j) => j.FindAll(s => !s.EndsWith(":frame") && !s.EndsWith(":after"));

    public static IEnumerable<object[]> LoadCases()
    {
        // All creations of a load, then all enables, then all starts, parents before children.
        yield return new object[]
        {
            "two roots with a child",
            (Action)(() =>
            {
                var a = new SceneObject("a"); a.Rec("a");
                var a1 = new SceneObject("a1", a); a1.Rec("a1");
                var b = new SceneObject("b"); b.Rec("b");
            }),
            "a:created a1:created b:created a:enabled a1:enabled b:enabled a:start a1:start b:start",
        };
        // An object activated during another's creation is created and enabled at once; its start
        // waits for the load's own starts that were queued before it.
        yield return new object[]
        {
            "activation during created",
            (Action)(() =>
            {
                // Switched off before the Recorder is added, so the builder itself triggers no
                // level hook; level:created appears only when ctrl's created hook switches it on,
                // ahead of other:created.
                var hidden = new SceneObject("level"); hidden.SwitchOn(false); hidden.Rec("level");
                var ctrl = new SceneObject("ctrl");
                // level is enabled inside ctrl's creation, before ctrl's own enabled hook, which
                // is why level:start comes ahead of ctrl:start.
                ctrl.Rec("ctrl", r => r.WhenCreated = _ => hidden.SwitchOn(true));
                var other = new SceneObject("other"); other.Rec("other");
            }),
            "ctrl:created level:created level:enabled other:created ctrl:enabled other:enabled level:start ctrl:start other:start",
        };
        // The field activates opponents in its start: their created and enabled run inside it, and
        // their start runs after the field's, before anyone's first frame.
        yield return new object[]
        {
            "activation during before-first-frame",
            (Action)(() =>
            {
                var car = new SceneObject("car"); car.SwitchOn(false); car.Rec("car");
                var field = new SceneObject("field");
                // The start of late is already queued when car becomes active, so car:start lands
                // behind late:start.
                field.Rec("field", r => r.WhenStarted = _ => car.SwitchOn(true));
                var late = new SceneObject("late"); late.Rec("late");
            }),
            "field:created late:created field:enabled late:enabled field:start car:created car:enabled late:start car:start",
        };
        // A duplicate that destroys itself at creation gets no further hooks until it is destroyed.
        yield return new object[]
        {
            "self-destroy during created",
            (Action)(() =>
            {
                var d = new SceneObject("dup");
                // The deletion takes full effect later: keep is still created, enabled and started
                // first, and dup:destroyed comes last. No dup:disabled appears because dup was
                // never enabled.
                d.Rec("dup", r => r.WhenCreated = x => SceneObject.Delete(x.Object));
                var k = new SceneObject("keep"); k.Rec("keep");
            }),
            "dup:created keep:created keep:enabled keep:start dup:destroyed",
        };
        // A disabled behaviour is created with its object but enabled and started only when switched on.
        yield return new object[]
        {
            "disabled component",
            (Action)(() =>
            {
                var o = new SceneObject("o");
                o.Rec("off", r => r.Enabled = false);
                // Get returns the Recorder added first, which is off, not the one running this
                // hook; switching it on adds off:enabled and off:start after on:start within the
                // same frame.
                o.Rec("on", r => r.WhenStarted = _ => o.Get<Recorder>()!.Enabled = true);
            }),
            "off:created on:created on:enabled on:start off:enabled off:start",
        };
    }

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Scene_load_runs_hooks_in_order(string name, Action build, string expected)
    {
        // The name only labels the case in the test output; discarding it marks the parameter as
        // used.
        _ = name;
        var j = Load(build);
        _engine.RunFrame(1 / 60f);
        Assert.Equal(expected, string.Join(" ", Frames(j)));
    }

    [Fact]
    public void Frame_phases_run_in_order_and_start_precedes_first_frame()
    {
        SceneObject? late = null;
        var j = Load(() =>
        {
            var a = new SceneObject("a");
            a.Rec("a", r => r.WhenFrame = x =>
            {
                // This hook runs in both frames, so without the guard the second would create
                // another object.
                if (late != null) return;
                // Made during every-frame: its start runs before the after-frame phase, its first frame is the next one.
                late = new SceneObject("late");
                late.Rec("late");
            });
        });
        _engine.RunFrame(1 / 60f);
        _engine.RunFrame(1 / 60f);
        Assert.Equal("a:created a:enabled a:start a:frame late:created late:enabled late:start a:after late:after a:frame late:frame a:after late:after",
            string.Join(" ", j));
    }

    [Fact]
    public void Reenabling_reruns_enabled_only_and_parent_deactivation_disables_children()
    {
        SceneObject parent = null!;
        var j = Load(() =>
        {
            parent = new SceneObject("p");
            var c = new SceneObject("c", parent); c.Rec("c");
        });
        _engine.RunFrame(1 / 60f);
        j.Clear();
        parent.SwitchOn(false);
        Assert.False(parent.FindChild("c")!.IsLive);
        _engine.RunFrame(1 / 60f);
        parent.SwitchOn(true);
        _engine.RunFrame(1 / 60f);
        // A single c:frame for two frames shows that none ran while the parent was off, and the
        // missing c:start shows that a second enabling does not start the behaviour again.
        Assert.Equal("c:disabled c:enabled c:frame c:after", string.Join(" ", j));
    }

    [Fact]
    public void Leaving_a_scene_disables_and_destroys_before_the_new_scene_and_keeps_persistent_objects()
    {
        Recorder? keeper = null;
        SceneLoader.Register("A", () =>
        {
            var p = new SceneObject("persist"); keeper = p.Rec("persist"); p.MarkPersistent();
            new SceneObject("old").Rec("old");
        });
        SceneLoader.Register("B", () => new SceneObject("new").Rec("new"));
        SceneLoader.LoadImmediately("A");
        _engine.RunFrame(1 / 60f);
        Recorder.Journal.Clear();
        // LoadAsync only requests the switch: the first frame below still belongs to scene A and
        // the second one carries it out.
        var op = SceneLoader.LoadAsync("B");
        Assert.NotNull(op);
        _engine.RunFrame(1 / 60f);
        Assert.False(op!.IsDone); // the old scene still runs a frame
        Assert.NotNull(SceneObject.FindNamed("old"));
        _engine.RunFrame(1 / 60f);
        Assert.True(op.IsDone);
        Assert.Equal("B", SceneLoader.ActiveSceneName);
        var j = Frames(Recorder.Journal);
        // No new:start yet, since the new object's start waits for the following frame. The exact
        // match also proves that the persistent object got neither a disabled nor a destroyed
        // hook.
        Assert.Equal("old:disabled old:destroyed new:created new:enabled", string.Join(" ", j));
        Assert.Null(SceneObject.FindNamed("old"));
        Assert.NotNull(SceneObject.FindNamed("persist"));
        Assert.True(keeper!.IsAlive);
        _engine.RunFrame(1 / 60f);
        Assert.Contains("persist:frame", Recorder.Journal);
        Assert.Contains("new:start", Recorder.Journal);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("scene left")]
    public void Deleting_and_leaving_a_scene_tear_down_in_the_same_order(string how)
    {
        SceneObject root = null!, off = null!;
        Load(() =>
        {
            root = new SceneObject("root");
            root.Rec("root");
            root.Rec("idle", r => r.Enabled = false);
            new SceneObject("child", root).Rec("child");
            off = new SceneObject("off", root);
            // The last destroyed hook of the teardown still finds the tree alive.
            off.Rec("off", r => r.WhenDestroyed = _ => Recorder.Journal.Add("root-alive:" + root.IsAlive));
        });
        _engine.RunFrame(1 / 60f);
        // Switched off before the journal is cleared, so off:disabled is not part of the expected
        // teardown, only off:destroyed.
        off.SwitchOn(false);
        Recorder.Journal.Clear();

        // Called between frames, Delete has to finish the teardown before it returns, since the
        // journal is compared without running a frame first.
        if (how == "deleted") SceneObject.Delete(root);
        else
        {
            SceneLoader.Register("Empty", () => { });
            SceneLoader.LoadImmediately("Empty");
        }

        // Disabled for what was still enabled, then destroyed for everything created (the switched
        // off branch and the never-enabled behaviour too), and only then gone.
        Assert.Equal("root:disabled child:disabled root:destroyed idle:destroyed child:destroyed off:destroyed root-alive:True",
            string.Join(" ", Recorder.Journal));
        Assert.False(root.IsAlive);
        Assert.False(off.IsAlive);
        Recorder.Journal.Clear();
        _engine.RunFrame(1 / 60f);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void A_persistent_object_made_just_before_a_load_still_gets_its_first_frame_while_the_old_scenes_waiting_ones_do_not()
    {
        Load(() => { });
        var early = new SceneObject("early"); early.Rec("early"); early.MarkPersistent();
        new SceneObject("doomed").Rec("doomed");
        // No frame ran between: both starts are still waiting when the next load comes.
        Load(() => new SceneObject("next").Rec("next"));
        _engine.RunFrame(1 / 60f);
        Assert.Contains("early:start", Recorder.Journal);
        Assert.Contains("early:frame", Recorder.Journal);
        Assert.DoesNotContain("doomed:start", Recorder.Journal);
        // early was queued before the load that made next, and the load keeps its place in the
        // queue while dropping doomed's.
        Assert.True(Recorder.Journal.IndexOf("early:start") < Recorder.Journal.IndexOf("next:start"));
    }

    [Fact]
    public void Unknown_scene_logs_and_keeps_current_scene()
    {
        Load(() => new SceneObject("x").Rec("x"));
        // An unregistered name yields null instead of an operation. Two frames then pass, as many
        // as a valid switch takes, to show that the scene does not change afterwards either.
        Assert.Null(SceneLoader.LoadAsync("Nowhere"));
        _engine.RunFrame(1 / 60f);
        _engine.RunFrame(1 / 60f);
        Assert.Equal("S", SceneLoader.ActiveSceneName);
        Assert.NotNull(SceneObject.FindNamed("x"));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains("Nowhere"));
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_reads_absent_after()
    {
        SceneObject victim = null!;
        Load(() =>
        {
            victim = new SceneObject("victim");
            new SceneObject("child", victim).Rec("child");
            new SceneObject("killer").Rec("killer", r => r.WhenFrame = _ => SceneObject.Delete(victim));
        });
        _engine.RunFrame(1 / 60f);
        Assert.False(victim.IsAlive);
        // The destroyed parent still answers FindChild, so the child can be reached to show that
        // it was destroyed along with it.
        Assert.False(victim.FindChild("child")!.IsAlive);
        Assert.Null(SceneObject.FindNamed("victim"));
        Assert.Contains("child:destroyed", Recorder.Journal);
        Assert.True(Recorder.Journal.IndexOf("child:disabled") < Recorder.Journal.IndexOf("child:destroyed"));
    }

    [Fact]
    public void Quit_runs_quitting_hooks_before_final_flush()
    {
        var order = new List<string>();
        Load(() => new SceneObject("q").Rec("q"));
        // The journal is examined at the moment the callback runs, so flush:True results only if
        // q:quit was already written; the one-element list also shows that the callback ran once.
        _engine.QuitHooksDone = () => order.Add("flush:" + Recorder.Journal.Contains("q:quit"));
        _engine.RunQuitSequence();
        Assert.Equal(new[] { "flush:True" }, order);
    }

    [Fact]
    public void Instantiate_runs_template_with_hooks_held_then_activates()
    {
        Load(() => new SceneObject("root"));
        _engine.RunFrame(1 / 60f);
        Recorder.Journal.Clear();
        var parent = SceneObject.FindNamed("root")!;
        var inst = SceneObject.Spawn(p =>
        {
            var o = new SceneObject("lvl", p);
            var r = o.Rec("lvl");
            r.Id = "lvl-configured"; // set after Add: created must see it
            return o;
        }, parent);
        Assert.Same(parent, inst.Parent);
        // No frame has run since the spawn, so there is no start entry. A created hook run inside
        // Rec would have written lvl:created, the Id at that time.
        Assert.Equal("lvl-configured:created lvl-configured:enabled", string.Join(" ", Recorder.Journal));
    }

    [Fact]
    public void Find_by_name_tag_and_type_skip_inactive()
    {
        Load(() =>
        {
            var a = new SceneObject("a") { Tag = "T" }; a.Rec("a");
            var b = new SceneObject("b") { Tag = "T" }; b.Rec("b"); b.SwitchOn(false);
            new SceneObject("c", a) { Tag = "T" }.Rec("c");
        });
        var list = new List<SceneObject>();
        SceneObject.FindAllTagged("T", list);
        Assert.Equal(new[] { "a", "c" }, list.ConvertAll(o => o.Name));
        Assert.Null(SceneObject.FindNamed("b"));
        var recs = new List<Recorder>();
        SceneObject.FindAll(recs);
        Assert.Equal(2, recs.Count);
        // Both c and its parent a hold a Recorder; getting c's shows that the upward search begins
        // at the object itself.
        Assert.Same(SceneObject.FindNamed("c")!.FindAbove<Recorder>(), SceneObject.FindNamed("c")!.Get<Recorder>());
        Assert.NotNull(SceneObject.FindNamed("a")!.FindBelow<Recorder>());
    }
}
