/*
 * Puts the framework's own widgets and helpers into the class registry of one script state.
 * Register passes that registry to EventData before anything else, registers the widgets, list and
 * audio classes itself, and ends with Trigger and ExtensionTools. Plain members are listed by
 * name, so renaming one in C# means changing its string here as well. Lambdas stand in where the
 * signature scripts call is spelled out or differs from the C# one, and those taking separators go
 * through Sep.
 */
using CustomET;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Services;
using Pagoda.Engine.UI.Events;
using Pagoda.Lua;
using Pagoda.Lua.Binding;
using UIUtil;

/// <summary>
/// The widget, audio and utility classes scripts use: the UI helpers, the polygon and gradient
/// widgets (module UIUtil), the event trigger and extension tools (module CustomET), the
/// recycling list's controller, AudioMgr with its singleton base, and GameObjectUtil. Where
/// a framework function takes a separator character, scripts pass a one-character string.
/// </summary>
public static class WidgetExports
{
    public static void Register(LuaState state)
    {
        var r = state.Registry;
        // Event argument types go in ahead of the trigger and its delegate kinds.
        EventData(r);

        r.Class<UIHelper>()
            .Constructor(() => new UIHelper())
            .StaticMethod("ConvertScreenPointToUILocalPosition", (string uiCameraPath, Pagoda.Engine.Core.RectTransform parentRect, Vector2 screenPoint) =>
                UIHelper.ConvertScreenPointToUILocalPosition(uiCameraPath, parentRect, screenPoint));
        r.Class<BeHitNode>().Property("type");
        r.Class<UIRefRoot>().Property("Objects");
        // Registered without a member list, so this line gives scripts the type but names no
        // members of it.
        r.Class<ClickRect>();
        r.Class<UIInputField>().Methods("Init", "CheckIsEmoji", "AddPatterns", "ClearPatterns");
        r.Class<CustomGradient>(module: "UIUtil").Methods("ModifyMesh", "TestLerp").Properties("topColor", "bottomColor");
        // Scripts change the picture through texture; mainTexture can be read but not assigned.
        r.Class<UIPolygon>(module: "UIUtil")
            .Methods("DrawPolygon", "DrawPolygonMesh")
            .Properties("fill", "thickness", "sides", "rotation", "VerticesDistances", "size", "texture")
            .Property("mainTexture", readOnly: true);

        r.AutoRegister<RecyclingCell>();
        r.AutoRegister<CellView>();
        r.AutoRegister<RecyclingList>();
        // Unlike the three list classes above, the controller exposes a hand-written list, so a
        // member added to it in C# also has to be named here.
        r.Class<ScrollerController>()
            .Methods("LoadData", "GetCellViewLogic", "GetNumberOfCells", "SetTableAndFunc", "GetCellViewSizeLogic", "GetCellView",
                "GetNumberOfCellsPass", "GetCellViewSize", "CalcSize", "JumpToDataIndex")
            .Properties("scroller", "cellViewPrefab", "CellNum", "CellSize", "CellSizeList");

        // The singleton base is registered for AudioMgr itself and ahead of it. The list below
        // names playback members only and no instance accessor, so dropping this call would leave
        // it without the base's members.
        FrameworkExports.SingletonBase<AudioMgr>(r);
        r.Class<AudioMgr>()
            .Methods("PlayMusic", "PlaySound", "SetMusicVolume", "GetMusicVolume", "GetSoundVolume", "SetSoundVolume", "PauseSound",
                "StopSound", "UnpauseSound", "StopMusic", "UnpauseMusic", "PauseAll", "PauseMusic", "StopAll", "UnpauseAll")
            .Property("curMusicName");

        r.StaticClass(typeof(GameObjectUtil));
        Trigger(r);
        ExtensionTools(r);
    }

    private static void EventData(ClassRegistry r)
    {
        // Each type is looked up separately and added only when absent, so an entry made earlier
        // is kept. If only PointerEventData is already present, the other two are still added.
        if (r.Find(typeof(BaseEventData)) == null) r.AutoRegister<BaseEventData>();
        if (r.Find(typeof(PointerEventData)) == null) r.AutoRegister<PointerEventData>();
        if (r.Find(typeof(AxisEventData)) == null) r.AutoRegister<AxisEventData>();
    }

    private static void Trigger(ClassRegistry r)
    {
        // The three delegate kinds are registered before the class whose functions take them.
        // PointerEventDelegate, VoidDelegate and AxisEventDelegate below return their argument
        // unchanged: the work is the binding's conversion of the script function to the
        // parameter's type. Since each conversion makes a fresh delegate, VoidDelegate(f) called
        // twice gives two different objects, and a script that wants to remove a handler later
        // should keep the one it added.
        r.Delegate<CustomET.EventTrigger.PointerEventDelegate>();
        r.Delegate<CustomET.EventTrigger.VoidDelegate>();
        r.Delegate<CustomET.EventTrigger.AxisEventDelegate>();
        r.Class<CustomET.EventTrigger>(module: "CustomET")
            .StaticMethod("Get", (GameObject go) => CustomET.EventTrigger.Get(go))
            // The delegate kinds, so scripts can make one from a function: CustomET.EventTrigger.VoidDelegate(f).
            .StaticMethod("PointerEventDelegate", (CustomET.EventTrigger.PointerEventDelegate d) => d)
            .StaticMethod("VoidDelegate", (CustomET.EventTrigger.VoidDelegate d) => d)
            .StaticMethod("AxisEventDelegate", (CustomET.EventTrigger.AxisEventDelegate d) => d)
            .Methods("OnInitializePotentialDragPass", "OnScrollPass", "OnPointerClick", "OnPointerDown", "OnPointerLogic", "OnPointerEnter",
                "OnPointerPass", "OnPointerExit", "OnPointerLogicPass", "OnPointerUp", "OnDropPass", "OnDropPassLoic", "OnSelect",
                "OnUpdateSelected", "OnDrag", "OnDragTestPass", "OnBeginDrag", "OnDeselectPass", "OnEndDrag", "OnEndDragLogicTest",
                "OnMove", "OnCancelPass", "OnCancelTest", "OnSubmitPass", "OnSubmitPassLogic")
            .Properties("onClick", "onClickNoDrag", "onClickWithData", "onDown", "onEnter", "onExit", "onUp", "onSelect",
                "onUpdateSelect", "onDrag", "onBeginDrag", "onEndDrag", "onMove");
    }

    /// <summary>
    /// Turns a script string into the char that ExtensionTool expects: "," gives ',', while null,
    /// "" and "ab" all throw a LuaException. Length counts UTF-16 units, so a symbol stored as a
    /// surrogate pair, such as an emoji, has length 2 and is refused too.
    /// </summary>
    private static char Sep(string s) =>
        s is { Length: 1 } ? s[0] : throw new LuaException("a separator is one character, not \"" + s + "\"");

    private static void ExtensionTools(ClassRegistry r)
    {
        // The literal is the name scripts call and nameof follows the C# member, so a C# rename
        // leaves scripts working. Separators are converted while the arguments are evaluated, so a
        // bad one throws before ExtensionTool runs. In ToArray(str, "|", ",") the first separator
        // splits vectors and the second coordinates; both are strings, so swapping them goes
        // unnoticed by the compiler. ToString has three forms under one name: the Vector3 and
        // Color forms differ only in the type of the first argument, the array form also in its
        // third argument.
        r.Class(typeof(ExtensionTool), module: "CustomET")
            .Method("SetLocalPosX", nameof(ExtensionTool.SetLocalPosX)).Method("SetPosX", nameof(ExtensionTool.SetPosX))
            .Method("SetLocalPosY", nameof(ExtensionTool.SetLocalPosY)).Method("SetPosY", nameof(ExtensionTool.SetPosY))
            .Method("SetLocalPosZ", nameof(ExtensionTool.SetLocalPosZ)).Method("SetPosZ", nameof(ExtensionTool.SetPosZ))
            .Method("SetLocalPos", nameof(ExtensionTool.SetLocalPos)).Method("SetPos", nameof(ExtensionTool.SetPos))
            .Method("FindChildByName", nameof(ExtensionTool.FindChildByName))
            .Method("ResetLocalTransformation", nameof(ExtensionTool.ResetLocalTransformation))
            .Method("ResetLocalTransformationPass", nameof(ExtensionTool.ResetLocalTransformationPass))
            .Method("SetClickEventListener", nameof(ExtensionTool.SetClickEventListener))
            .Method("SetDownEventListener", nameof(ExtensionTool.SetDownEventListener))
            .Method("SetDownEventListenerPass", nameof(ExtensionTool.SetDownEventListenerPass))
            .Method("SetUpEventListener", nameof(ExtensionTool.SetUpEventListener))
            .Method("SetEnterEventListener", nameof(ExtensionTool.SetEnterEventListener))
            .Method("SetEnterEventListenerPass", nameof(ExtensionTool.SetEnterEventListenerPass))
            .Method("SetExitEventListener", nameof(ExtensionTool.SetExitEventListener))
            .Method("SetSelectEventListener", nameof(ExtensionTool.SetSelectEventListener))
            .Method("SetUpdateSelectEventListener", nameof(ExtensionTool.SetUpdateSelectEventListener))
            .Method("ToInt", nameof(ExtensionTool.ToInt)).Method("ToFloat", nameof(ExtensionTool.ToFloat)).Method("ToBool", nameof(ExtensionTool.ToBool))
            .Method("SetPrecision", nameof(ExtensionTool.SetPrecision))
            .Method("SetPrecisionToString", nameof(ExtensionTool.SetPrecisionToString))
            .Method("CalculateAngleToPoint", nameof(ExtensionTool.CalculateAngleToPoint))
            .Method("DebugOpen", nameof(ExtensionTool.DebugOpen))
            .StaticMethod("ToVector3", (string str, string split) => ExtensionTool.ToVector3(str, Sep(split)))
            .StaticMethod("ToColor", (string str, string split) => ExtensionTool.ToColor(str, Sep(split)))
            .StaticMethod("ToArray", (string str, string v3Split, string coordinateSplit) => ExtensionTool.ToArray(str, Sep(v3Split), Sep(coordinateSplit)))
            .StaticMethod("ToList", (string str, string v3Split, string coordinateSplit) => ExtensionTool.ToList(str, Sep(v3Split), Sep(coordinateSplit)))
            .StaticMethod("ToString", (Vector3 v3, string split) => ExtensionTool.ToString(v3, Sep(split)))
            .StaticMethod("ToString", (Color color, string split) => ExtensionTool.ToString(color, Sep(split)))
            .StaticMethod("ToString", (Vector3[] v3, string v3Split, string coordinateSplit) => ExtensionTool.ToString(v3, Sep(v3Split), Sep(coordinateSplit)));
    }
}
