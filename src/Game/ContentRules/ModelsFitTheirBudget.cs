using MergeLine.Engine;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>
/// The window draws every model each frame, on the software renderer too: each model the content
/// names stays under the ceilings of the one ModelBudget asset, a low-detail twin under the lower one.
/// </summary>
public sealed class ModelsFitTheirBudget : IContentRule
{
    public string Rule => "every model a ModelRenderer names stays within the ModelBudget asset: its triangles (a Lod's within LodTriangles) and its bones";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        var renderers = ModelRenderers(content);
        var budgets = content.LoadedAssetsOf<ModelBudget>();
        if (renderers.Count == 0) yield break;
        if (budgets.Count == 0)
        {
            yield return Problem(ContentProblemKind.Missing, renderers[0].At, nameof(ModelRenderer.Model),
                "no ModelBudget asset sets the models' ceilings: add one (assets/config/ModelBudget: Triangles, LodTriangles, Bones)");
            yield break;
        }
        var (budget, at) = budgets[0];
        foreach (var (_, where) in budgets.Skip(1))
            yield return Problem(ContentProblemKind.Inconsistent, where, "", $"is a second ModelBudget; the check reads only '{budget.AssetPath}'");

        // Each model once: as a low-detail twin if any renderer uses it as one.
        var asLod = new Dictionary<ModelFile, bool>(ReferenceEqualityComparer.Instance);
        foreach (var (r, _) in renderers)
        {
            if (r.Model is { } model) asLod.TryAdd(model, false);
            if (r.Lod is { } lod) asLod[lod] = true;
        }
        foreach (var (model, lod) in asLod.OrderBy(m => m.Key.Path, StringComparer.Ordinal))
        {
            int ceiling = lod ? budget.LodTriangles : budget.TrianglesFor(model.Path);
            if (model.Triangles > ceiling)
                yield return Problem(ContentProblemKind.OutOfRange, model.File, "$.meshes",
                    $"has {model.Triangles} triangles, over the {(lod ? "low-detail " : "")}budget of {ceiling} in {at.File}");
            if (model.Bones > budget.Bones)
                yield return Problem(ContentProblemKind.OutOfRange, model.File, "$.skins",
                    $"has {model.Bones} bones, over the budget of {budget.Bones} in {at.File}");
        }
    }
}
