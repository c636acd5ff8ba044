/*
 * Exercises widgets, audio and helper classes from Lua, using a bound LuaState and an engine host
 * without packed content. Tests build the scene objects in C#, run a script that finds them by
 * path, and then check either the returned values or the state left in the engine. Run() calls
 * within a test share one Lua state, so globals such as clicks, filled and sizes carry results
 * from one snippet to the next. The state has to be bound before it starts, and it is disposed
 * before the host whose objects it refers to.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Audio;
using Pagoda.Engine.Services;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using Pagoda.Lua;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.Script;

/// <summary>Scripts written to the binding table reach every widget, audio and utility class on the real LuaJIT.</summary>
public sealed class WidgetScriptTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LuaState _lua = new();

    public WidgetScriptTests()
    {
        LuaBinder.Bind(_lua);
        _lua.Start();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void Every_class_and_singleton_resolves_and_answers_a_call()
    {
        var desk = new GameObject("SoundDesk").AddComponent<SoundController>();
        // The sound has to be registered under the name the script plays, or there would be
        // nothing for PlaySound to start.
        desk.AddItem("btn_sound", new AudioClip("c", new byte[8], "wav"));
        var canvas = Canvas();
        Box<Image>("Panel", canvas, new Vector2(640, 360), new Vector2(200, 200));
        // Each answer is appended at #out+1, so a nil would shift all later ones down and break
        // the comparison below. Setting the pattern to [0-9] makes CheckIsEmoji true for "x1": it
        // reports a match with the current patterns, whatever they are.
        var r = Run("""
            local go = GameObject.Find("Canvas/Panel")
            local out = {}
            out[#out+1] = UIHelper.New() ~= nil and UIHelper.ConvertScreenPointToUILocalPosition("none", go.transform, Vector2.New(0, 0)).x
            AudioMgr.Instance:SetMusicVolume(0.5)
            AudioMgr.Instance:PlaySound("btn_sound")
            out[#out+1] = Singleton_AudioMgr.Instance:GetMusicVolume()
            AudioMgr.Instance.curMusicName = "x"
            out[#out+1] = AudioMgr.Instance.curMusicName
            local hit = go:AddComponent("BeHitNode"); hit.type = 3
            out[#out+1] = hit.type
            local refs = go:AddComponent("UIRefRoot"); refs.Objects = { go }
            out[#out+1] = refs.Objects[1] == go
            out[#out+1] = GameObjectUtil.GetFullPath(go.transform) .. GameObjectUtil.DIR_SEP
            out[#out+1] = #GameObjectUtil.GetChilds(GameObject.Find("Canvas"))
            out[#out+1] = go:AddComponent("ClickRect") ~= nil
            local field = GameObject.New("Field", "RectTransform"):AddComponent("UIInputField")
            out[#out+1] = field:CheckIsEmoji("a\240\159\152\128")
            field:ClearPatterns("") field:AddPatterns("[0-9]")
            out[#out+1] = field:CheckIsEmoji("x1")
            local poly = GameObject.New("Poly", "RectTransform"):AddComponent("UIPolygon")
            poly:DrawPolygon(5) poly.size = 80 poly.fill = false poly.thickness = 4
            out[#out+1] = poly.sides + #poly.VerticesDistances
            out[#out+1] = poly.mainTexture ~= nil
            local grad = go:AddComponent("CustomGradient"); grad.topColor = Color32.New(255, 0, 0, 255)
            out[#out+1] = grad.topColor.r
            out[#out+1] = UIUtil.UIPolygon ~= nil and UIUtil.CustomGradient ~= nil
            out[#out+1] = CustomET.ExtensionTool.ToInt("12abc")
            out[#out+1] = CustomET.ExtensionTool.ToVector3("1,2", ",").y
            out[#out+1] = CustomET.ExtensionTool.SetPrecisionToString(2.675, 0.01)
            out[#out+1] = CustomET.ExtensionTool.ToString(Vector3.New(1, 2.5, 3), ";")
            out[#out+1] = CustomET.ExtensionTool.FindChildByName(GameObject.Find("Canvas"), "Panel") == go
            CustomET.ExtensionTool.SetLocalPosX(go, 7)
            CustomET.ExtensionTool.SetLocalPosY(go.transform, 8)
            out[#out+1] = go.transform.LocalPosition.x + go.transform.LocalPosition.y
            local list = CustomET.ExtensionTool.ToArray("1,2,3|4,5,6", "|", ",")
            out[#out+1] = #list
            return unpack(out)
            """);
        // Some values need working out. 11 is the polygon's 5 sides plus 6 vertex distances, and
        // 15 is the local position 7 + 8. "12abc" gives 0 and a log line, while "1,2" still yields
        // y = 2 without a third part. 2.675 is stored slightly below its decimal value, yet the
        // result must be "2.68". The last 2 counts the groups split at "|".
        Assert.Equal([0.0, 0.5, "x", 3.0, true, "/Canvas/Panel/", 1.0, true, true, true, 11.0, true, 255.0, true, 0.0, 2.0, "2.68", "1;2.5;3", true, 15.0, 2.0], r);
        // The volume and music name only show that properties hold their values; this shows that
        // PlaySound reached the desk.
        Assert.Single(desk.Playing);
        Assert.True(_host.Logged("connot be parsed to int."));
    }

    [Fact]
    public void An_event_trigger_delegate_set_from_a_script_fires_on_a_simulated_click()
    {
        var canvas = Canvas();
        Box<Image>("Target", canvas, new Vector2(640, 360), new Vector2(200, 200));
        _host.Step();
        // onClick takes a plain Lua function, while others are wrapped in a delegate type first;
        // both forms must work. SetDownEventListener has to use the same trigger component that
        // Get returns, or attach beside it without replacing the handlers.
        Run("""
            clicks = {}
            local go = GameObject.Find("Canvas/Target")
            local t = CustomET.EventTrigger.Get(go)
            t.onClick = function(e) clicks[#clicks+1] = "click " .. tostring(e.clickCount) end
            t.onClickNoDrag = CustomET.EventTrigger.PointerEventDelegate(function(e) clicks[#clicks+1] = "nodrag" end)
            CustomET.ExtensionTool.SetDownEventListener(go, function(e) clicks[#clicks+1] = "down" end)
            t.onSelect = CustomET.EventTrigger.VoidDelegate(function() clicks[#clicks+1] = "select" end)
            same = CustomET.EventTrigger.Get(go) == t
            """);
        Click(_host, new Vector2(640, 360));
        // Pointer down comes before the click, and onClickNoDrag follows onClick because the
        // pointer did not move.
        Assert.Equal(["down", "click 1", "nodrag", true], Run("return clicks[1], clicks[2], clicks[3], same"));
        // Selection is raised by hand with no event data, which the handler can bear because it
        // takes no argument.
        Run("CustomET.EventTrigger.Get(GameObject.Find('Canvas/Target')):OnSelect(nil)");
        Assert.Equal("select", Run("return clicks[4]")[0]);
    }

    [Fact]
    public void A_scroller_fed_by_a_script_table_fills_each_visible_cell_with_its_one_based_row()
    {
        var canvas = Canvas();
        // The view is 200 high, and with the script's cell size of 40 that makes 5 visible rows.
        var view = Box<Image>("List", canvas, new Vector2(640, 360), new Vector2(300, 200)).GameObject;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRectPlus>();
        scroll.Horizontal = false;
        var content = new GameObject("Content", typeof(RectTransform));
        content.Transform.SetParent(view.Transform, false);
        scroll.Content = (RectTransform)content.Transform;
        var list = view.AddComponent<RecyclingList>();
        var template = new GameObject("Row", typeof(RectTransform));
        template.Transform.SetParent(view.Transform, false);
        template.AddComponent<CellView>();
        // The template stays inactive so that it does not show as a row itself.
        template.SetActive(false);
        var ctl = view.AddComponent<ScrollerController>();
        ctl.scroller = list;
        ctl.cellViewPrefab = template.GetComponent<CellView>();
        _host.Step();

        // The table, function name, count and size are all set before LoadData, which fills the
        // visible cells. Fill is called as a method, with Rows as self and the index counted from
        // 1, so it can index data directly.
        Run("""
            filled = {}
            Rows = { data = {} }
            for i = 1, 10000 do Rows.data[i] = "row " .. i end
            function Rows:Fill(index, go)
                filled[#filled+1] = index
                go.Name = self.data[index]
            end
            local ctl = GameObject.Find("Canvas/List"):GetComponent("ScrollerController")
            ctl.CellNum = 10000
            ctl.CellSize = 40
            ctl:SetTableAndFunc(Rows, "Fill")
            ctl:LoadData()
            """);
        // Of 10000 rows only the 5 visible ones, 1 to 5, have been filled.
        Assert.Equal([1.0, 5.0, 5.0], Run("return filled[1], filled[5], #filled"));
        Assert.Equal(5, list.ActiveCells.Count);
        Assert.Equal("row 1", list.ActiveCells[0].Name);

        list.JumpToDataIndex(5000);
        _host.Step();
        Assert.Equal(5, list.ActiveCells.Count);
        // ActiveCells is keyed by the zero-based data index, so entry 5000 carries the one-based
        // name "row 5001".
        Assert.Equal("row 5001", list.ActiveCells[5000].Name);
        // The jump passes thousands of rows, but at most two screenfuls of cells may exist, so
        // cells are reused.
        Assert.InRange(list.CreatedCells, 5, 10);

        // Sizes are asked for by zero-based index: 0 gives 80 and 1 gives 120, converted from a
        // string. With the list set to nil the size falls back to CellSize, 40.
        Run("""
            local ctl = GameObject.Find("Canvas/List"):GetComponent("ScrollerController")
            ctl.CellNum = 2
            ctl.CellSizeList = { 80, "120" }
            sizes = { ctl:CalcSize(ctl.scroller, 0), ctl:CalcSize(ctl.scroller, 1) }
            ctl.CellSizeList = nil
            sizes[3] = ctl:GetCellViewSize(ctl.scroller, 1)
            """);
        Assert.Equal([80.0, 120.0, 40.0], Run("return sizes[1], sizes[2], sizes[3]"));
        var err = Assert.ThrowsAny<Exception>(() => Run("GameObject.Find('Canvas/List'):GetComponent('ScrollerController'):GetNumberOfCellsPass(nil)"));
        // The whole exception text is searched because the binding may wrap the error in another
        // exception.
        Assert.Contains("NotImplemented", err.ToString());
    }

    [Fact]
    public void Without_a_script_table_the_cell_is_returned_unfilled_and_the_error_logged()
    {
        var go = new GameObject("C", typeof(RectTransform));
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)new GameObject("Content", typeof(RectTransform)).Transform;
        var list = go.AddComponent<RecyclingList>();
        var template = new GameObject("T", typeof(RectTransform)).AddComponent<CellView>();
        var ctl = go.AddComponent<ScrollerController>();
        ctl.cellViewPrefab = template;
        // SetTableAndFunc was not called, so there is nothing to fill the cell with. The scroller
        // still gets a usable cell, and the problem shows only in the log.
        Assert.NotNull(ctl.GetCellView(list, 0, 0));
        Assert.True(_host.Logged("ScrollController script,'component' or 'funcName' is a null value"));
    }
}
