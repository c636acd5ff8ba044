/*
 * Fills the class registry of one script state from a single Register call and keeps nothing
 * afterwards. Enums go in first, then the event classes, then the components, and the tween
 * extensions come last because they attach to classes already there. SkeletonExports and
 * ModelViewExports build on the graphic classes registered here, so this must run before them.
 */
using Pagoda.Engine.Math;
using Pagoda.Engine.Tween;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using Pagoda.Engine.UI.Events;
using Pagoda.Engine.UI.Layout;
using Pagoda.Lua;

/// <summary>
/// The UI canvas classes scripts build screens from: canvases, graphics (images, raw
/// images), controls (buttons, toggles, scroll views) with their listener lists, layout
/// components, and the graphic tweens. A script function given to AddListener becomes the
/// listener delegate.
/// </summary>
public static class UIExports
{
    public static void Register(LuaState state)
    {
        var r = state.Registry;
        r.Enum(typeof(RenderMode));
        r.Enum(typeof(CanvasScaleMode));
        r.Enum(typeof(ImageType));
        r.Enum(typeof(FillMethod));
        r.Enum(typeof(TextAnchor));
        r.Enum(typeof(HorizontalWrapMode));
        r.Enum(typeof(VerticalWrapMode));
        r.Enum(typeof(Pagoda.Engine.Assets.FontStyle));
        r.Class<EventSystem>().StaticProperty("Current", () => EventSystem.Current);

        // Each closed generic is a separate runtime type, so bool, string and Vector2 events each
        // get an entry, under a plain name such as UIEventBool.
        r.Class<UIEvent>().Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke").Property("ListenerCount");
        r.Class<UIEvent<bool>>("UIEventBool").Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke").Property("ListenerCount");
        r.Class<UIEvent<string>>("UIEventString").Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke").Property("ListenerCount");
        r.Class<UIEvent<Vector2>>("UIEventVector2").Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke").Property("ListenerCount");

        // General classes precede specific ones, as Graphic does Image and Selectable does Button;
        // keep that order when adding one.
        r.AutoRegister<Canvas>();
        r.AutoRegister<Graphic>();
        r.AutoRegister<MaskableGraphic>();
        r.AutoRegister<Image>();
        r.AutoRegister<RawImage>();
        r.AutoRegister<Text>();
        r.AutoRegister<RectMask>();
        r.AutoRegister<Selectable>();
        r.AutoRegister<Button>();
        r.AutoRegister<Toggle>();
        r.AutoRegister<ToggleGroup>();
        r.AutoRegister<ScrollRect>();
        r.AutoRegister<InputField>();
        r.AutoRegister<LayoutGroup>();
        r.AutoRegister<GridLayoutGroup>();
        r.AutoRegister<ContentSizeFitter>();
        // Needs the graphic classes above to be registered first.
        EngineExports.AttachExtensions(r, typeof(GraphicTweenExtensions));
    }
}
