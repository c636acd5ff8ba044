/*
 * Fills the script host's class registry with the engine's types, so that scripts can build scene
 * objects, read platform services and run tweens. Register drives it all: value types go in first,
 * then objects, components, services and assets, and the tween classes last. Plain classes are
 * exported whole, while typed lambdas cover what needs a fixed signature or a type looked up by
 * name. AttachExtensions closes the run by turning C# extension methods into script methods, and
 * it only reaches classes that are already in the registry. No state is kept here; everything
 * lands in the registry passed along.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Tween;
using Pagoda.Lua;
using Pagoda.Lua.Binding;

/// <summary>
/// The engine classes scripts reach: scene objects and components, the value types (as
/// tables), the platform services, assets, cameras and the tween helpers. Script names
/// are the engine's own class and member names; a few helpers stand in for what scripts
/// cannot spell (component types by name, generic calls).
/// </summary>
public static class EngineExports
{
    public static void Register(LuaState state)
    {
        var r = state.Registry;
        ValueTypes(r);

        // Three signatures share one script name: a live object alone, a live object with a
        // parent, and a template with a parent. The template form goes through the template's own
        // Instantiate, not the one on EngineObject.
        r.AutoRegister<EngineObject>("EngineObject")
            .StaticMethod("Instantiate", (GameObject original) => EngineObject.Instantiate(original))
            .StaticMethod("Instantiate", (GameObject original, Transform? parent) => EngineObject.Instantiate(original, parent))
            .StaticMethod("Instantiate", (GameObjectTemplate template, Transform? parent) => template.Instantiate(parent));
        // GetComponent hands the name straight to the object's own lookup and does not pass
        // through ComponentType, so the "no component type named" error is not raised from here.
        r.AutoRegister<Component>()
            .Property("gameObject", c => c.GameObject)
            .Property("transform", c => c.Transform)
            .Method("GetComponent", (Component c, string typeName) => c.GameObject.GetComponent(typeName));
        r.AutoRegister<Behaviour>();
        r.AutoRegister<Transform>();
        r.AutoRegister<RectTransform>();
        r.Enum(typeof(RectTransform.Axis), "Axis", "RectTransform");
        // Scripts name component types as strings, up to three in a constructor. Each name is
        // resolved before the object is constructed, so an unknown one raises the error without
        // leaving a half-built object behind. GetOrAddComponent resolves the name only when the
        // lookup found nothing, because the right side of ?? runs only on null.
        r.Class<GameObject>()
            .Constructor(() => new GameObject())
            .Constructor((string name) => new GameObject(name))
            .Constructor((string name, string c1) => new GameObject(name, ComponentType(c1)))
            .Constructor((string name, string c1, string c2) => new GameObject(name, ComponentType(c1), ComponentType(c2)))
            .Constructor((string name, string c1, string c2, string c3) => new GameObject(name, ComponentType(c1), ComponentType(c2), ComponentType(c3)))
            .AllMembers()
            .Property("transform", g => g.Transform)
            .Method("AddComponent", (GameObject g, string typeName) => g.AddComponent(ComponentType(typeName)))
            .Method("GetOrAddComponent", (GameObject g, string typeName) => g.GetComponent(typeName) ?? g.AddComponent(ComponentType(typeName)));

        // These go in as Type values because C# does not accept a static class as a type argument,
        // which rules out the generic form for one.
        r.StaticClass(typeof(Time));
        r.StaticClass(typeof(Screen));
        r.StaticClass(typeof(Application));
        r.StaticClass(typeof(Preferences));
        r.StaticClass(typeof(Input));
        r.Enum(typeof(KeyCode));
        r.Enum(typeof(RuntimePlatform));
        r.StaticClass(typeof(SceneManager));
        r.AutoRegister<Scene>();

        r.AutoRegister<Texture>();
        r.AutoRegister<Texture2D>();
        r.AutoRegister<Sprite>();
        r.AutoRegister<Shader>();
        r.AutoRegister<Material>();
        r.AutoRegister<TextAsset>();
        r.AutoRegister<AudioClip>();
        r.AutoRegister<Font>();
        r.AutoRegister<RenderTexture>();
        r.AutoRegister<Camera>();
        r.Enum(typeof(CameraClearFlags));
        r.AutoRegister<AnimationCurve>();
        r.AutoRegister<AnimatorStateInfo>();
        r.AutoRegister<AnimatorState>();
        r.AutoRegister<Animator>();
        r.AutoRegister<AnimationEvent>();
        r.AutoRegister<AnimationClip>();
        r.AutoRegister<Model>();

        // Must stay after the Transform registration above: the extension helpers attached at its
        // end are skipped without an error when their class is not in the registry yet.
        Tweens(r);
    }

    /// <summary>
    /// Turns an unresolved name into a LuaException that quotes it, so callers can use the result
    /// without a null check.
    /// </summary>
    private static Type ComponentType(string name) =>
        ComponentRegistry.Resolve(name) ?? throw new LuaException("no component type named " + name);

    /// <summary>
    /// Each entry holds three lists that must agree in order and count: the field names, the
    /// writer's slots and the reader's slots. Vector3(1, 2, 3) is written as f[0]=1, f[1]=2, f[2]=3
    /// and read back from the same slots; swapping two in one place would exchange fields without
    /// any error. Numbers travel as double and are narrowed to float on the way back.
    /// </summary>
    private static void ValueTypes(ClassRegistry r)
    {
        r.ValueType("Vector2", ["x", "y"],
            (in Vector2 v, Span<double> f) => { f[0] = v.x; f[1] = v.y; },
            f => new Vector2((float)f[0], (float)f[1]));
        r.ValueType("Vector3", ["x", "y", "z"],
            (in Vector3 v, Span<double> f) => { f[0] = v.x; f[1] = v.y; f[2] = v.z; },
            f => new Vector3((float)f[0], (float)f[1], (float)f[2]));
        r.ValueType("Vector4", ["x", "y", "z", "w"],
            (in Vector4 v, Span<double> f) => { f[0] = v.x; f[1] = v.y; f[2] = v.z; f[3] = v.w; },
            f => new Vector4((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        r.ValueType("Quaternion", ["x", "y", "z", "w"],
            (in Quaternion q, Span<double> f) => { f[0] = q.x; f[1] = q.y; f[2] = q.z; f[3] = q.w; },
            f => new Quaternion((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        r.ValueType("Color", ["r", "g", "b", "a"],
            (in Color c, Span<double> f) => { f[0] = c.r; f[1] = c.g; f[2] = c.b; f[3] = c.a; },
            f => new Color((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        // Channels are whole bytes from 0 to 255 here, so the way back goes through Byte instead
        // of a plain float cast.
        r.ValueType("Color32", ["r", "g", "b", "a"],
            (in Color32 c, Span<double> f) => { f[0] = c.r; f[1] = c.g; f[2] = c.b; f[3] = c.a; },
            f => new Color32(Byte(f[0]), Byte(f[1]), Byte(f[2]), Byte(f[3])));
        r.ValueType("Rect", ["x", "y", "width", "height"],
            (in Rect v, Span<double> f) => { f[0] = v.x; f[1] = v.y; f[2] = v.width; f[3] = v.height; },
            f => new Rect((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
    }

    /// <summary>
    /// Clamps before the cast, since casting an out-of-range double to byte gives no dependable
    /// value. The fraction is cut, not rounded: 300 gives 255, -5 gives 0 and 127.9 gives 127.
    /// </summary>
    private static byte Byte(double d) => (byte)System.Math.Clamp(d, 0, 255);

    private static void Tweens(ClassRegistry r)
    {
        r.Enum(typeof(Ease));
        r.Enum(typeof(LoopType));
        // SetLoops is registered twice, with and without a loop type, because each lambda has one
        // fixed parameter list.
        r.Class<Tween>()
            .Methods("Duration", "Elapsed", "CompletedLoops", "IsActive", "IsPlaying", "IsComplete", "Play", "Pause", "Kill", "Complete")
            .Property("Target", t => t.Target)
            .Method("SetEase", (Tween t, Ease e) => t.SetEase(e))
            .Method("SetDelay", (Tween t, float d) => t.SetDelay(d))
            .Method("SetLoops", (Tween t, int loops) => t.SetLoops(loops))
            .Method("SetLoops", (Tween t, int loops, LoopType type) => t.SetLoops(loops, type))
            .Method("SetUpdate", (Tween t, bool unscaled) => t.SetUpdate(unscaled))
            .Method("SetTarget", (Tween t, object? target) => t.SetTarget(target))
            .Method("OnStart", (Tween t, Action? a) => t.OnStart(a))
            .Method("OnUpdate", (Tween t, Action? a) => t.OnUpdate(a))
            .Method("OnStepComplete", (Tween t, Action? a) => t.OnStepComplete(a))
            .Method("OnComplete", (Tween t, Action? a) => t.OnComplete(a))
            .Method("OnKill", (Tween t, Action? a) => t.OnKill(a));
        // Every closed generic is a separate type to the registry, so each animated value type
        // needs its own line and its own script name.
        Tweener<float>(r, "TweenerFloat");
        Tweener<Vector2>(r, "TweenerVector2");
        Tweener<Vector3>(r, "TweenerVector3");
        Tweener<Color>(r, "TweenerColor");
        r.Class<Sequence>()
            .Methods("Append", "Join", "Insert", "AppendInterval", "InsertCallback", "AppendCallback");
        r.StaticClass(typeof(Tweens));
        // Extension helpers become methods of the classes they extend: transform:DoMove(v, 0.3).
        AttachExtensions(r, typeof(TransformTweenExtensions));
    }

    private static void Tweener<T>(ClassRegistry r, string name) where T : struct =>
        r.Class<Tweener<T>>(name).Property("StartValue", t => t.StartValue).Property("EndValue", t => t.EndValue)
            .Method("From", (Tweener<T> t) => t.From());

    /// <summary>
    /// Adds every non-generic extension method of a static class to the exported class of
    /// its first parameter, as an instance function of the same name.
    /// </summary>
    public static void AttachExtensions(ClassRegistry r, Type extensions)
    {
        foreach (var m in extensions.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // A generic definition has no concrete types to build a delegate from, and static
            // helpers without the "this" parameter lack the extension mark.
            if (m.IsGenericMethodDefinition || !m.IsDefined(typeof(ExtensionAttribute), false)) continue;
            var ps = m.GetParameters();
            // One ref, in, out or ref struct parameter drops the whole method; ref structs such as
            // Span cannot be boxed.
            if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike)) continue;
            var self = ps[0].ParameterType;
            // An extension always has a first parameter, so ps[0] exists. Registering its class
            // here instead of skipping would export a type that Register did not choose.
            if (r.Find(self) == null) continue;
            // GetDelegateType expects the parameter types followed by the return type, void
            // included. An extension taking (Transform, Vector3, float) and returning Tween
            // becomes a Func of those four types in that order; the object stays the explicit
            // first argument, as in the hand-written lambdas above.
            var types = ps.Select(p => p.ParameterType).Append(m.ReturnType).ToArray();
            var d = m.CreateDelegate(Expression.GetDelegateType(types));
            // The class is registered already: this only adds the function (no generic call made through reflection).
            r.Class(self).Method(m.Name, d);
        }
    }
}
