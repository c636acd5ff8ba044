/*
 * Checks that the prelude's Vector3 class and the host's Vec3 struct act as one type in scripts: a
 * value read from a host property has the class's methods and metatable, and a computed one can be
 * assigned back.
 */
using Pagoda.Lua.Tests.Fixtures;

namespace Pagoda.Lua.Tests;

public sealed class PreludeValueTests
{
    [Fact]
    public void Prelude_value_classes_attach_to_host_value_types()
    {
        using var lua = new LuaState();
        lua.Start();
        // Registered after the prelude ran: the offered metatable still attaches.
        lua.Registry.ValueType("Vector3", ["x", "y", "z"],
            (in Vec3 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; },
            f => new Vec3(f[0], f[1], f[2]));
        lua.Registry.AutoRegister<Mover>();
        var mover = new Mover { Position = new Vec3(3, 0, 4) };
        lua["m"] = mover;
        var r = lua.DoString("""
            local p = m.Position
            local q = Quaternion.Euler(0, 90, 0)
            local turned = q * Vector3.New(0, 0, 1)
            m.Position = p + Vector3.New(1, 1, 1) * 2
            return p:Magnitude(), tostring(turned), turned == Vector3.New(1, 0, 0), getmetatable(p) == Vector3,
                tostring(Quaternion.identity() * q), Color.Lerp(Color.black(), Color.white(), 0.5).r
            """);
        // The magnitude of (3, 0, 4) is 5, also after m.Position is replaced, and half of 90
        // degrees gives 0.7071 for y and w.
        Assert.Equal([5.0, "(1.00, 0.00, 0.00)", true, true, "(0.0000, 0.7071, 0.0000, 0.7071)", 0.5], r);
        Assert.Equal(new Vec3(5, 2, 6), mover.Position);
    }
}
