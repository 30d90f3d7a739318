/*
 * Builds the demo menu, runs its interactions once as a warm-up, then requires the thread's
 * allocated-byte counter to stand still over 122 more frames of pointer movement and one Down key
 * press.
 */
using System.Numerics;
using Platform.UI.Demo;
using Xunit;
using Platform.Core;

namespace Platform.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void Steady_interface_frames_allocate_nothing()
    {
        using var rig = new UiRig();
        UiDemo.BuildMenu();
        var garage = SceneObject.FindNamed("Garage")!;
        var at = UiRig.CenterOf(garage);
        // Warm up: hover, click, focus keys, slider drag, so every path has run once.
        rig.Click(at);
        rig.Tap(Key.Tab);
        rig.Tap(Key.Down);
        var slider = SceneObject.FindNamed("MusicSlider")!;
        rig.Down(UiRig.CenterOf(slider));
        rig.Up(UiRig.CenterOf(slider) + new Vector2(40, 0));
        rig.Frame(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Sweeps the pointer from 20 left of the button's centre to 19 right of it, three
            // times in 120 frames.
            rig.Input.Mouse = at + new Vector2(i % 40 - 20, 0);
            rig.Frame();
        }
        rig.Input.Hold(Key.Down);
        rig.Frame();
        rig.Input.Release(Key.Down);
        rig.Frame();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
