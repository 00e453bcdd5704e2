using MergeLine.Engine;

namespace Pellix;

/// <summary>
/// The attribution service's per-app tokens (content/resources/Pellix/Adjust.asset.json): the
/// 12-character app token and the six-character event tokens of the app-open and day-1
/// retention events.
/// </summary>
public sealed class AdjustTokens : DataAsset
{
    public const string ResourcePath = "Pellix/Adjust";

    public string appToken = "";
    public string startAppEventId = "";
    public string retention = "";
}
