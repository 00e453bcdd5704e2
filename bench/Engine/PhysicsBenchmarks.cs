using System.Numerics;
using BenchmarkDotNet.Attributes;
using MergeLine.Engine;

namespace MergeLine.Bench.Engine;

/// <summary>A level-sized physics load: a field, 15 platforms, 60 moving kinematic enemies and bullets with triggers.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private ScratchContent _content = null!;
    private HeadlessHost _host = null!;
    private readonly List<Transform> _movers = new();
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        _host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, FrameTime = 0.02f });
        _host.LoadScene("Empty");
        var field = new GameObject("Field");
        field.AddComponent<BoxCollider>().Size = new Vector3(11, 1, 40);
        for (int i = 0; i < 15; i++)
        {
            var p = new GameObject("P" + i);
            p.Transform.Position = new Vector3(-4.2f + 2.1f * (i % 5), 0.15f, 0.2f + 2.1f * (i / 5));
            p.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 60; i++)
        {
            var e = new GameObject("E" + i) { Layer = 2 };
            e.Transform.Position = new Vector3(-3f + 0.1f * i, 0.5f, 2f + 0.4f * i);
            e.AddComponent<Rigidbody>().IsKinematic = true;
            e.AddComponent<BoxCollider>();
            var b = new GameObject("B" + i) { Layer = 2 };
            b.Transform.Position = e.Transform.Position + new Vector3(0, 0, -3);
            b.AddComponent<Rigidbody>().IsKinematic = true;
            b.AddComponent<SphereCollider>().IsTrigger = true;
            _movers.Add(e.Transform);
            _movers.Add(b.Transform);
        }
        _host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>Moves everything a little, then one 0.02 s frame, which is one fixed step: trigger contacts for 120 moving bodies.</summary>
    [Benchmark]
    public void FrameWithOneFixedStep()
    {
        _t += 0.02f;
        float dz = MathF.Sin(_t) * 0.05f;
        foreach (var m in _movers) m.Position += new Vector3(0, 0, dz);
        _host.Step();
    }

    /// <summary>The drag ray a held tower casts every frame, from above the field down to it.</summary>
    [Benchmark]
    public bool Raycast() => Physics.Raycast(new Ray(new Vector3(0.3f, 19f, -8f), new Vector3(0, -0.8f, 0.6f)), out _);

    [Benchmark]
    public bool SphereCast() => Physics.SphereCast(new Vector3(-2.1f, 2.5f, 2.3f), 0.3f, -Vector3.UnitY, out _);
}
