/// <summary>
/// The script calls the message channel makes, in the script host's cached call forms. The
/// script host implements it and hands itself to <see cref="NetMgr.ScriptSink"/>. Called on
/// the main thread only, from the channel's per-frame drain or from <see cref="NetMgr.Init"/>.
/// </summary>
public interface INetScriptSink
{
    /// <summary>Calls module.funcName(id, bb); used for every received message no listener takes.</summary>
    void CallLuaNetFun(string module, string funcName, int id, ByteBuffer bb);

    /// <summary>Calls module.funcName with the elements of <paramref name="args"/> as separate arguments.</summary>
    void CallLuaFuncSaved(string module, string funcName, params object?[] args);
}
