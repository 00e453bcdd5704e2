using System.Collections;
using MergeLine.Engine;
using MergeLine.Services;

namespace Pellix;

/// <summary>
/// Every <see cref="coldownTime"/> seconds of physics steps, asks <see cref="checkUrl"/> with a
/// plain GET; the network counts as available when the request ended without error. Never more
/// than one check at a time.
/// </summary>
public sealed class InternetChecker : SceneScript
{
    public bool IsInternetAvilable { get; private set; }

    private Coroutine? _runningCheck;

    [SerializeField] private float coldownTime = 5f;
    [SerializeField] private float counter;

    /// <summary>A small public page that answers quickly.</summary>
    [SerializeField] private string checkUrl = "";

    [SerializeField] private float timeoutSeconds = 5f;

    public bool IsChecking => _runningCheck is { IsDone: false };

    /// <summary>True once a check has finished; before that, "not available" only means "not known yet".</summary>
    public bool HasResult { get; private set; }

    protected override void Awake()
    {
        if (string.IsNullOrWhiteSpace(checkUrl))
            Log.Warning($"[Pellix SDK] InternetChecker on '{Name}' has no checkUrl; every check will fail");
    }

    protected override void FixedUpdate()
    {
        counter += Time.DeltaTime;
        if (IsChecking || counter < coldownTime) return;
        counter = 0f;
        _runningCheck = StartCoroutine(Check());
    }

    private IEnumerator Check()
    {
        var request = WebRequests.Get(checkUrl, TimeSpan.FromSeconds(Math.Max(0.1f, timeoutSeconds)));
        yield return request;
        IsInternetAvilable = request.Status == TaskStatus.RanToCompletion && !request.Result.IsError;
        HasResult = true;
        _runningCheck = null;
    }
}
