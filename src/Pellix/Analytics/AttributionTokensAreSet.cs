using MergeLine.Engine;

namespace Pellix;

/// <summary>The app-open event is sent at every start: an empty token stops the start-up scene.</summary>
public sealed class AttributionTokensAreSet : IContentRule
{
    public string Rule => "the attribution tokens (appToken, startAppEventId, retention) are not empty";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        foreach (var (tokens, at) in content.LoadedAssetsOf<AdjustTokens>())
        {
            // Named by place only: a token is a per-app secret and stays out of the output.
            foreach (var (name, value) in new[] { (nameof(AdjustTokens.appToken), tokens.appToken), (nameof(AdjustTokens.startAppEventId), tokens.startAppEventId), (nameof(AdjustTokens.retention), tokens.retention) })
                if (string.IsNullOrWhiteSpace(value))
                    yield return new ContentException(ContentProblemKind.Empty, at.File, at.Member(name), "is empty: the attribution service needs this token");
        }
    }
}
