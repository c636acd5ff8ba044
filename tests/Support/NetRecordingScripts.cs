namespace Pagoda.Tests.Support;

/// <summary>The channel's script side for tests: records each call, on the main thread.</summary>
internal sealed class NetRecordingScripts : INetScriptSink
{
    public List<(string Module, string Func, int Id, ByteBuffer Body)> Messages { get; } = [];

    public List<(string Module, string Func, object?[] Args)> Calls { get; } = [];

    /// <summary>Runs inside each Net.ReceiveMsg call, as a script body would.</summary>
    public Action<int, ByteBuffer>? OnMessage { get; set; }

    public void CallLuaNetFun(string module, string funcName, int id, ByteBuffer bb)
    {
        Messages.Add((module, funcName, id, bb));
        OnMessage?.Invoke(id, bb);
    }

    public void CallLuaFuncSaved(string module, string funcName, params object?[] args) => Calls.Add((module, funcName, args));

    public IEnumerable<(string Module, string Func, object?[] Args)> CallsOf(string func) => Calls.Where(c => c.Func == func);
}
