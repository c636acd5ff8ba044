/*
 * Runs a script host whose Game.lua defines Net.SwitchLog as a counter, then submits "net" to a
 * DebugConsole with a LogCommand beside it and reads the counter back.
 */
using LogSystem;
using Pagoda.Engine.Core;
using Pagoda.Engine.Services;
using Pagoda.Framework.Tests.Script;
using Xunit;

namespace Pagoda.Framework.Tests.Logging;

/// <summary>The console's "net" command reaches the scripts' Net.SwitchLog.</summary>
public sealed class ConsoleNetCommandTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheNetCommandSwitchesTheScriptsNetworkLog()
    {
        // The counter is a Lua global, so Eval can read it; a second call would give 2.
        _f.Script("Lua/FrameWork/Game.lua", "Net = { SwitchLog = function(on) switched = (switched or 0) + 1; return on end } function Main() end");
        _f.Start();
        var console = new GameObject("c").AddComponent<DebugConsole>();
        console.GameObject.AddComponent<LogCommand>();
        _f.Host.Step();
        console.Submit("net");
        Assert.Equal(1.0, _f.Eval("switched"));
    }
}
