/*
 * Exercises EventList, an ordered list of calls with fixed arguments or with targets looked up on
 * each Invoke. Target records the calls it receives as text, so the order and arguments can be
 * compared with plain strings. Each test case runs with its own Engine, disposed afterwards.
 */
using Platform.UI;
using Xunit;
using Platform.Core;

namespace Platform.Tests.UI;

public class EventListTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private sealed class Target : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Go() => Calls.Add("go");
        public void Level(int n) => Calls.Add("level " + n);
        public void Scene(string name) => Calls.Add("scene " + name);
        public void Mode(bool racing) => Calls.Add("mode " + racing);
        public void Drag(float d) => Calls.Add("drag " + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Show(SceneObject o) => Calls.Add("show " + o.Name);
        public void Fail() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Calls_run_in_order_with_their_fixed_arguments_and_a_failing_call_does_not_stop_the_rest()
    {
        var t = new SceneObject("t").Add<Target>();
        var panel = new SceneObject("Panel");
        var list = new EventList()
            .Add(t.Go)
            .Add(t.Level, 3)
            .Add(t.Fail)
            .Add(t.Scene, "Garage")
            .Add(t.Mode, false)
            .Add(t.Drag, 2.5f)
            .Add(t.Show, panel);
        // Remembers how many entries the log already holds, so that only those written by the two
        // invokes are counted.
        int logged = Log.Recent.Count;

        list.Invoke();
        list.Invoke();

        var once = new[] { "go", "level 3", "scene Garage", "mode False", "drag 2.5", "show Panel" };
        Assert.Equal(once.Concat(once), t.Calls);
        // Fail throws in both invokes, giving one error entry each that names the method, and the
        // calls after it still run.
        Assert.Equal(2, Log.Recent.Skip(logged).Count(l => l.StartsWith("ERROR") && l.Contains("Fail")));
        Assert.Same(t, list[1].Target);
        Assert.Equal("Level", list[1].Operation);
        Assert.Equal(3, list[1].Argument);
        Assert.False(list[0].HasArgument);
    }

    [Fact]
    public void A_lookup_call_finds_its_target_when_invoked_and_skips_a_missing_or_destroyed_one()
    {
        Target? current = null;
        // The lookup runs at Invoke, not here: with current still null the first Invoke does
        // nothing, and later ones follow whatever current holds.
        var list = new EventList().AddLookup(() => current, x => x.Level(1), "Level");
        list.Invoke();

        var first = new SceneObject("first").Add<Target>();
        current = first;
        list.Invoke();
        var second = new SceneObject("second").Add<Target>();
        current = second;
        list.Invoke();
        // current still refers to second after this, so the list has to notice the deletion
        // itself; Target keeps returning the object all the same.
        SceneObject.Delete(second.Object);
        list.Invoke();

        Assert.Equal(new[] { "level 1" }, first.Calls);
        Assert.Equal(new[] { "level 1" }, second.Calls);
        Assert.Same(second, list[0].Target);
    }

    [Fact]
    public void Calls_added_while_the_list_runs_wait_for_the_next_invoke()
    {
        var list = new EventList();
        int ran = 0;
        // The first Invoke leaves ran at 1, with one +10 call waiting. The second raises it to 2,
        // queues another, then runs the waiting one: 12.
        list.Add(() => { ran++; list.Add(() => ran += 10); });
        list.Invoke();
        Assert.Equal(1, ran);
        list.Invoke();
        Assert.Equal(12, ran);
    }
}
