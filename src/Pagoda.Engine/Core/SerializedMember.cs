/*
 * Lists by reflection the fields and properties that make up a type's saved state, each wrapped
 * with a getter and a setter that take the target object. The list is built on first request and
 * cached per type, and name lookups search that same cached array, so callers must not modify it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pagoda.Engine.Core;

/// <summary>A field or property that documents set and copies carry; found once per type.</summary>
public sealed class SerializedMember
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> s_cache = new();

    private SerializedMember(string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name; Type = type; Get = get; Set = set;
    }

    public string Name { get; }
    public Type Type { get; }
    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }

    public static SerializedMember[] For(Type t) => s_cache.GetOrAdd(t, Collect);

    public static SerializedMember? Find(Type t, string name)
    {
        var all = For(t);
        // An exact match anywhere in the list beats one that differs only in case.
        foreach (var m in all) if (m.Name == name) return m;
        foreach (var m in all) if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    private static SerializedMember[] Collect(Type t)
    {
        var list = new List<SerializedMember>();
        var seen = new HashSet<string>();
        // Goes from the derived type upwards, so when names repeat the most derived member is
        // kept. Members declared on Component itself are left out.
        for (var type = t; type != null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(TransientAttribute)) || f.Name.Contains('<')) continue;
                // Tested before the name is recorded, so a skipped private field does not hide a
                // base class member of the same name.
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                if (!seen.Add(f.Name)) continue;
                list.Add(new SerializedMember(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
            foreach (var p in type.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(TransientAttribute))) continue;
                // Non-public accessors are fetched too, so a property with a private setter counts
                // when it carries SerializedAttribute; without it both accessors must be public.
                var getter = p.GetGetMethod(true); var setter = p.GetSetMethod(true);
                if (getter == null || setter == null) continue;
                var visible = (getter.IsPublic && setter.IsPublic) || p.IsDefined(typeof(SerializedAttribute));
                if (!visible || !seen.Add(p.Name)) continue;
                list.Add(new SerializedMember(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
        }
        return list.ToArray();
    }
}
