using MergeLine.Engine;

namespace Pellix;

/// <summary>Asks the ad mediation for ads once each time the network comes back after a loss (never at start).</summary>
public sealed class DisconnectionAdRequester : SceneScript
{
    [SerializeField] private bool IsAdWasRequestedAfterDisconnect = true;
    private InternetChecker? internetChecker;
    private bool isConnectAfterDisconnect;
    private IMediationAdManager? currentMediationAdManager;

    /// <summary>True while the last finished check found the network.</summary>
    public bool IsConnectAfterDisconnect => isConnectAfterDisconnect;

    protected override void Start()
    {
        internetChecker = GetComponent<InternetChecker>();
        currentMediationAdManager = GetComponent<IMediationAdManager>();
        if (internetChecker is null)
        {
            Log.Error($"[Pellix SDK] DisconnectionAdRequester on '{Name}' needs an InternetChecker on the same object");
            Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        // Until the first check ends nothing was lost, so the first answer never counts as a return.
        if (internetChecker is null || !internetChecker.HasResult) return;
        if (!internetChecker.IsInternetAvilable)
        {
            isConnectAfterDisconnect = false;
            IsAdWasRequestedAfterDisconnect = false;
            return;
        }
        isConnectAfterDisconnect = true;
        if (IsAdWasRequestedAfterDisconnect) return;
        Log.Info("Ads was requested after network connect");
        IsAdWasRequestedAfterDisconnect = true;
        currentMediationAdManager?.RequestAllAds();
    }
}
