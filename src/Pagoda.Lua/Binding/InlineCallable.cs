using Pagoda.Lua.Interop;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>
/// A method of an inline userdata: reads its bytes in place, or, when called on anything else
/// or when the reader declines, makes the object and runs the class's own method (under the
/// same name and error level, so its errors read the same). Without a reader it only forwards.
/// </summary>
internal sealed unsafe class InlineCallable(LuaState state, int formId, InlineMethod? method, NativeCallable classMethod) : NativeCallable
{
    public override string Name => classMethod.Name;

    public override int ErrorLevel => classMethod.ErrorLevel;

    public override int Invoke(nint L)
    {
        var translator = state.Translator;
        if (method != null && lua_gettop(L) == 1)
        {
            var p = translator.InlineHead(L, 1, formId);
            if (p != null)
            {
                var body = new ReadOnlySpan<byte>((byte*)p + ObjectTranslator.InlineHeadBytes, p[ObjectTranslator.InlineLength]);
                int n = method(new LuaStack(L, state, classMethod.Name), body, ref p[ObjectTranslator.InlineCursor]);
                if (n >= 0) return n;
            }
        }
        translator.TryGetObject(L, 1, out _);
        return classMethod.Invoke(L);
    }
}
