/*
 * Checks ModelRenderer from loading to drawing state: sharing of loaded models, errors for broken
 * ones, following an animator's clip, holding the pose while stopped, and flashing on a hit. The
 * constructor writes a Critter prefab with its models and animator states into a scratch folder. A
 * test then opens a host with Host, makes copies with Spawn and advances time with Step, reading
 * the renderer's state after it. Extra content files are written before the host loads them. xUnit
 * makes a new instance of the class for each test case, so the folder is not shared between them.
 */
using System.Numerics;
using System.Text;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Rendering;

public sealed class ModelRendererTests : IDisposable
{
    /// <summary>
    /// Seconds per step, which turns step counts into clip time: 7 steps are 0.35 s, 10 steps 0.5
    /// s.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly ScratchContent _content = new();

    public ModelRendererTests()
    {
        _content.Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        GlbFixture.WriteTo(_content, "models/Critter.glb", GlbFixture.Model(triangles: 40, size: 2f, bones: ["Root", "Body"], clips: [("Walk", 0.5f), ("Spawn", 1.5f)]));
        // Same bones and clips as the full model but 10 triangles instead of 40, so the tests can
        // tell the two apart and still expect a common animation key.
        GlbFixture.WriteTo(_content, "models/Critter_lod.glb", GlbFixture.Model(triangles: 10, size: 2f, bones: ["Root", "Body"], clips: [("Walk", 0.5f), ("Spawn", 1.5f)]));
        // State names and clip lengths repeat those in the .glb files. Change them together, as
        // the tests work out the expected progress from these lengths.
        _content.Write("assets/Critter.asset.json", """
            { "$type": "AnimatorController", "DefaultState": "Walk", "States": [
                { "Name": "Walk", "Loop": true, "Clip": { "Length": 0.5 } },
                { "Name": "Spawn", "Loop": false, "Clip": { "Length": 1.5 } } ] }
            """);
        // Two animators on purpose: the renderer follows the one on the root and stops with the
        // one beside it, so a test can disable either alone. A flash of 0.2 s lasts four steps.
        _content.Write("prefabs/Critter.prefab.json", """
            { "name": "Critter",
              "components": [ { "$type": "Animator", "Controller": { "$asset": "assets/Critter" } } ],
              "children": [
                { "name": "Model", "components": [
                    { "$type": "Animator", "Controller": { "$asset": "assets/Critter" } },
                    { "$type": "ModelRenderer", "Model": { "$model": "models/Critter" }, "Lod": { "$model": "models/Critter_lod" },
                      "Animator": { "$ref": "." }, "StopWith": { "$ref": "Model" },
                      "FlashOn": { "$ref": "Bar" }, "FlashSeconds": 0.2 } ] },
                { "name": "Bar", "components": [ { "$type": "SpriteRenderer" } ] } ] }
            """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The scene is empty, so the registry lists hold nothing but what a test spawns. The caller
    /// disposes the host.
    /// </summary>
    private HeadlessHost Host()
    {
        var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, FrameTime = Frame });
        host.LoadScene("Empty");
        return host;
    }

    /// <summary>
    /// The renderer sits on the child named Model, not on the root; a renamed child would fail here
    /// with a null reference.
    /// </summary>
    private static (GameObject Critter, ModelRenderer Model) Spawn(HeadlessHost host)
    {
        var critter = GameObject.Instantiate(host.Runtime.Content.LoadPrefab("prefabs/Critter"), Vector3.Zero, Quaternion.Identity);
        return (critter, critter.Transform.Find("Model")!.GetComponent<ModelRenderer>()!);
    }

    [Fact]
    public void AModelIsReadOnceAndSharedByEveryCopyThatDrawsIt()
    {
        using var host = Host();
        var (_, a) = Spawn(host);
        var (_, b) = Spawn(host);

        // Compared by reference: equal contents would not prove that the file was loaded once.
        Assert.Same(a.Model, b.Model);
        Assert.Same(host.Runtime.Content.LoadModel("models/Critter"), a.Model);
        var model = a.Model!;
        Assert.Equal(("models/Critter", "models/Critter.glb", 40, 2), (model.Path, model.File, model.Triangles, model.Bones));
        Assert.Equal(["Root", "Body"], model.BoneNames);
        Assert.Equal([new ModelClip("Walk", 0.5f), new ModelClip("Spawn", 1.5f)], model.Clips);
        Assert.Equal((new Vector3(-1, 0, -1), new Vector3(1, 2, 1)), (model.BoundsMin, model.BoundsMax));
        Assert.Equal(10, a.Lod!.Triangles);
        // Same skeleton, same clips: the window loads their animations once for both.
        Assert.NotNull(model.AnimationKey);
        Assert.Equal(model.AnimationKey, a.Lod.AnimationKey);
        // The renderers are listed in the order they were spawned.
        Assert.Equal(new[] { a, b }, host.Runtime.Rendering.ModelRenderers);
    }

    /// <summary>
    /// Each variant differs from Critter in one respect, a bone name or a clip length of 0.6 s
    /// instead of 0.5 s, so a key that ignored either would fail. A model with neither bones nor
    /// clips has no key.
    /// </summary>
    [Fact]
    public void ModelsOfOtherSkeletonsOrClipsDoNotShareTheirAnimations()
    {
        GlbFixture.WriteTo(_content, "models/OtherBones.glb", GlbFixture.Model(40, 2f, bones: ["Root", "Head"], clips: [("Walk", 0.5f), ("Spawn", 1.5f)]));
        GlbFixture.WriteTo(_content, "models/OtherClips.glb", GlbFixture.Model(40, 2f, bones: ["Root", "Body"], clips: [("Walk", 0.6f), ("Spawn", 1.5f)]));
        GlbFixture.WriteTo(_content, "models/Static.glb", GlbFixture.Model(12));
        using var host = Host();
        var store = host.Runtime.Content;
        var key = store.LoadModel("models/Critter").AnimationKey;

        Assert.NotEqual(key, store.LoadModel("models/OtherBones").AnimationKey);
        Assert.NotEqual(key, store.LoadModel("models/OtherClips").AnimationKey);
        Assert.Null(store.LoadModel("models/Static").AnimationKey);
    }

    /// <summary>
    /// Each row holds the breakage, the JSON path to blame, the start of the message and the kind.
    /// The breakage names must match the switch in the test below, which throws on an unknown one.
    /// Messages are compared by their start, so "it says it is" can leave out the byte counts that
    /// follow. The path ends in $model when the reference itself is at fault, and at the field when
    /// its value is not a reference.
    /// </summary>
    public static TheoryData<string, string, string, ContentProblemKind> BadModels => new()
    {
        { "missing", "$.components[0].Model.$model", "model 'models/Bad' not found (models/Bad.glb)", ContentProblemKind.NotFound },
        { "text", "$.components[0].Model.$model", "model 'models/Bad' (models/Bad.glb) is not a model the game can draw: it does not start like a glTF binary (.glb) file", ContentProblemKind.WrongType },
        { "version 1", "$.components[0].Model.$model", "model 'models/Bad' (models/Bad.glb) is not a model the game can draw: it is glTF version 1; the game reads version 2", ContentProblemKind.WrongType },
        { "cut short", "$.components[0].Model.$model", "model 'models/Bad' (models/Bad.glb) is not a model the game can draw: it says it is", ContentProblemKind.WrongType },
        { "bad json", "$.components[0].Model.$model", "model 'models/Bad' (models/Bad.glb) is not a model the game can draw: its JSON chunk is not valid JSON", ContentProblemKind.WrongType },
        { "no mesh", "$.components[0].Model.$model", "model 'models/Bad' (models/Bad.glb) is not a model the game can draw: it holds no mesh to draw", ContentProblemKind.WrongType },
        { "a path", "$.components[0].Model", "a model field takes {\"$model\": \"models/...\"}", ContentProblemKind.WrongType },
        { "a model for an animator", "$.components[0].Animator.$model", "$model gives a 3D model, but the field is a Animator", ContentProblemKind.WrongType },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void ABrokenModelIsAContentProblemAtTheFieldThatNamesIt(string breakage, string path, string problem, ContentProblemKind kind)
    {
        var good = GlbFixture.Model(12);
        // Null means no file is written. For the animator row this also shows that the field's
        // type is judged first: the model does not exist, yet the expected kind is WrongType and
        // not NotFound.
        byte[]? file = breakage switch
        {
            "missing" or "a path" or "a model for an animator" => null,
            "text" => Encoding.UTF8.GetBytes("{ \"asset\": { \"version\": \"2.0\" } }"),
            "version 1" => GlbFixture.Pack(Encoding.UTF8.GetBytes("{}"), [], version: 1),
            "cut short" => good[..(good.Length - 16)],
            "bad json" => GlbFixture.Pack(Encoding.UTF8.GetBytes("{ \"meshes\": [ "), []),
            "no mesh" => GlbFixture.Pack(Encoding.UTF8.GetBytes("{ \"asset\": { \"version\": \"2.0\" } }"), []),
            _ => throw new ArgumentOutOfRangeException(nameof(breakage), breakage, null),
        };
        if (file is not null) GlbFixture.WriteTo(_content, "models/Bad.glb", file);
        // Breaks the prefab's field in two cases; the others keep a well-formed reference, so the
        // fault lies in the model file.
        var field = breakage switch
        {
            "a path" => "\"Model\": \"models/Bad\"",
            "a model for an animator" => "\"Animator\": { \"$model\": \"models/Bad\" }",
            _ => "\"Model\": { \"$model\": \"models/Bad\" }",
        };
        // With two dollar signs, single braces are literal JSON and the doubled ones insert the
        // field.
        _content.Write("prefabs/Bad.prefab.json", $$"""{ "name": "X", "components": [ { "$type": "ModelRenderer", {{field}} } ] }""");
        using var host = Host();

        var e = Assert.Throws<ContentException>(() => host.Runtime.Content.LoadPrefab("prefabs/Bad"));

        Assert.Equal(("prefabs/Bad.prefab.json", path, kind), (e.File, e.JsonPath, e.Kind));
        Assert.StartsWith(problem, e.Problem);
    }

    /// <summary>
    /// The expected progress is the time in the state divided by the clip's length: 0.35 / 0.5 =
    /// 0.7, then after the wrap (0.55 - 0.5) / 0.5 = 0.1.
    /// </summary>
    [Fact]
    public void TheModelPlaysTheClipOfItsAnimatorsStateAtTheSamePointOfIt()
    {
        using var host = Host();
        var (critter, model) = Spawn(host);
        var animator = critter.GetComponent<Animator>()!;

        host.Step(7); // 0.35 s into the looping half-second Walk
        Assert.Equal("Walk", model.Clip);
        Assert.Equal(0.35f / 0.5f, model.ClipProgress, 3);
        host.Step(4); // 0.55 s: past its end, so round again
        Assert.Equal(0.05f / 0.5f, model.ClipProgress, 3);

        animator.Play("Spawn");
        host.Step(10);
        Assert.Equal(("Spawn", 0.5f / 1.5f), (model.Clip, model.ClipProgress), new NearPose());
        // 50 steps in all since Play, 2.5 s against a 1.5 s clip, so progress has been held at 1.
        // Reaching the end is not the same as being stopped.
        host.Step(40); // Spawn does not loop: the model stays at its end
        Assert.Equal(("Spawn", 1f), (model.Clip, model.ClipProgress), new NearPose());
        Assert.False(model.IsStopped);
    }

    /// <summary>
    /// Runs once with the followed animator disabled and once with the StopWith one; either must
    /// freeze the model.
    /// </summary>
    [Theory]
    [InlineData("its own animator")]
    [InlineData("StopWith")]
    public void WhileItsAnimatorIsDisabledTheModelKeepsItsPoseAndLooksStopped(string disabled)
    {
        using var host = Host();
        var (critter, model) = Spawn(host);
        var followed = critter.GetComponent<Animator>()!;
        var stopper = disabled == "StopWith" ? critter.Transform.Find("Model")!.GetComponent<Animator>()! : followed;
        var place = (critter.Transform.Position, critter.Transform.Rotation, model.Transform.LocalPosition);
        host.Step(3);
        // About 0.15 / 0.5 = 0.3. Five more steps would move a running clip on, so an unchanged
        // value proves the hold.
        float held = model.ClipProgress;

        stopper.Enabled = false;
        host.Step(5);

        Assert.True(model.IsStopped);
        // Compared exactly, without NearPose: a held pose must not drift at all.
        Assert.Equal(("Walk", held), (model.Clip, model.ClipProgress));
        // Drawing only: the object stays where it stood.
        Assert.Equal(place, (critter.Transform.Position, critter.Transform.Rotation, model.Transform.LocalPosition));

        stopper.Enabled = true;
        host.Step(2);
        Assert.False(model.IsStopped);
        // Checks that the clip moves again, not where it resumes.
        Assert.NotEqual(held, model.ClipProgress);
    }

    /// <summary>
    /// The flash starts at 1 on a fall and fades evenly over FlashSeconds: two steps are 0.1 of 0.2
    /// s and leave 0.5, four leave 0.
    /// </summary>
    [Fact]
    public void AFallingFillFlashesTheModelForItsFlashSeconds()
    {
        using var host = Host();
        var (critter, model) = Spawn(host);
        var bar = critter.Transform.Find("Bar")!.GetComponent<SpriteRenderer>()!;
        var block = new MaterialPropertyBlock();
        host.Step(2);
        Assert.Equal(0f, model.Flash);

        // The first fill ever set already counts as a fall, so a bar without one is taken as
        // fuller than 0.6.
        block.SetFloat("_Fill", 0.6f);
        bar.SetPropertyBlock(block);
        host.Step();
        Assert.Equal(1f, model.Flash);
        host.Step(2); // 0.1 of its 0.2 s
        Assert.Equal(0.5f, model.Flash, 3);
        host.Step(2);
        Assert.Equal(0f, model.Flash, 4);

        // A bar that fills up again (a fresh enemy from a pool, a heal) is no hit.
        block.SetFloat("_Fill", 0.9f);
        bar.SetPropertyBlock(block);
        host.Step();
        Assert.Equal(0f, model.Flash);
        // Falls from the 0.9 just set, which shows that the rise, though it gave no flash, became
        // the new level to compare with.
        block.SetFloat("_Fill", 0.2f);
        bar.SetPropertyBlock(block);
        host.Step();
        Assert.Equal(1f, model.Flash);
    }

    /// <summary>
    /// Compares clip names exactly and progress within 0.001, since summed frame times do not land
    /// on exact fractions. The hash uses the name alone, so two pairs that count as equal also hash
    /// alike.
    /// </summary>
    private sealed class NearPose : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) x, (string, float) y) => x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) < 1e-3f;
        public int GetHashCode((string, float) obj) => obj.Item1.GetHashCode();
    }
}
