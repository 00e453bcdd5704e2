using System.Numerics;
using BenchmarkDotNet.Attributes;
using MergeLine.Engine;

namespace MergeLine.Bench.Engine;

/// <summary>
/// One headless 0.02 s frame (one fixed step) with many enemies alive. Enemies walk in three lanes
/// of one narrow band across the field, a row every metre, as waves spawn them; each is built like
/// the game's walker (a kinematic body with its box, a model of four parts, a hidden health bar and
/// a particle point), and a bullet like the game's (a kinematic body with a 0.3 trigger sphere, a
/// body and a trail) flies over every enemy, close above its head, and one in ten is inside its enemy (a hit being found). A losing
/// line lies across the lanes. Everything that walks or flies moves before the frame.
/// </summary>
[MemoryDiagnoser]
public class PhysicsScaleBenchmarks
{
    private ScratchContent _content = null!;
    private HeadlessHost _host = null!;
    private Transform[] _movers = [];
    private float _t;

    [Params(10, 100, 1000, 10_000)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        _host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, FrameTime = 0.02f });
        _host.LoadScene("Empty");
        float length = Math.Max(40f, Enemies / 3f + 4f);
        var field = new GameObject("Field");
        field.Transform.Position = new Vector3(0, -0.5f, length / 2 - 2f);
        field.AddComponent<BoxCollider>().Size = new Vector3(11, 1, length);
        for (int i = 0; i < 15; i++)
        {
            var p = new GameObject("P" + i);
            p.Transform.Position = new Vector3(-4.2f + 2.1f * (i % 5), 0.15f, 0.2f + 2.1f * (i / 5));
            p.AddComponent<BoxCollider>();
        }
        var line = new GameObject("LoseLine");
        line.Transform.Position = new Vector3(0, 0.5f, -2.6f);
        var lineBox = line.AddComponent<BoxCollider>();
        lineBox.Size = new Vector3(11, 3, 0.6f);
        lineBox.IsTrigger = true;
        var movers = new List<Transform>();
        for (int i = 0; i < Enemies; i++)
        {
            var e = new GameObject("E" + i) { Layer = 2 };
            e.Transform.Position = new Vector3(-1.2f + 1.2f * (i % 3), 0f, 2f + i / 3);
            e.AddComponent<Rigidbody>().IsKinematic = true;
            var box = e.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.55f, 0);
            box.Size = new Vector3(0.7f, 1.1f, 0.7f);
            var model = Child(e, "Model");
            foreach (var part in (string[])["Body", "EyeL", "EyeR", "Feet"]) Child(model, part);
            Child(e, "Bar").SetActive(false);
            Child(e, "Point");
            var b = new GameObject("B" + i) { Layer = 2 };
            b.Transform.Position = e.Transform.Position + (i % 10 == 0 ? new Vector3(0, 0.6f, 0) : new Vector3(0, 1.8f, 0));
            b.AddComponent<Rigidbody>().IsKinematic = true;
            var sphere = b.AddComponent<SphereCollider>();
            sphere.Radius = 0.3f;
            sphere.IsTrigger = true;
            Child(b, "Body");
            Child(b, "Trail");
            movers.Add(e.Transform);
            movers.Add(b.Transform);
        }
        _movers = [.. movers];
        _host.Step(5);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Benchmark]
    public void FrameWithOneFixedStep()
    {
        _t += 0.02f;
        var d = new Vector3(0, 0, MathF.Sin(_t) * 0.05f);
        foreach (var m in _movers) m.Position += d;
        _host.Step();
    }
}
