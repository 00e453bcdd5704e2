namespace MergeLine.Engine;

/// <summary>
/// The states an <see cref="Animator"/> can be in and the trigger transitions between them
/// (content/assets/anim/*.asset.json). Loaded once and shared by every animator that names it.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    /// <summary>The state an animator enters when it is enabled; the first state when empty.</summary>
    public string DefaultState = "";
    public List<AnimatorState> States = new();

    /// <summary>Checked in order every frame; the first whose trigger is set and whose From matches fires.</summary>
    public List<AnimatorTransition> Transitions = new();

    private CompiledController? _compiled;

    /// <summary>Everything wrong with this controller (unknown states, bad curves...), as designer-readable lines.</summary>
    public IReadOnlyList<string> Validate() => Compiled.Problems;

    /// <summary>The problems of <see cref="Validate"/> as content problems, for the content check.</summary>
    public IReadOnlyList<ContentException> Faults => Compiled.Faults;

    // Built on first use and kept: controllers are designer data and do not change while the game runs.
    internal CompiledController Compiled => _compiled ??= CompiledController.Build(this);

    internal string Describe() => AssetPath.Length > 0 ? AssetPath + ContentStore.AssetExt : "animator controller (built in code)";
}
