using System.Diagnostics.CodeAnalysis;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The client behind a static facade, owned by one engine run: a new run drops the old client
/// (disposing it when it can be) and the next use builds the default again.
/// </summary>
internal sealed class PerRun<T> where T : class
{
    private readonly Func<T> _makeDefault;
    private T? _value;

    public PerRun(Func<T> makeDefault)
    {
        _makeDefault = makeDefault;
        EngineRuntime.RegisterStaticReset(Reset);
    }

    /// <summary>The run's client; setting null goes back to the default.</summary>
    [AllowNull]
    public T Value
    {
        get => _value ??= _makeDefault();
        set
        {
            if (!ReferenceEquals(_value, value)) (_value as IDisposable)?.Dispose();
            _value = value;
        }
    }

    private void Reset() => Value = null;
}
