/// <summary>
/// The script calls the message channel makes, in the script host's cached call forms. The
/// script host implements it and hands itself to <see cref="NetMgr.ScriptSink"/>. Called on
/// the main thread only, from the channel's per-frame drain or from <see cref="NetMgr.Init"/>.
/// </summary>
public interface INetScriptSink
{
    /// <summary>Calls module.funcName(id, bb); used for every received message no listener takes.</summary>
    void CallLuaNetFun(string module, string funcName, int id, ByteBuffer bb);

    /// <summary>
    /// The same call for a message whose reading buffer covers data[offset..offset+count] with
    /// its cursor at <paramref name="cursor"/>. A host that can hand the bytes to the script
    /// without making the buffer does so. By default the buffer
    /// is made over the bytes and passed as above.
    /// </summary>
    void CallLuaNetFun(string module, string funcName, int id, byte[] data, int offset, int count, int cursor)
        => CallLuaNetFun(module, funcName, id, new ByteBuffer(data, offset, count, cursor));

    /// <summary>Calls module.funcName with the elements of <paramref name="args"/> as separate arguments.</summary>
    void CallLuaFuncSaved(string module, string funcName, params object?[] args);
}
