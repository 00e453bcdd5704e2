using MergeLine.Engine;
using MergeLine.Services;

namespace Pellix;

/// <summary>
/// The attribution service's configuration. The tokens are per-app settings read from the
/// resource "Pellix/Adjust"; the environment is always production.
/// </summary>
public static class AdjustConstants
{
    public static string AppToken => Tokens.appToken;
    public static AttributionEnvironment Environment => AttributionEnvironment.Production;
    public static string StartAppEventId => Tokens.startAppEventId;
    public static string Retention => Tokens.retention;

    private static AdjustTokens Tokens =>
        Resources.Load<AdjustTokens>(AdjustTokens.ResourcePath)
        ?? throw new InvalidOperationException($"[Pellix SDK] Cannot find the Adjust tokens file (content/resources/{AdjustTokens.ResourcePath}{ContentStore.AssetExt}).");
}
