/*
 * Covers loading of JSON assets, prefabs and scenes through the runtime's content store, and the
 * errors it reports. The constructor writes a small set of good files into a scratch folder; each
 * test adds its own files, opens a host on the folder and loads or checks them. The good files
 * refer to each other in circles, so most tests also pass through cyclic loading. Broken files are
 * checked in two ways: a direct load throws a ContentException, while CheckAll gathers the
 * problems into a list.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Content;

public sealed class TestAsset : DataAsset
{
    public int Value;
    /// <summary>
    /// Lets two assets point at each other, which the fixture uses to form a cycle.
    /// </summary>
    public TestAsset? Next;
    public GameObject? Prefab;
    public List<TestRecord> Records = new();
}

public sealed class TestRecord
{
    public string Name = "";
    public float Weight;
}

public enum TestMood { Calm, Angry }

/// <summary>
/// Gives the loader one field for each form of value it binds: references to components and
/// objects, assets, lists, numbers, text, colours, vectors, enums and a private serialized field.
/// </summary>
public sealed class Linker : SceneScript
{
    public Transform? Muzzle;
    /// <summary>
    /// A component reference in JSON names an object, and the loader takes the component of the
    /// field's type from it; "." is the object that holds the component.
    /// </summary>
    public Linker? Self;
    public GameObject? Other;
    public TestAsset? Data;
    public List<Transform> Points = new();
    public int Count;
    public float Speed;
    public string Label = "";
    public Color Tint;
    public Vector3 Offset;
    public TestMood Mood;
    /// <summary>
    /// Private but marked SerializeField, so JSON may set it under its exact name, underscore
    /// included.
    /// </summary>
    [SerializeField] private int _hidden = 0;
    public int Hidden => _hidden;
}

public class ContentTests : IDisposable
{
    private readonly ScratchContent _content = new();

    public ContentTests()
    {
        _content.Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        // A leads to B and back to A, and also to the Gun prefab, whose Linker points at A again.
        // Loading must register an object before its references are followed, or it would never
        // end.
        _content.Write("assets/A.asset.json", """
            { "$type": "TestAsset", "Value": 7, "Next": { "$asset": "assets/B" }, "Prefab": { "$prefab": "prefabs/Gun" },
              "Records": [ { "Name": "x", "Weight": 1.5 } ] }
            """);
        _content.Write("assets/B.asset.json", """{ "$type": "TestAsset", "Value": 8, "Next": { "$asset": "assets/A" } }""");
        _content.Write("prefabs/Gun.prefab.json", """
            // comments and trailing commas are allowed, designers like them
            { "name": "Gun", "layer": 5, "tag": "Weapon",
              "transform": { "position": [0, 1, 0], "scale": 2 },
              "components": [ { "$type": "Linker", "Muzzle": { "$ref": "Barrel/Muzzle" }, "Self": { "$ref": "." },
                  "Data": { "$asset": "assets/A" }, "Points": [ { "$ref": "Barrel" }, { "$ref": "Barrel/Muzzle" } ],
                  "Count": 3, "Speed": 2.5, "Label": "gun", "Tint": "#FF8000", "Offset": { "x": 1, "y": 2, "z": 3 },
                  "Mood": "Angry", "_hidden": 42, } ],
              "children": [ { "name": "Barrel", "transform": { "position": [0, 0, 1] },
                  "children": [ { "name": "Muzzle", "active": false, "transform": { "position": [0, 0, 0.5] } } ] } ] }
            """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The caller owns the host and must dispose it before the scratch folder goes, which the using
    /// declarations in the tests take care of.
    /// </summary>
    private HeadlessHost Host()
    {
        var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root });
        host.LoadScene("Empty");
        return host;
    }

    [Fact]
    public void InstantiateBindsInternalReferencesToTheCopyAndSharesAssets()
    {
        using var host = Host();
        var prefab = host.Runtime.Content.LoadPrefab("prefabs/Gun");
        // The position given here replaces the prefab's own [0, 1, 0], so the copy stands at
        // exactly (5, 0, 0) and not at (5, 1, 0).
        var a = GameObject.Instantiate(prefab, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = GameObject.Instantiate(prefab, new Vector3(-5, 0, 0), Quaternion.Identity);
        var la = a.GetComponent<Linker>()!;
        var lb = b.GetComponent<Linker>()!;
        Assert.Same(la, la.Self);
        Assert.Same(a.Transform.Find("Barrel/Muzzle"), la.Muzzle);
        Assert.NotSame(la.Muzzle, lb.Muzzle);
        // The copy must not point back into the template, or moving one gun's muzzle would touch
        // the shared prefab.
        Assert.NotSame(prefab.Transform.Find("Barrel/Muzzle"), la.Muzzle);
        Assert.Same(a.Transform.Find("Barrel"), la.Points[0]);
        Assert.NotSame(la.Points, lb.Points);
        // One file, one object: every reference to assets/A is the same instance, cycles included.
        Assert.Same(la.Data, lb.Data);
        Assert.Same(la.Data, la.Data!.Next!.Next);
        // The asset's prefab reference gives the very object that LoadPrefab returned, so direct
        // loads and references share one cache.
        Assert.Same(prefab, la.Data.Prefab);
        Assert.Equal((3, 2.5f, "gun", TestMood.Angry, 42), (la.Count, la.Speed, la.Label, la.Mood, la.Hidden));
        // The hex pair 80 is 128, so green is 128 / 255, about 0.502, and not exactly one half.
        Assert.Equal(new Color(1, 128 / 255f, 0), la.Tint);
        Assert.Equal(new Vector3(1, 2, 3), la.Offset);
        Assert.Equal((5, "Weapon"), (a.Layer, a.Tag));
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.Position);
        // Muzzle is inactive, yet both "$ref" and Transform.Find reach it: being inactive does not
        // hide an object from path lookups.
        Assert.False(la.Muzzle!.GameObject.ActiveSelf);
        Assert.Equal(1.5f, la.Data.Records[0].Weight);
        Assert.True(prefab.IsTemplate);
        Assert.False(a.IsTemplate);
    }

    [Fact]
    public void ScenesBindReferencesAcrossRootsAndOverridePrefabInstances()
    {
        // Holder comes before Armory in the list but refers into it, so references can only be
        // bound once all the scene's objects exist. Scene paths start with the name of a root
        // object, here the instance's new name.
        _content.Write("scenes/Two.scene.json", """
            { "objects": [
                { "name": "Holder", "components": [ { "$type": "Linker", "Other": { "$ref": "Armory/Barrel" }, "Muzzle": { "$ref": "Armory/Barrel/Muzzle" } } ] },
                { "$prefab": "prefabs/Gun", "name": "Armory", "transform": { "position": [9, 0, 0] },
                  "components": [ { "$type": "Linker", "Count": 99 } ] } ] }
            """);
        using var host = Host();
        host.LoadScene("Two");
        var holder = GameObject.Find("Holder")!.GetComponent<Linker>()!;
        var armory = GameObject.Find("Armory")!;
        Assert.Same(armory.Transform.Find("Barrel")!.GameObject, holder.Other);
        Assert.Same(armory.Transform.Find("Barrel/Muzzle"), holder.Muzzle);
        var gun = armory.GetComponent<Linker>()!;
        // The component entry in the scene changes the Linker the prefab already has: Count
        // becomes 99, while Label and Muzzle, which the entry doesn't mention, keep the prefab's
        // values.
        Assert.Equal(99, gun.Count);
        Assert.Equal("gun", gun.Label);
        Assert.Same(armory.Transform.Find("Barrel/Muzzle"), gun.Muzzle);
        Assert.Equal(new Vector3(9, 0, 0), armory.Transform.Position);
    }

    /// <summary>
    /// Each row holds the file's text, the expected place, the start of the problem text and the
    /// kind. A missing target is reported at the reference that names it. Malformed JSON has no
    /// path to give, so its place is a line number; in that row the trailing comma is allowed, and
    /// it is the text after the closing brace that breaks it.
    /// </summary>
    public static TheoryData<string, string, string, ContentProblemKind> BadFiles => new()
    {
        { """{ "$type": "TestAsset", "Valeu": 1 }""", "$.Valeu", "unknown field 'Valeu' on TestAsset", ContentProblemKind.UnknownName },
        { """{ "$type": "NoSuchType" }""", "$.$type", "unknown type 'NoSuchType'", ContentProblemKind.UnknownName },
        { """{ "$type": "TestAsset", "Value": "seven" }""", "$.Value", "expected a number, found the string \"seven\"", ContentProblemKind.WrongType },
        { """{ "$type": "TestAsset", "Value": 1.5 }""", "$.Value", "expected a whole number, found 1.5", ContentProblemKind.WrongType },
        { """{ "$type": "TestAsset", "Next": { "$asset": "assets/Missing" } }""", "$.Next.$asset", "asset 'assets/Missing' not found (assets/Missing.asset.json)", ContentProblemKind.NotFound },
        { """{ "$type": "TestAsset", "Prefab": { "$prefab": "prefabs/Nope" } }""", "$.Prefab.$prefab", "prefab 'prefabs/Nope' not found (prefabs/Nope.prefab.json)", ContentProblemKind.NotFound },
        { """{ "$type": "TestAsset", "Records": [ { "Name": "a", "Wieght": 2 } ] }""", "$.Records[0].Wieght", "unknown field 'Wieght' on TestRecord", ContentProblemKind.UnknownName },
        { """{ "$type": "TestAsset", "Value": 1, }, }""", "line 1", "is not valid JSON", ContentProblemKind.InvalidJson },
        { """{ "$type": "Linker" }""", "$.$type", "Linker is not a DataAsset", ContentProblemKind.WrongType },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadDataAssetsNameTheFileThePathAndTheKind(string json, string path, string problem, ContentProblemKind kind)
    {
        _content.Write("assets/Bad.asset.json", json);
        using var host = Host();
        var e = Assert.Throws<ContentException>(() => host.Runtime.Content.LoadAsset<TestAsset>("assets/Bad"));
        Assert.Equal("assets/Bad.asset.json", e.File);
        Assert.Equal(path, e.JsonPath);
        // Only the start is compared, which leaves room for further detail after the expected
        // words.
        Assert.StartsWith(problem, e.Problem);
        Assert.StartsWith("assets/Bad.asset.json: ", e.Message);
        Assert.Equal(kind, e.Kind);
    }

    /// <summary>
    /// The rows separate two failures of "$ref" that share a kind: no object at the path, and an
    /// object that lacks the component the field needs. The Y row shows that the path runs down
    /// through children to the exact component.
    /// </summary>
    public static TheoryData<string, string, string, ContentProblemKind> BadPrefabs => new()
    {
        { """{ "name": "X", "components": [ { "$type": "Linker", "Muzzle": { "$ref": "Nowhere" } } ] }""", "$.components[0].Muzzle.$ref", "no object at 'Nowhere'", ContentProblemKind.BadReference },
        { """{ "name": "X", "components": [ { "$type": "Linker", "Self": { "$ref": "Kid" } } ], "children": [ { "name": "Kid" } ] }""", "$.components[0].Self.$ref", "object 'Kid' has no Linker", ContentProblemKind.BadReference },
        { """{ "name": "X", "colour": 3 }""", "$.colour", "unknown object member 'colour'", ContentProblemKind.UnknownName },
        { """{ "name": "X", "layer": 40 }""", "$.layer", "layers run from 0 to 31", ContentProblemKind.OutOfRange },
        { """{ "name": "X", "children": [ { "name": "Y", "components": [ { "$type": "TestAsset" } ] } ] }""", "$.children[0].components[0].$type", "TestAsset is not a Component", ContentProblemKind.WrongType },
        { """{ "name": "X", "components": [ { "$type": "Linker", "Count": true } ] }""", "$.components[0].Count", "expected a number, found true", ContentProblemKind.WrongType },
    };

    [Theory]
    [MemberData(nameof(BadPrefabs))]
    public void BadPrefabsNameTheFileThePathAndTheKind(string json, string path, string problem, ContentProblemKind kind)
    {
        // All rows reuse one file name; that works because each case runs on its own scratch
        // folder.
        _content.Write("prefabs/Bad.prefab.json", json);
        using var host = Host();
        var e = Assert.Throws<ContentException>(() => host.Runtime.Content.LoadPrefab("prefabs/Bad"));
        Assert.Equal(("prefabs/Bad.prefab.json", path, kind), (e.File, e.JsonPath, e.Kind));
        Assert.StartsWith(problem, e.Problem);
    }

    [Fact]
    public void CheckAllReportsEveryBrokenFileAndNothingForGoodOnes()
    {
        using var host = Host();
        // Run on the fixture alone, so a false alarm on the circular references or the commented
        // prefab would show here.
        Assert.Empty(host.Runtime.Content.CheckAll());
        // Three faults of different depth: an unknown field, a reference to a missing asset, and a
        // transition to a state the controller does not list, which is well-formed JSON and fails
        // only when its parts are compared.
        _content.Write("assets/Broken.asset.json", """{ "$type": "TestAsset", "Nope": 1 }""");
        _content.Write("scenes/Broken.scene.json", """{ "objects": [ { "name": "A", "components": [ { "$type": "Linker", "Data": { "$asset": "assets/Gone" } } ] } ] }""");
        _content.Write("assets/Anim.asset.json", """{ "$type": "AnimatorController", "DefaultState": "Idle", "States": [ { "Name": "Idle" } ], "Transitions": [ { "Trigger": "Go", "To": "Nowhere" } ] }""");
        // A fresh host has loaded nothing yet, so its check cannot be answered from what the first
        // host read.
        using var host2 = Host();
        var errors = host2.Runtime.Content.CheckAll();
        // The order is part of the check, and errors[0] below relies on it: problems come sorted
        // by file path.
        Assert.Equal(new[] { "assets/Anim.asset.json", "assets/Broken.asset.json", "scenes/Broken.scene.json" }, errors.Select(e => e.File).ToArray());
        Assert.Contains("Nowhere", errors[0].Message);
        Assert.Equal(("$.Transitions[0].To", ContentProblemKind.Inconsistent), (errors[0].JsonPath, errors[0].Kind));
    }

    [Fact]
    public void OneBrokenFileMetThroughManyReferencesIsOneProblemWithItsPlaces()
    {
        _content.Write("assets/Typo.asset.json", """{ "$type": "TestAsset", "Valeu": 1 }""");
        for (int i = 0; i < 3; i++)
            _content.Write($"prefabs/User{i}.prefab.json", """{ "name": "U", "components": [ { "$type": "Linker", "Data": { "$asset": "assets/Typo" } } ] }""");
        for (int i = 0; i < 2; i++)
            _content.Write($"assets/Ref{i}.asset.json", """{ "$type": "TestAsset", "Prefab": { "$prefab": "prefabs/Gone" } }""");
        using var host = Host();

        var problems = host.Runtime.Content.CheckAll();

        // Six files fail to load here, the typo asset, its three users and the two Ref assets, but
        // they come from only two causes.
        Assert.Equal(2, problems.Count);
        var missing = Assert.Single(problems, p => p.Kind == ContentProblemKind.NotFound);
        // The missing prefab has no file of its own to blame, so the problem names the first asset
        // that refers to it and counts both references as places.
        Assert.Equal(("assets/Ref0.asset.json", "$.Prefab.$prefab", 2), (missing.File, missing.JsonPath, missing.Places));
        var typo = Assert.Single(problems, p => p.Kind == ContentProblemKind.UnknownName);
        // The asset itself, then each of the three prefabs that names it.
        Assert.Equal(("assets/Typo.asset.json", "$.Valeu", 4), (typo.File, typo.JsonPath, typo.Places));
        Assert.EndsWith("(met in 4 places)", typo.Message);
    }

    /// <summary>
    /// Check is not an iterator, so it throws as soon as it is called, before anything is
    /// enumerated.
    /// </summary>
    private sealed class StoppingRule : IContentRule
    {
        public string Rule => "every asset is looked at";
        public IEnumerable<ContentException> Check(ContentStore content) => throw new InvalidOperationException("odd content");
    }

    [Fact]
    public void ARuleThatStopsOnOddContentIsAProblemNotACrash()
    {
        using var host = Host();
        // The fixture's files are good, so this list starts empty and the single problem found
        // below must come from the rule.
        var problems = host.Runtime.Content.CheckAll();

        // The runner adds to the list it is given and turns the exception into an entry that
        // quotes the rule's text, the exception type and its message.
        ContentRuleRunner.Run(host.Runtime.Content, [new StoppingRule()], problems);

        var p = Assert.Single(problems);
        Assert.Equal(ContentProblemKind.Inconsistent, p.Kind);
        Assert.Contains("the rule \"every asset is looked at\" could not be checked: InvalidOperationException: odd content", p.Message);
    }

    [Fact]
    public void ResourcesLoadReadsTheResourcesFolderAndReturnsNullWhenMissing()
    {
        _content.Write("resources/Cfg/Main.asset.json", """{ "$type": "TestAsset", "Value": 3 }""");
        using var host = Host();
        // The path is relative to the resources folder and has no extension: "Cfg/Main" reads
        // resources/Cfg/Main.asset.json.
        Assert.Equal(3, Resources.Load<TestAsset>("Cfg/Main")!.Value);
        Assert.Same(Resources.Load<TestAsset>("Cfg/Main"), Resources.Load<TestAsset>("Cfg/Main"));
        // A missing file gives null here, whereas a missing asset reached by reference is a
        // ContentException.
        Assert.Null(Resources.Load<TestAsset>("Cfg/Other"));
    }
}
