/*
 * Measures one 1/60 s engine frame over a scene of turning objects, each running an endless
 * waiting sequence. Setup builds the scene once per Objects value, so Frame times only the running
 * loop.
 */
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;

namespace Bench;

/// <summary>Cost of one engine frame with a scene of busy behaviours and waiting sequences.</summary>
[MemoryDiagnoser]
public class EngineLoopBench
{
    private HeadlessHost _host = null!;

    public sealed class Spinner : Behaviour
    {
        private float _angle;
        protected internal override void OnFrame() { _angle += GameTime.FrameTime * 90f; Transform.LocalAngles = new System.Numerics.Vector3(0, _angle, 0); }
        protected internal override void OnPhysicsStep() => _angle += 0.001f;
        protected internal override void OnBeforeFirstFrame() => StartSequence(Blink());

        private IEnumerator<Wait> Blink()
        {
            // Without an end, the sequences stay pending however many frames the benchmark runs.
            while (true)
            {
                yield return Wait.Scaled(0.25f);
                yield return Wait.Real(0.1f);
            }
        }
    }

    [Params(200, 2000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneLoader.Register("Bench", () =>
        {
            for (int i = 0; i < Objects; i++)
            {
                // Each pass makes two objects, so Objects = 200 gives 400 scene objects but 200
                // spinners.
                var o = new SceneObject("o" + i);
                o.Add<Spinner>();
                new SceneObject("child", o);
            }
        });
        _host.Load("Bench");
        // Gets the first-frame hooks, which start the sequences, done before timing begins.
        _host.Advance(1f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);
}
