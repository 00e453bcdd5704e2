/*
 * Holds the state of building one content file. The store sets PrefabRoot, or fills SceneRoots,
 * before it calls BindPending, so a queued $ref can reach an object written later in the same
 * file. ResolveRef searches under PrefabRoot when it is set, else by root name in SceneRoots; a
 * context with neither resolves nothing.
 */
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>One file being built: where its objects are, and the component fields still to bind once the tree is whole.</summary>
internal sealed class BindContext
{
    public BindContext(ContentStore store, string file) { Store = store; File = file; }
    public ContentStore Store { get; }
    public string File { get; }
    public bool Template { get; init; }
    public GameObject? PrefabRoot { get; set; }
    public List<GameObject>? SceneRoots { get; init; }
    public List<(object target, JsonElement el, string path)> Pending { get; } = new();

    public void BindPending()
    {
        foreach (var (target, el, path) in Pending)
            FieldBinding.BindMembers(target, el, path, this, skipTypeKey: true);
    }

    public GameObject? ResolveRef(string refPath)
    {
        refPath = refPath.Trim();
        if (PrefabRoot is not null)
        {
            if (refPath is "" or ".") return PrefabRoot;
            return PrefabRoot.Transform.Find(refPath)?.GameObject;
        }
        if (SceneRoots is null) return null;
        var parts = refPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        // Roots may share a name, so a failed search moves on: for "A/B/C", a root A without B/C
        // is passed over and a later A is tried.
        foreach (var root in SceneRoots)
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var found = root.Transform.Find(parts[1]);
            if (found is not null) return found.GameObject;
        }
        return null;
    }
}
