using System.Numerics;
using System.Runtime.InteropServices;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop.Rendering;

/// <summary>A model raylib loaded, with the clips it plays (shared by every model of its skeleton).</summary>
internal sealed unsafe class LoadedModel
{
    public LoadedModel(Model model, ModelClips? clips)
    {
        Model = model;
        Clips = clips;
    }

    public Model Model { get; }
    public ModelClips? Clips { get; }

    /// <summary>A number of its own, for telling the shadow map's casters apart.</summary>
    public int Id { get; init; }

    /// <summary>The clip the renderer's animator names, or -1 when this model has no such clip.</summary>
    public int ClipIndex(ModelRenderer r) => Clips is null || r.Clip.Length == 0 ? -1 : Clips.IndexOf(r.Clip);

    /// <summary>The frame of the renderer's clip that its animator has reached.</summary>
    public int FrameOf(ModelRenderer r)
    {
        int clip = ClipIndex(r);
        return clip < 0 ? 0 : Clips!.Frame(clip, r.ClipProgress);
    }

    /// <summary>
    /// Poses the skeleton at a frame of a clip (none: the rest pose) for the next draw of this model:
    /// every copy of the model shares one set of bone matrices, so each draw poses it anew.
    /// </summary>
    public void Pose(int clip, int frame, bool gpuSkinning)
    {
        if (Clips is null) return;
        if (clip >= 0)
        {
            var animation = Clips.Animations[clip];
            if (gpuSkinning) Raylib.UpdateModelAnimationBones(Model, animation, frame);
            else Raylib.UpdateModelAnimation(Model, animation, frame);
            return;
        }
        if (!gpuSkinning) return;
        for (int m = 0; m < Model.MeshCount; m++)
        {
            var mesh = Model.Meshes[m];
            for (int b = 0; b < mesh.BoneCount && mesh.BoneMatrices is not null; b++) mesh.BoneMatrices[b] = Matrix4x4.Identity;
        }
    }
}

/// <summary>The clips of a skeleton, loaded once by raylib and shared by every model that has that skeleton.</summary>
internal sealed unsafe class ModelClips
{
    private readonly string[] _names;

    public ModelClips(ModelAnimation* animations, int count)
    {
        Animations = animations;
        Count = count;
        _names = new string[count];
        for (int i = 0; i < count; i++) _names[i] = Marshal.PtrToStringUTF8((nint)animations[i].Name) ?? "";
    }

    public ModelAnimation* Animations { get; }
    public int Count { get; }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _names.Length; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The frame of a clip at a point of it (0..1): raylib samples a clip in fixed steps, the last one at its end.</summary>
    public int Frame(int clip, float progress)
    {
        int frames = Animations[clip].FrameCount;
        if (frames <= 1 || !float.IsFinite(progress)) return 0;
        return Math.Clamp((int)(progress * frames), 0, frames - 1);
    }
}

/// <summary>
/// The content's models as raylib holds them: each file loaded once on first draw, and the clips of
/// each skeleton once for all the models that share it (every grade of an enemy family and its
/// low-detail twin). A file raylib cannot load is logged once and not drawn.
/// </summary>
internal sealed unsafe class ModelLibrary : IDisposable
{
    private readonly string _root;
    private readonly Action<string> _warn;
    private readonly Dictionary<ModelFile, LoadedModel?> _models = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, ModelClips> _clips = new(StringComparer.Ordinal);
    private readonly List<ModelClips> _ownClips = [];

    public ModelLibrary(string contentRoot, Action<string> warn)
    {
        _root = contentRoot;
        _warn = warn;
    }

    public int Count => _models.Count;

    public LoadedModel? Get(ModelFile file)
    {
        if (_models.TryGetValue(file, out var loaded)) return loaded;
        loaded = Load(file);
        _models[file] = loaded;
        return loaded;
    }

    private LoadedModel? Load(ModelFile file)
    {
        var full = Path.Combine(_root, file.File);
        var model = Raylib.LoadModel(full);
        // raylib answers a file it cannot read with an empty stand-in mesh.
        bool drawable = false;
        for (int i = 0; i < model.MeshCount; i++) drawable |= model.Meshes[i].VertexCount > 0;
        if (!drawable)
        {
            _warn($"The model {file.File} could not be loaded for drawing; it is left out.");
            Raylib.UnloadModel(model);
            return null;
        }
        return new LoadedModel(model, ClipsFor(file, model)) { Id = _models.Count + 1 };
    }

    private ModelClips? ClipsFor(ModelFile file, Model model)
    {
        var key = file.AnimationKey;
        if (key is null) return null;
        if (_clips.TryGetValue(key, out var shared) && shared.Count > 0 && Raylib.IsModelAnimationValid(model, shared.Animations[0])) return shared;
        int count = 0;
        var animations = Raylib.LoadModelAnimations(Path.Combine(_root, file.File), ref count);
        if (animations is null || count == 0)
        {
            _warn($"The clips of {file.File} could not be loaded; it is drawn in its rest pose.");
            return null;
        }
        var clips = new ModelClips(animations, count);
        _ownClips.Add(clips);
        _clips.TryAdd(key, clips);
        return clips;
    }

    public void Dispose()
    {
        foreach (var loaded in _models.Values)
            if (loaded is not null) Raylib.UnloadModel(loaded.Model);
        foreach (var clips in _ownClips) Raylib.UnloadModelAnimations(clips.Animations, clips.Count);
        _models.Clear();
        _clips.Clear();
        _ownClips.Clear();
    }
}
