/*
 * Genre values for the package settings; Hypercasual is the default there and in AnalyticsManager.
 */
namespace Pellix;

public enum GameGenre
{
    Hypercasual = 0,
    Idle = 1,
}
