/*
 * Forwards static calls to the ISocialClient held in a RunState, whose factory makes a
 * LocalSocialClient. IsInitialized and Initialize go through Client on each call, so a client set
 * there is used from the next call on.
 */
using System.Diagnostics.CodeAnalysis;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>The social-measurement service facade; each engine run starts with <see cref="LocalSocialClient"/>.</summary>
public static class SocialMeasurement
{
    private static readonly RunState<ISocialClient> Current = new(() => new LocalSocialClient());

    [AllowNull]
    public static ISocialClient Client
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public static bool IsInitialized => Client.IsInitialized;

    public static void Initialize(Action? onInitComplete = null, Action<bool>? onHide = null, string? authResponse = null) =>
        Client.Initialize(onInitComplete, onHide, authResponse);
}
