namespace MergeLine.Engine;

/// <summary>
/// Base of designer data files (*.asset.json). An asset is loaded once per path and shared, so
/// two references to one file are the same object.
/// </summary>
public abstract class DataAsset
{
    /// <summary>Content path without extension, such as "assets/towers/Tower1".</summary>
    [NonSerialized] public string AssetPath = "";

    public override string ToString() => $"{GetType().Name} '{AssetPath}'";
}
