using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;

namespace Tidrel.Benchmarks.EngineCore;

/// <summary>
/// One headless frame of a scene of 200, 2,000 or 20,000 objects that all do work every frame: each has an update
/// component that moves its transform, in chains of ten (each object the child of the one before), and reads its world
/// position back (so every change goes down the hierarchy); a tween runs on every tenth root. The anchor,
/// <see cref="BareTransformLoop"/>, does the same arithmetic on plain arrays. Cost per object should stay flat as the
/// scene grows; 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmark
{
    private HeadlessHost? host;

    [Params(200, 2_000, 20_000)]
    public int Objects { get; set; }

    private sealed class Mover : MonoBehaviour
    {
        public float Phase;
        public float Sum;

        protected override void Update()
        {
            var t = transform;
            t.localPosition = new Vector3(1f, MathF.Sin(Time.time * 2f + Phase), 0.5f);
            t.localEulerAngles = new Vector3(0f, Phase * 30f + Time.time * 45f, 0f);
            Sum += t.position.Y;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { DataPath = HeadlessHost.TempDataPath() });
        Transform? previous = null;
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("Object" + i);
            if (i % 10 != 0 && previous is not null) go.transform.SetParent(previous, false);
            else if (i % 100 == 0) go.transform.DOMoveY(3f, 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            go.AddComponent<Mover>().Phase = i * 0.01f;
            previous = go.transform;
        }
        host.StepFrames(120);
    }

    [Benchmark]
    public void Frame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}

/// <summary>
/// The anchor of <see cref="HeadlessFrameBenchmark"/>: the same per-object work (a local position and turn set from
/// the time, the world position composed down chains of ten, summed) on plain arrays, without an engine.
/// </summary>
[MemoryDiagnoser]
public class BareTransformLoop
{
    private Vector3[] local = [];
    private Quaternion[] turn = [];
    private Matrix4x4[] world = [];
    private int[] parent = [];
    private float[] phase = [];
    private float time;

    [Params(200, 2_000, 20_000)]
    public int Objects { get; set; }

    public float Sum { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        local = new Vector3[Objects];
        turn = new Quaternion[Objects];
        world = new Matrix4x4[Objects];
        parent = new int[Objects];
        phase = new float[Objects];
        for (int i = 0; i < Objects; i++)
        {
            parent[i] = i % 10 == 0 ? -1 : i - 1;
            phase[i] = i * 0.01f;
        }
    }

    [Benchmark]
    public void Frame()
    {
        time += 1f / 60f;
        float sum = 0f;
        for (int i = 0; i < local.Length; i++)
        {
            local[i] = new Vector3(1f, MathF.Sin(time * 2f + phase[i]), 0.5f);
            float yaw = (phase[i] * 30f + time * 45f) * (MathF.PI / 180f);
            turn[i] = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);
            var m = Matrix4x4.CreateFromQuaternion(turn[i]) * Matrix4x4.CreateTranslation(local[i]);
            world[i] = parent[i] < 0 ? m : m * world[parent[i]];
            sum += world[i].Translation.Y;
        }
        Sum += sum;
    }
}
