/*
 * Goes through the placed ModelRenderers and yields problems as the caller enumerates. For each
 * one the model must be set, then the low-detail twin's bones are compared with the model's, and
 * last the controller's state names are looked up as clips in both files. A missing model ends the
 * checks for that renderer, since the later steps read it.
 */
using MergeLine.Engine;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>
/// A model plays the clip named by its animator's state; a state without its clip leaves the model
/// frozen in its rest pose. The low-detail twin is drawn in the model's place, so it poses the same way.
/// </summary>
public sealed class ModelsPlayTheirAnimatorsStates : IContentRule
{
    public string Rule => "every ModelRenderer names a model; one with an Animator has a clip named like each of its controller's states, and its Lod has the model's bones and those clips too";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        foreach (var (r, at) in ModelRenderers(content))
        {
            if (r.Model is not { } model)
            {
                yield return Problem(ContentProblemKind.Missing, at, nameof(ModelRenderer.Model), "is not set: the renderer would draw nothing ({\"$model\": \"models/...\"})");
                continue;
            }
            // SequenceEqual compares order as well as names, so the same bones in another order
            // are reported too. It comes before the Animator test, so a renderer without an
            // Animator has its twin compared as well.
            if (r.Lod is { } lod && !lod.BoneNames.SequenceEqual(model.BoneNames))
                yield return Problem(ContentProblemKind.Inconsistent, at, nameof(ModelRenderer.Lod),
                    $"{lod.File} has other bones than {model.File} ({Bones(lod)} against {Bones(model)}): it would not pose like it");
            if (r.Animator?.Controller is not { } controller) continue;
            foreach (var (member, file) in new[] { (nameof(ModelRenderer.Model), model), (nameof(ModelRenderer.Lod), r.Lod) })
            {
                if (file is null) continue;
                // All states without a clip go into one problem per file: states Idle and Run
                // against a file with only Idle give a single problem naming 'Run'.
                var missing = controller.States.Where(s => s is not null && !file.HasClip(s.Name)).Select(s => $"'{s.Name}'").ToList();
                if (missing.Count == 0) continue;
                var has = file.Clips.Count == 0 ? "it has no clips" : "its clips are " + string.Join(", ", file.Clips.Select(c => $"'{c.Name}'"));
                yield return Problem(ContentProblemKind.Missing, at, member,
                    $"{file.File} has no clip {string.Join(", ", missing)} for the {(missing.Count == 1 ? "state" : "states")} of {controller.AssetPath}{ContentStore.AssetExt} ({has})");
            }
        }
    }

    private static string Bones(ModelFile model) => model.Bones == 0 ? "none" : $"{model.Bones}: {string.Join(", ", model.BoneNames)}";
}
