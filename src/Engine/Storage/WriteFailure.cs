namespace MergeLine.Engine;

/// <summary>
/// Keeps a writer that retries on every frame or every save from flooding the log: a failure is
/// reported once, again only when its kind changes (the paths in a message, such as a temporary
/// file's name, do not make it new), and the recovery once. Safe to use from a background writer.
/// </summary>
public sealed class WriteFailure
{
    private readonly object _gate = new();
    private string? _reason;

    /// <summary>True while the last write failed.</summary>
    public bool Failing
    {
        get { lock (_gate) return _reason is not null; }
    }

    /// <summary>Records a failed write; true when it should be reported (the first, or a new reason).</summary>
    public bool Failed(Exception e) => Failed(e.GetType().FullName + ": " + AtomicFile.WithoutPaths(e.Message));

    /// <summary>Records a failure by its reason; true when it should be reported.</summary>
    public bool Failed(string reason)
    {
        lock (_gate)
        {
            if (reason == _reason) return false;
            _reason = reason;
            return true;
        }
    }

    /// <summary>Records a write that worked; true when it ends a failure (report the recovery).</summary>
    public bool Succeeded()
    {
        lock (_gate)
        {
            if (_reason is null) return false;
            _reason = null;
            return true;
        }
    }
}
