namespace Pellix;

/// <summary>An ad-mediation component on the connectivity object; nothing in this game implements it.</summary>
public interface IMediationAdManager
{
    void RequestAllAds();
}
