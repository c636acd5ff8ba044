namespace Pagoda.Engine.Core;

/// <summary>
/// Work that finishes in a later frame: scene loads, bundle loads, web requests.
/// <see cref="IsDone"/> turns true on the main thread; <see cref="Completed"/> fires there.
/// A frame task can yield it to wait for it.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public virtual float Progress { get; protected set; }

    /// <summary>Kept for parity with engine scene loads: false holds a finished load back.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main thread when done; added after completion, it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    /// <summary>Marks the operation done (main thread).</summary>
    protected internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var c = _completed; _completed = null;
        c?.Invoke(this);
    }
}
