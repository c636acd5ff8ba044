namespace Pagoda.Engine.Core;

/// <summary>
/// One handler on <see cref="Log.MessageLogged"/> that is added at most once however often it
/// is started, and taken off only if it was added: for behaviours that listen to the log while
/// they are enabled (or alive).
/// </summary>
public sealed class LogListener(Action<string, string, LogType> handler)
{
    private bool _listening;

    public bool Listening => _listening;

    public void Start()
    {
        if (_listening) return;
        Log.MessageLogged += handler;
        _listening = true;
    }

    public void Stop()
    {
        if (!_listening) return;
        Log.MessageLogged -= handler;
        _listening = false;
    }
}
