using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.Render;
using Pagoda.Engine.Services;
using Pagoda.Lua;
using Pagoda.Lua.Binding;

/// <summary>
/// The world classes scripts use: meshes and the world renderers, sorting layers, colliders
/// and rays (Physics.Raycast hands back the hit, or nil on a miss, so it also reads as a
/// condition), gestures and the object pools. Runs after <see cref="EngineExports"/>, which
/// registers the bases (EngineObject, Behaviour) and the camera.
/// </summary>
public static class WorldExports
{
    public static void Register(LuaState state)
    {
        var r = state.Registry;
        r.AutoRegister<Ray>();
        r.AutoRegister<Bounds>();

        r.Enum(typeof(PrimitiveType));
        r.AutoRegister<Mesh>();
        r.AutoRegister<Renderer>();
        r.AutoRegister<MeshRenderer>();
        r.AutoRegister<SkinnedMeshRenderer>();
        r.AutoRegister<SpriteRenderer>();
        r.StaticClass(typeof(SortingLayer));

        r.AutoRegister<Collider>();
        r.AutoRegister<BoxCollider>();
        r.AutoRegister<RaycastHit>();
        r.Class(typeof(Physics))
            .StaticProperty("AllLayers", () => Physics.AllLayers)
            .StaticMethod("Raycast", (Ray ray) => Hit(ray, float.PositiveInfinity, Physics.AllLayers))
            .StaticMethod("Raycast", (Ray ray, float maxDistance) => Hit(ray, maxDistance, Physics.AllLayers))
            .StaticMethod("Raycast", (Ray ray, float maxDistance, int layerMask) => Hit(ray, maxDistance, layerMask))
            .StaticMethod("PickAt", (Vector2 screenPoint) => Physics.PickAt(screenPoint, out var hit) ? hit : (RaycastHit?)null)
            .StaticMethod("ObjectAt", (Vector2 screenPoint) => Physics.ObjectAt(screenPoint));

        r.AutoRegister<GestureEvent>();
        // A Lua function converts to a fresh delegate on every call, so removal finds the
        // delegate that was added by the function it wraps (the same function twice is one listener).
        var listeners = new Dictionary<(Gestures, string, LuaFunction), Action<GestureEvent>>();
        r.Class<Gestures>()
            .StaticProperty("Current", () => Gestures.Current)
            .StaticProperty("TapSlop", () => Gestures.TapSlop)
            .StaticProperty("TapSeconds", () => Gestures.TapSeconds)
            .Method("AddTap", (Gestures g, LuaFunction fn) => Listen(listeners, g, "Tap", fn, add: true))
            .Method("RemoveTap", (Gestures g, LuaFunction fn) => Listen(listeners, g, "Tap", fn, add: false))
            .Method("AddDrag", (Gestures g, LuaFunction fn) => Listen(listeners, g, "Drag", fn, add: true))
            .Method("RemoveDrag", (Gestures g, LuaFunction fn) => Listen(listeners, g, "Drag", fn, add: false))
            .Method("AddSwipe", (Gestures g, LuaFunction fn) => Listen(listeners, g, "Swipe", fn, add: true))
            .Method("RemoveSwipe", (Gestures g, LuaFunction fn) => Listen(listeners, g, "Swipe", fn, add: false))
            .Method("AddPinch", (Gestures g, LuaFunction fn) => Listen(listeners, g, "Pinch", fn, add: true))
            .Method("RemovePinch", (Gestures g, LuaFunction fn) => Listen(listeners, g, "Pinch", fn, add: false));

        r.AutoRegister<ObjectPool>();
        r.AutoRegister<PoolService>();
    }

    private static void Listen(Dictionary<(Gestures, string, LuaFunction), Action<GestureEvent>> listeners, Gestures g, string kind, LuaFunction fn, bool add)
    {
        var key = (g, kind, fn);
        Action<GestureEvent>? a;
        if (add)
        {
            if (listeners.ContainsKey(key)) return;
            a = e => fn.Call(e);
            listeners[key] = a;
        }
        else if (!listeners.Remove(key, out a))
        {
            return;
        }
        switch (kind)
        {
            case "Tap": if (add) g.Tap += a; else g.Tap -= a; break;
            case "Drag": if (add) g.Drag += a; else g.Drag -= a; break;
            case "Swipe": if (add) g.Swipe += a; else g.Swipe -= a; break;
            default: if (add) g.Pinch += a; else g.Pinch -= a; break;
        }
    }

    private static RaycastHit? Hit(Ray ray, float maxDistance, int layerMask) =>
        Physics.Raycast(ray, out var hit, maxDistance, layerMask) ? hit : null;
}
