using MergeLine.Engine;

namespace MergeLine.ContentRules;

/// <summary>
/// How heavy the content's models may be (content/assets/config/ModelBudget): the window draws
/// every one of them each frame on machines without a graphics card, so each has a ceiling.
/// </summary>
public sealed class ModelBudget : DataAsset
{
    /// <summary>Most triangles in one model file.</summary>
    public int Triangles;

    /// <summary>Most triangles in a low-detail twin (a ModelRenderer's Lod).</summary>
    public int LodTriangles;

    /// <summary>Most bones in a skinned model: the skinning shader holds this many matrices.</summary>
    public int Bones;

    /// <summary>Models that may be heavier, by the start of their path; the first that fits counts.</summary>
    public List<ModelAllowance> Allowances = new();

    /// <summary>The full model's ceiling for the model at <paramref name="path"/>.</summary>
    public int TrianglesFor(string path)
    {
        foreach (var a in Allowances)
            if (a is not null && path.StartsWith(a.Models, StringComparison.Ordinal)) return a.Triangles;
        return Triangles;
    }

    protected override void Validate(string file, ContentStore content)
    {
        Positive(file, "$." + nameof(Triangles), Triangles);
        Positive(file, "$." + nameof(LodTriangles), LodTriangles);
        Positive(file, "$." + nameof(Bones), Bones);
        for (int i = 0; i < Allowances.Count; i++)
        {
            var a = Allowances[i];
            var at = $"$.{nameof(Allowances)}[{i}]";
            if (a is null) throw new ContentException(ContentProblemKind.Empty, file, at, "is null: an allowance names Models (the start of their path) and Triangles");
            if (a.Models.Length == 0) throw new ContentException(ContentProblemKind.Empty, file, at + "." + nameof(ModelAllowance.Models), "is empty: it would fit every model");
            Positive(file, at + "." + nameof(ModelAllowance.Triangles), a.Triangles);
        }
    }

    private static void Positive(string file, string path, int value)
    {
        if (value <= 0) throw new ContentException(ContentProblemKind.OutOfRange, file, path, $"is {value}, but must be a positive whole number");
    }
}

/// <summary>A larger triangle ceiling for the models whose path starts with <see cref="Models"/>.</summary>
public sealed class ModelAllowance
{
    public string Models = "";
    public int Triangles;
}
