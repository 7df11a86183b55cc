using System.Collections.Concurrent;
using System.Reflection;

namespace Qor.Engine.Core;

/// <summary>
/// The fields an author writes for a class: public instance fields and non-public ones marked
/// <see cref="AuthoredAttribute"/>, base class fields first, read-only fields left out. One list serves
/// asset reading, asset writing and instantiation, so that a copy carries exactly what can be authored.
/// </summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ordered = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> byName = new();

    public static FieldInfo[] Of(Type type) => ordered.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType) && c != typeof(Component); c = c.BaseType)
            chain.Add(c);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        var seen = new HashSet<string>();
        // Most derived first when collecting names, so that a field hidden by a derived one is not authored twice.
        foreach (var c in Enumerable.Reverse(chain))
            foreach (var field in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(AuthoredAttribute), false)) && seen.Add(field.Name))
                    fields.Add(field);
        var byDeclaringOrder = fields.OrderBy(f => chain.IndexOf(f.DeclaringType!)).ThenBy(f => f.MetadataToken).ToArray();
        return byDeclaringOrder;
    });

    public static FieldInfo? Find(Type type, string name) =>
        byName.GetOrAdd(type, static t => Of(t).ToDictionary(f => f.Name, StringComparer.Ordinal)).GetValueOrDefault(name);
}
