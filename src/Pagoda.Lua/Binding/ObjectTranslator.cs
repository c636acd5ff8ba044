using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pagoda.Lua.Interop;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>
/// Moves values between the CLR and one Lua state. A CLR object crosses as a small userdata
/// holding a handle into this translator's table; the metatable is that of the object's
/// exported class (or of its nearest exported base). While the userdata lives the same object
/// always maps to it (a weak-valued cache on the Lua side); its <c>__gc</c> frees the handle.
/// A transient push (<see cref="TransientObject"/>) makes a new userdata outside that cache: no
/// dictionary entry, no cache slot, only the handle, which its <c>__gc</c> frees. An object of
/// a class with an <see cref="InlineForm"/> goes further: its bytes are copied into the userdata,
/// which then has no handle and no <c>__gc</c> until something needs the object itself.
/// Numbers, booleans, strings, <c>byte[]</c> (as strings), enums (as numbers) and registered
/// value types (as tables) cross by value. Main thread only.
/// </summary>
public sealed unsafe partial class ObjectTranslator
{
    private const int Magic = 0x50474441;
    // Marks a userdata pushed outside the identity cache: its collection frees the handle only.
    private const int TransientMagic = 0x50474454;
    // Marks a userdata that holds an object's bytes (an inline form); promoted, it becomes transient.
    private const int InlineMagic = 0x50474449;
    // Inline layout, in ints: magic, handle (once promoted), form, cursor, length; the bytes follow.
    internal const int InlineForm = 2;
    internal const int InlineCursor = 3;
    internal const int InlineLength = 4;
    internal const int InlineHeadBytes = 24;
    // Larger bodies cross as objects: copying megabytes into the Lua heap buys nothing.
    internal const int MaxInlineBytes = 64 * 1024;
    private static readonly object True = true;
    private static readonly object False = false;

    private readonly LuaState _state;
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, ClassInfo> _classOfType = new();
    private readonly Dictionary<Type, ValueTypeConverter> _valueTypes = new();
    private object?[] _objects = new object?[1024];
    private int[] _free = new int[256];
    private int _freeCount;
    private int _next = 1;
    private int _live;
    private int _cacheRef = LUA_NOREF;
    private const int StringCacheSize = 256;
    private const int MaxCachedString = 64;
    private readonly string?[] _stringKeys = new string?[StringCacheSize];
    private int _stringCacheRef = LUA_NOREF;
    private Type? _lastUserdataType;
    private object? _lastObject;
    private int _lastRef = LUA_NOREF;
    private int _valueMetaRef = LUA_NOREF;
    private int _gcRef = LUA_NOREF;
    private int _eqRef = LUA_NOREF;
    private int _toStringRef = LUA_NOREF;
    private GCHandle _self;
    private Type? _lastTransientType;
    private ClassInfo? _lastTransientClass;
    private readonly List<ClassInfo> _inlineClasses = new();

    internal ObjectTranslator(LuaState state)
    {
        _state = state;
    }

    /// <summary>The owning state.</summary>
    public LuaState State => _state;

    /// <summary>CLR objects currently referenced from Lua (one per live userdata).</summary>
    public int ObjectCount => _live;

    /// <summary>The class used for objects of no exported type.</summary>
    internal ClassInfo DefaultClass { get; private set; } = null!;

    internal void Initialize(nint L)
    {
        // The identity cache: handle -> userdata, weak in its values so it never keeps one alive.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "v");
        LuaApi.RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_pushboolean(L, 0);
        _lastRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, StringCacheSize, 0);
        _stringCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        _state.PushBootstrap(L, "valuemt");
        _valueMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // The collector calls __gc once per userdata, so it is a bare entry point: no managed
        // callable, no dispatch, no error protocol (it never fails).
        _self = GCHandle.Alloc(this);
        lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(_self));
        lua_pushcclosure(L, &CollectEntry, 1);
        _gcRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _state.PushCallable(L, new LuaState.HostFunction("__eq", EqualUserdata), 1);
        _eqRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _state.PushCallable(L, new LuaState.HostFunction("__tostring", UserdataToString), 1);
        _toStringRef = luaL_ref(L, LUA_REGISTRYINDEX);

        DefaultClass = _state.Registry.CreateDefaultClass(L);
    }

    /// <summary>Fills a fresh class metatable with the shared metamethods.</summary>
    internal void SetSharedMetamethods(nint L, int mt)
    {
        mt = LuaApi.Absolute(L, mt);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _gcRef);
        LuaApi.RawSetField(L, mt, "__gc");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _eqRef);
        LuaApi.RawSetField(L, mt, "__eq");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _toStringRef);
        LuaApi.RawSetField(L, mt, "__tostring");
    }

    internal void Clear()
    {
        // Called after the state is closed: no __gc can run any more.
        if (_self.IsAllocated) _self.Free();
        _lastTransientType = null;
        _lastTransientClass = null;
        _inlineClasses.Clear();
        Array.Clear(_stringKeys);
        _lastObject = null;
        Array.Clear(_objects);
        _handles.Clear();
        _live = 0;
        _freeCount = 0;
        _next = 1;
    }

    // ---- handles ----

    private int Allocate(object o)
    {
        int h;
        if (_freeCount > 0) h = _free[--_freeCount];
        else
        {
            h = _next++;
            if (h == _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[h] = o;
        _live++;
        return h;
    }

    private void FreeHandle(int h)
    {
        if ((uint)h >= (uint)_objects.Length) return;
        var o = _objects[h];
        if (o == null) return;
        _objects[h] = null;
        _live--;
        if (_handles.TryGetValue(o, out var current) && current == h) _handles.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = h;
    }

    private void FreeTransient(int h)
    {
        if ((uint)h >= (uint)_objects.Length || _objects[h] == null) return;
        _objects[h] = null;
        _live--;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = h;
    }

    // Runs inside the collector: it must never fail, since an error raised by a finalizer
    // propagates out of whatever allocation triggered the collection.
    [UnmanagedCallersOnly]
    private static int CollectEntry(nint L)
    {
        ObjectTranslator? self = null;
        try
        {
            var p = (int*)lua_touserdata(L, 1);
            if (p == null || lua_objlen(L, 1) < 8) return 0;
            self = Unsafe.As<ObjectTranslator>(GCHandle.FromIntPtr((nint)lua_touserdata(L, lua_upvalueindex(1))).Target);
            if (self == null) return 0;
            if (p[0] == TransientMagic) self.FreeTransient(p[1]);
            else if (p[0] == Magic) self.FreeHandle(p[1]);
        }
        catch (Exception e)
        {
            try { self?._state.Log("Lua __gc failed: " + e.Message); }
            catch { /* nothing can be reported from inside the collector */ }
        }
        return 0;
    }

    private int EqualUserdata(nint L)
    {
        bool eq = TryGetObject(L, 1, out var a) && TryGetObject(L, 2, out var b) && (ReferenceEquals(a, b) || a!.Equals(b));
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }

    private int UserdataToString(nint L)
    {
        if (!TryGetObject(L, 1, out var o)) { LuaApi.PushString(L, "userdata"); return 1; }
        LuaApi.PushString(L, o!.ToString() ?? o.GetType().Name);
        return 1;
    }

    /// <summary>The CLR object behind the userdata at <paramref name="idx"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetObject(nint L, int idx, out object? value)
    {
        // Non-null only for full and light userdata; a light one has length 0.
        var p = (int*)lua_touserdata(L, idx);
        if (p != null)
        {
            var length = lua_objlen(L, idx);
            if (length == 8 || length >= InlineHeadBytes)
            {
                if (p[0] == Magic || p[0] == TransientMagic)
                {
                    int h = p[1];
                    var objects = _objects;
                    if ((uint)h < (uint)objects.Length)
                    {
                        value = objects[h];
                        return value != null;
                    }
                }
                else if (p[0] == InlineMagic && length >= InlineHeadBytes)
                {
                    value = Promote(L, idx, p);
                    return value != null;
                }
            }
        }
        value = null;
        return false;
    }

    /// <summary>The head of the inline userdata of form <paramref name="form"/> at <paramref name="idx"/>, or null.</summary>
    internal int* InlineHead(nint L, int idx, int form)
    {
        var p = (int*)lua_touserdata(L, idx);
        if (p == null || lua_objlen(L, idx) < InlineHeadBytes || p[0] != InlineMagic || p[InlineForm] != form) return null;
        return p;
    }

    // The object of an inline userdata is made from the bytes at its cursor the first time it is
    // needed; the userdata then becomes a transient one of its class (a handle and a __gc).
    private object? Promote(nint L, int idx, int* p)
    {
        int form = p[InlineForm];
        if ((uint)form >= (uint)_inlineClasses.Count) return null;
        var cls = _inlineClasses[form];
        var o = cls.Inline!.Promote(new ReadOnlySpan<byte>((byte*)p + InlineHeadBytes, p[InlineLength]), p[InlineCursor]);
        idx = LuaApi.Absolute(L, idx);
        p[1] = Allocate(o);
        p[0] = TransientMagic;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.MetaRef);
        lua_setmetatable(L, idx);
        return o;
    }

    /// <summary>Gives <paramref name="cls"/>'s inline form its number; the metatable is made by the registry.</summary>
    internal int AddInlineClass(ClassInfo cls)
    {
        _inlineClasses.Add(cls);
        return _inlineClasses.Count - 1;
    }

    /// <summary>Makes the inline userdata at <paramref name="idx"/> an ordinary one (for the Lua side's fallbacks).</summary>
    internal int PromoteEntry(nint L)
    {
        int n = lua_gettop(L);
        for (int i = 1; i <= n; i++)
            if (lua_type(L, i) == LUA_TUSERDATA) TryGetObject(L, i, out _);
        return 0;
    }

    /// <summary>Pushes <paramref name="o"/> as userdata, reusing the live userdata of the same object.</summary>
    internal void PushUserdata(nint L, object o)
    {
        // The object pushed last is usually pushed again (a buffer per message, a component per
        // frame): its userdata is held in one registry slot, so it comes back in one read.
        if (ReferenceEquals(o, _lastObject))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _lastRef);
            return;
        }
        if (_handles.TryGetValue(o, out var h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, h);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_replace(L, -2);
                RememberLast(L, o);
                return;
            }
            lua_settop(L, -3);
        }
        var cls = ClassOf(o.GetType());
        h = Allocate(o);
        _handles[o] = h;
        var p = (int*)lua_newuserdata(L, 8);
        p[0] = Magic;
        p[1] = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.MetaRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, h);
        lua_settop(L, -2);
        RememberLast(L, o);
    }

    /// <summary>
    /// Pushes <paramref name="o"/> as a new userdata outside the identity cache, for objects
    /// made for one call (a received message's buffer): it costs one handle and one userdata,
    /// and the script may keep it like any other. Values that cross by value cross as usual.
    /// </summary>
    internal void PushTransient(nint L, object? o)
    {
        if (o == null)
        {
            lua_pushnil(L);
            return;
        }
        var type = o.GetType();
        var cls = TransientClassOf(type);
        if (cls == null)
        {
            PushObject(L, o);
            return;
        }
        var form = cls.Inline;
        if (form != null && ReferenceEquals(cls.Type, type) && form.TryGetBody(o, out var body, out int cursor)
            && FitsInline(body.Length, cursor))
        {
            PushInline(L, cls, body, cursor);
            return;
        }
        int h = Allocate(o);
        var p = (int*)lua_newuserdata(L, 8);
        p[0] = TransientMagic;
        p[1] = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.MetaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// The class whose inline form an object of <paramref name="type"/> over a body of
    /// <paramref name="length"/> bytes, cursor at <paramref name="cursor"/>, crosses in; null
    /// when it would cross otherwise (no inline form, a body too large, a cursor outside it).
    /// </summary>
    internal ClassInfo? InlineClassFor(Type type, int length, int cursor)
    {
        var cls = TransientClassOf(type);
        return cls != null && cls.Inline != null && ReferenceEquals(cls.Type, type) && FitsInline(length, cursor) ? cls : null;
    }

    /// <summary>Pushes a new inline userdata of <paramref name="cls"/> holding a copy of <paramref name="body"/>.</summary>
    internal void PushInline(nint L, ClassInfo cls, ReadOnlySpan<byte> body, int cursor)
    {
        var q = (int*)lua_newuserdata(L, (nuint)(InlineHeadBytes + body.Length));
        q[0] = InlineMagic;
        q[1] = 0;
        q[InlineForm] = cls.InlineId;
        q[InlineCursor] = cursor;
        q[InlineLength] = body.Length;
        q[5] = 0;
        body.CopyTo(new Span<byte>((byte*)q + InlineHeadBytes, body.Length));
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.InlineMetaRef);
        lua_setmetatable(L, -2);
    }

    private static bool FitsInline(int length, int cursor) => length <= MaxInlineBytes && (uint)cursor <= (uint)length;

    // The class a transient object of this type crosses as; null for values that cross by value.
    private ClassInfo? TransientClassOf(Type type)
    {
        if (ReferenceEquals(type, _lastTransientType)) return _lastTransientClass;
        if (type.IsValueType || type.IsArray || type == typeof(string) || typeof(LuaReference).IsAssignableFrom(type)) return null;
        var cls = ClassOf(type);
        _lastTransientType = type;
        _lastTransientClass = cls;
        return cls;
    }

    private void RememberLast(nint L, object o)
    {
        lua_pushvalue(L, -1);
        lua_rawseti(L, LUA_REGISTRYINDEX, _lastRef);
        _lastObject = o;
    }

    /// <summary>Lets go of the last pushed object's userdata, so a full collection can take it.</summary>
    internal void ForgetLast(nint L)
    {
        if (_lastObject == null) return;
        _lastObject = null;
        lua_pushboolean(L, 0);
        lua_rawseti(L, LUA_REGISTRYINDEX, _lastRef);
    }

    /// <summary>Entries in the Lua-side identity cache (for leak checks).</summary>
    public int CountCacheEntries()
    {
        var L = _state.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        int n = 0;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            n++;
            lua_settop(L, -2);
        }
        lua_settop(L, -2);
        return n;
    }

    // ---- classes and value types ----

    internal ClassInfo ClassOf(Type type)
    {
        if (_classOfType.TryGetValue(type, out var c)) return c;
        c = _state.Registry.NearestClass(type)
            ?? (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate)
                ? _state.Registry.DelegateClass(type)
                : DefaultClass);
        _classOfType[type] = c;
        return c;
    }

    internal void ForgetClassCache()
    {
        _classOfType.Clear();
        _lastTransientType = null;
        _lastTransientClass = null;
    }

    internal void AddValueType(ValueTypeConverter converter) => _valueTypes[converter.Type] = converter;

    internal bool TryGetValueType(Type type, out ValueTypeConverter converter) => _valueTypes.TryGetValue(type, out converter!);

    internal void PushValueMetatable(nint L, int id)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _valueMetaRef);
        lua_rawgeti(L, -1, id);
        lua_remove(L, -2);
    }

    internal void PushRef(nint L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
}
