/*
 * Runs short Lua snippets against a started script host and checks what crosses the binding in
 * each direction: printed text, callbacks, value types, object identity, types and errors. The
 * constructor supplies a minimal Game.lua and starts the host, after which Run() executes code in
 * that same Lua state and Eval reads globals back. Anything a later call has to see is therefore a
 * Lua global, such as clicks, done or tweened. Lua numbers return as doubles, which is why whole
 * numbers are compared as 1.0 or 3.0.
 */
using LogSystem;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Lua;
using Xunit;

namespace Pagoda.Framework.Tests.Script;

[Collection(NetEngineCollection.Name)]
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    public ScriptSurfaceTests()
    {
        // Main is empty, so start-up builds no screen, and clicks starts at 0 for the button test.
        _f.Script("Lua/FrameWork/Game.lua", "clicks = 0 function Main() end");
        _f.Start();
    }

    public void Dispose()
    {
        FileLog.FlushAndCloseLogWriter();
        _f.Dispose();
    }

    private object?[] Run(string code) => _f.Lua.DoString(code);

    [Fact]
    public void Print_joins_its_arguments_into_one_line_of_the_file_log()
    {
        LogDebug.Init();
        // The script returns the table and function addresses in the form print uses: uppercase
        // hex without leading zeros, so 0x01ab2c becomes 1AB2C.
        var r = Run("""
            local t, f = {}, function() end
            print("hello", 1.5, nil, true, false, t, f, GameObject.New("g"))
            return string.format("%X", tonumber(tostring(t):match("0x(%x+)"), 16)), string.format("%X", tonumber(tostring(f):match("0x(%x+)"), 16))
            """);
        // Single fails unless exactly one normal line was written, which proves that the eight
        // arguments share a line.
        var line = File.ReadAllLines(Path.Combine(_f.Host.RootFolder, "Log", "log_0")).Single(l => l.StartsWith("[LOG_NORMAL][", StringComparison.Ordinal));
        // The userdata address is not known here, so the line is cut just after its last ":0x"
        // (three characters) and the digits are left to the pattern below.
        Assert.EndsWith($"]hello    1.5    nil    true    false    table:0x{r[0]}    function:0x{r[1]}    userdata:0x", line[..(line.LastIndexOf(":0x", StringComparison.Ordinal) + 3)]);
        Assert.Matches("userdata:0x[0-9A-F]+$", line);
    }

    [Fact]
    public void A_script_function_given_as_a_button_listener_fires_on_a_simulated_click()
    {
        Run("""
            local canvas = GameObject.New("Canvas", "RectTransform", "Canvas")
            local _ = EventSystem.Current
            local go = GameObject.New("Button", "RectTransform", "Image")
            go.Transform:SetParent(canvas.Transform, false)
            go.Transform.SizeDelta = Vector2.New(200, 80)
            local button = go:AddComponent("Button")
            button.OnClick:AddListener(function() clicks = clicks + 1 end)
            """);
        // The button has no offset from the canvas, so it is hit at the middle of the 1280 by 720
        // screen.
        UITestKit.Click(_f.Host, new Vector2(640, 360));
        Assert.Equal(1.0, _f.Eval("clicks"));
    }

    [Fact]
    public void Engine_services_answer_from_scripts()
    {
        // One preference is written here and read by the script, the other goes the opposite way,
        // so both sides must use the same store.
        Preferences.SetInt("k", 3);
        var r = Run("""
            Preferences.SetString("s", "v")
            return Screen.Width, Time.FrameCount > 0, Input.GetKeyDown(KeyCode.Escape), Application.DataPath ~= nil, Preferences.GetInt("k", 0), KeyCode.Escape
            """);
        Assert.Equal([1280.0, true, false, true, 3.0, (double)KeyCode.Escape], r);
        Assert.Equal("v", Preferences.GetString("s"));
    }

    [Fact]
    public void Value_types_cross_as_tables_with_arithmetic_and_the_engine_s_rotation_rules()
    {
        var go = new GameObject("Mover");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        _f.Lua["go"] = go;
        // The sum is (1,2,3) + (1,1,1) * 2 = (3,4,5), and p equals a separately built vector
        // because comparison is by value. Color.New without a fourth argument gets alpha 1.
        var r = Run("""
            local t = go.Transform
            local p = t.LocalPosition + Vector3.New(1, 1, 1) * 2
            t.LocalPosition = p
            t.LocalRotation = Quaternion.Euler(10, 20, 30)
            local c = Color.New(1, 0.5, 0)
            local rt = GameObject.New("Rt", "RectTransform").Transform
            return tostring(p), p == Vector3.New(3, 4, 5), c.a, tostring(Vector2.New(0, 1) + Vector2.New(1, 0)),
                (Quaternion.Euler(0, 90, 0) * Vector3.New(0, 0, 1)).x, tostring(rt.Rect), Rect.New(1, 2, 3, 4) == Rect.New(1, 2, 3, 4)
            """);
        Assert.Equal(["(3.00, 4.00, 5.00)", true, 1.0, "(1.00, 1.00)"], r[..4]);
        // A quarter turn about Y carries (0,0,1) to x = 1, up to rounding, hence the four
        // decimals.
        Assert.Equal(1.0, (double)r[4]!, 4);
        // A new RectTransform is 100 by 100 around a central pivot, so its rectangle starts at
        // -50.
        Assert.Equal(["(x:-50.00, y:-50.00, width:100.00, height:100.00)", true], r[5..]);
        Assert.Equal(new Vector3(3, 4, 5), go.Transform.LocalPosition);
        var expected = Quaternion.Euler(10, 20, 30);
        Assert.True(Quaternion.Angle(expected, go.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Objects_compare_and_print_and_components_inherit_their_base_members()
    {
        // The object reached through the component, through Find and through the local variable
        // must all compare equal, though each is fetched separately. Color is a value type and so
        // arrives as a table.
        var r = Run("""
            local go = GameObject.New("Panel", "RectTransform", "Image")
            local img = go:GetComponent("Image")
            img.Enabled = false
            return go == img.gameObject, tostring(go), img.Enabled, img.transform == go.Transform, GameObject.Find("Panel") == go, type(img.Color)
            """);
        Assert.Equal([true, "Panel (GameObject)", false, true, true, "table"], r);
    }

    [Fact]
    public void Tweens_run_from_scripts_and_call_back_on_completion()
    {
        Run("""
            local go = GameObject.New("Tweened")
            tweened = go
            go.Transform:DoLocalMove(Vector3.New(10, 0, 0), 0.1):SetEase(Ease.Linear):OnComplete(function() done = true end)
            """);
        // 0.3 is well beyond the tween's 0.1, so both the end position and the completion call are
        // due.
        _f.Host.RunFor(0.3f);
        Assert.Equal(true, _f.Eval("done"));
        Assert.Equal(10.0, (double)_f.Eval("tweened.Transform.LocalPosition.x")!, 3);
    }

    [Fact]
    public void Statement_collections_and_the_byte_buffer_constructor_error()
    {
        var r = Run("""
            local l = StatementList.StatementString()
            l:Add("a")
            return l.Count, #StatementList.StatementColor32Array(2), StatementList.Instance == StatementList.Instance
            """);
        Assert.Equal([1.0, 2.0, true], r);
        var e = Assert.Throws<LuaScriptException>(() => Run("local b = ByteBuffer.New(1, 2) return b"));
        // Only the end is compared, since a script error may carry its chunk and line in front.
        Assert.EndsWith("invalid arguments to ctor method: ByteBuffer.New", e.Message);
    }

    [Fact]
    public void Typeof_names_framework_types_for_loads_and_lookups()
    {
        // typeof takes a class table or a name and gives the same type for either; an unknown name
        // gives nil, not an error.
        var r = Run("""
            local go = GameObject.New("T", "RectTransform", "Image")
            return typeof(Sprite), typeof("Image"), typeof(Image) == typeof("Image"), go:GetComponent(typeof(Image)) == go:GetComponent("Image"), typeof("NoSuchType")
            """);
        Assert.Equal(typeof(Pagoda.Engine.Assets.Sprite), r[0]);
        Assert.Equal(typeof(Pagoda.Engine.UI.Image), r[1]);
        Assert.Equal([true, true, null], r[2..]);
    }

    [Fact]
    public void Scene_singletons_come_with_their_Singleton_base()
    {
        var r = Run("return NetMgr.Instance == Singleton_NetMgr.Instance, NetMgr.Instance ~= nil, ResMgr.Instance == Singleton_ResMgr.Instance");
        Assert.Equal([true, true, true], r);
    }
}
