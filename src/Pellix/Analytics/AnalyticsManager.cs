using MergeLine.Engine;

namespace Pellix;

/// <summary>Starts the outside services in a fixed order: attribution, analytics, social measurement.</summary>
public static class AnalyticsManager
{
    private static List<IAnalyticsProvider>? _analyticsProviders;

    public static GameGenre GameGenre
    {
        get => Genre.Value;
        set => Genre.Value = value;
    }

    // Each engine run starts from the default genre.
    private static readonly RunState<GameGenre> Genre = new(static () => GameGenre.Hypercasual);

    private static List<IAnalyticsProvider> Providers => _analyticsProviders ??= new List<IAnalyticsProvider>
    {
        new AdjustAnalyticsProvider(),
        new GameAnalyticsProvider(),
        new FacebookAnalyticsProvider(),
    };

    public static void Initialize(PellixSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var provider in Providers) provider.Initialize();
        GameGenre = settings.gameGenre;
    }
}
