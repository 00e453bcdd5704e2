namespace MergeLine.Engine;

/// <summary>
/// Base of designer data files (*.asset.json). An asset is loaded once per path and shared, so
/// two references to one file are the same object.
/// </summary>
public abstract class DataAsset
{
    /// <summary>Content path without extension, such as "assets/towers/Tower1".</summary>
    [NonSerialized] public string AssetPath = "";

    /// <summary>
    /// Checks what binding field by field cannot see (a polygon of two corners), once the fields are
    /// set; a fault is a <see cref="ContentException"/> naming <paramref name="file"/> and the JSON path.
    /// </summary>
    protected internal virtual void Validate(string file, ContentStore content) { }

    public override string ToString() => $"{GetType().Name} '{AssetPath}'";
}
