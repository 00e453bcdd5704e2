using System.Collections;
using System.Globalization;
using MergeLine.Engine;

namespace Pellix;

/// <summary>
/// The package's root object: checks it stands at the root, loads the settings, stays alive across
/// scenes as the one instance and runs the start-up sequence; starts attribution again whenever the
/// app returns to the foreground.
/// </summary>
public sealed class PellixInternalBehaviour : SceneScript
{
    public const string InitializedMessage = "[Pellix SDK] PellixSDK initialized!";

    /// <summary>The one live package object of this run, if any.</summary>
    public static PellixInternalBehaviour? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    private static readonly RunState<PellixInternalBehaviour?> Live = new(static () => null);

    [NonSerialized] public PellixSettings? settings;

    protected override void Awake()
    {
        if (!ReferenceEquals(Transform.Root, Transform))
        {
            Log.Error("[Pellix SDK] Pellix prefab must be at the Root level.");
            return;
        }
        settings = PellixSettings.Load();
        if (settings is null)
        {
            Log.Error("[Pellix SDK] Cannot find Pellix settings file.");
            return;
        }
        if (Instance is { IsDestroyed: false } && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
        StartCoroutine(StartupSequence(settings));
    }

    private IEnumerator StartupSequence(PellixSettings s)
    {
        Settings.Load();
        yield return IDFATracking.RequestAuthorization();
        AnalyticsManager.Initialize(s);
        yield return SetUpNotifications(s);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}>{3}</color>", (byte)0, (byte)255, (byte)0, InitializedMessage));
    }

    private IEnumerator SetUpNotifications(PellixSettings s)
    {
        var controller = NotificationController.instance;
        var time = s.pushNotificationTime ?? "";
        if (controller is null || time.ToLowerInvariant() == "skip")
        {
            yield return null;
            yield break;
        }
        // A bad time in the settings must not keep the package from starting: report it, skip the reminders.
        string? problem = null;
        try { NotificationController.SetNotificationTime(time); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException) { problem = e.Message; }
        if (problem is not null)
        {
            Log.Error("[Pellix SDK] " + problem);
            yield return null;
            yield break;
        }
        // Its own routine, so an error inside it ends only the notification set-up.
        yield return StartCoroutine(controller.RegisterNotifications());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !ReferenceEquals(Instance, this)) return;
        AdjustWrapper.StartAdjust();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
