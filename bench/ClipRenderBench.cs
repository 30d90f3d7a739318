using BenchmarkDotNet.Attributes;
using Game.Scenes;

namespace Bench;

/// <summary>How long rendering every sound clip of the game takes (it happens off the game thread once a device opens).</summary>
[MemoryDiagnoser]
public class ClipRenderBench
{
    [Benchmark]
    public int RenderEveryClip()
    {
        int frames = 0;
        foreach (var name in ClipFactory.Names) frames += ClipFactory.Render(name).Length;
        return frames;
    }
}
