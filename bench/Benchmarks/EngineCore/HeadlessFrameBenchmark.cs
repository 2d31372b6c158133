using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;

namespace Tidrel.Benchmarks.EngineCore;

/// <summary>
/// One headless frame of a scene with 2,000 objects, 12 of them with per-frame components and 20 running tweens.
/// Target: at most 0.1 ms and 0 bytes allocated per steady-state frame.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmark
{
    private HeadlessHost? host;

    private sealed class Spinner : MonoBehaviour
    {
        private float angle;

        protected override void Update()
        {
            angle += Time.deltaTime * 30f;
            transform.localEulerAngles = new Vector3(0f, angle, 0f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { DataPath = HeadlessHost.TempDataPath() });
        var roots = new List<Transform>();
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Object" + i);
            if (i % 10 != 0 && roots.Count > 0) go.transform.SetParent(roots[^1], false);
            else roots.Add(go.transform);
            go.transform.localPosition = new Vector3(i % 7, i % 5, i % 3);
            if (i < 12) go.AddComponent<Spinner>();
        }
        for (int i = 0; i < 20; i++)
            roots[i].DOMoveY(3f, 1f + i * 0.1f).SetLoops(-1, LoopType.Yoyo);
        host.StepFrames(120);
    }

    [Benchmark]
    public void Frame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
