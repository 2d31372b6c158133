using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidrel.Engine;

namespace Tidrel.Benchmarks.Engine;

/// <summary>
/// The contact step of a room: 150 still place cells (triggers) in a wall grid and 50 moving checker parts (solid,
/// listening for contacts) sliding across them, so contacts begin, stay and end every step.
/// Target: at most 50 µs and 0 bytes allocated per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private HeadlessHost? host;
    private readonly List<Transform> moving = new();
    private float t;

    private sealed class CheckerPart : MonoBehaviour
    {
        public int Stays;
        public int Exits;

        protected override void OnTriggerStay(Collider other) => Stays++;

        protected override void OnTriggerExit(Collider other) => Exits++;

        protected override void OnCollisionExit(Collision collision) => Exits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { DataPath = HeadlessHost.TempDataPath() });
        for (int i = 0; i < 150; i++)
        {
            var cell = new GameObject("Cell" + i) { tag = "PlacedGrid_Shelf" };
            cell.transform.position = new Vector3(i % 15, i / 15, 0f);
            cell.AddComponent<BoxCollider>().isTrigger = true;
            cell.GetComponent<BoxCollider>()!.size = new Vector3(0.9f, 0.9f, 0.2f);
        }
        for (int i = 0; i < 50; i++)
        {
            var part = new GameObject("Part" + i);
            part.transform.position = new Vector3(i % 10 * 1.5f, i / 10 * 2f, 0f);
            part.transform.rotation = Rotation.Euler(0f, 0f, i * 7f);
            part.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            part.AddComponent<CheckerPart>();
            moving.Add(part.transform);
        }
        for (int i = 0; i < 240; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        t += 1f / 60f;
        float dx = MathF.Sin(t * 2f) * (1f / 60f) * 3f;
        for (int i = 0; i < moving.Count; i++)
        {
            var p = moving[i].position;
            p.X += (i & 1) == 0 ? dx : -dx;
            moving[i].position = p;
        }
        Physics.Simulate();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
