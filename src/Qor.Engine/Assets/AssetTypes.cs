using System.Collections.Concurrent;
using System.Reflection;

namespace Qor.Engine.Assets;

/// <summary>
/// Finds the class that a <c>$type</c> names: its full name (nested classes with '+' or '.'), its
/// <see cref="AssetTypeNameAttribute"/> name, or its short name when only one class of the expected kind has it.
/// </summary>
public static class AssetTypes
{
    private static readonly object gate = new();
    private static readonly HashSet<Assembly> scanned = [];
    private static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> writtenNames = new();

    /// <summary>The class named <paramref name="name"/> that is assignable to <paramref name="expected"/> and can be created.</summary>
    /// <exception cref="KeyNotFoundException">No such class, or the name fits several (the message lists them).</exception>
    public static Type Resolve(string name, Type expected)
    {
        if (TryResolve(name, expected, out var type, out var problem)) return type;
        // Assemblies load lazily; one that defines the type may have come in since the last scan.
        Scan();
        if (TryResolve(name, expected, out type, out problem)) return type;
        throw new KeyNotFoundException(problem);
    }

    /// <summary>The name to write for <paramref name="type"/>: its own short name when that reads back to it, otherwise its full name.</summary>
    public static string NameToWrite(Type type, Type expected) => writtenNames.GetOrAdd(type, t =>
    {
        var alias = t.GetCustomAttribute<AssetTypeNameAttribute>()?.Name;
        if (alias is not null) return alias;
        return TryResolve(t.Name, expected, out var back, out _) && back == t ? t.Name : FullName(t);
    });

    /// <summary>Every concrete class assignable to <paramref name="baseType"/> in the assemblies of the application.</summary>
    public static IReadOnlyList<Type> AllOf(Type baseType)
    {
        Scan();
        lock (gate)
            return byFullName.Values.Distinct().Where(t => baseType.IsAssignableFrom(t) && IsCreatable(t)).OrderBy(FullName).ToList();
    }

    private static bool TryResolve(string name, Type expected, out Type type, out string problem)
    {
        EnsureScanned();
        lock (gate)
        {
            string dotted = name.Replace('+', '.');
            if (byFullName.TryGetValue(dotted, out var exact))
                return Check(exact, name, expected, out type, out problem);
            if (byShortName.TryGetValue(name, out var candidates))
            {
                var fitting = candidates.Where(t => expected.IsAssignableFrom(t) && IsCreatable(t)).Distinct().ToList();
                if (fitting.Count == 1)
                {
                    type = fitting[0];
                    problem = "";
                    return true;
                }
                if (fitting.Count > 1)
                {
                    type = null!;
                    problem = $"'$type' \"{name}\" is ambiguous ({string.Join(", ", fitting.Select(FullName))}); write the full name";
                    return false;
                }
                if (candidates.Count > 0)
                    return Check(candidates[0], name, expected, out type, out problem);
            }
            type = null!;
            problem = $"unknown '$type' \"{name}\": no {Describe(expected)} class has that name";
            return false;
        }
    }

    private static bool Check(Type found, string name, Type expected, out Type type, out string problem)
    {
        type = found;
        problem = "";
        if (!expected.IsAssignableFrom(found))
            problem = $"'$type' \"{name}\" is {FullName(found)}, which is not a {Describe(expected)}";
        else if (!IsCreatable(found))
            problem = $"'$type' \"{name}\" is {(found.IsAbstract ? "abstract" : "not creatable")}; name a concrete class";
        return problem.Length == 0;
    }

    private static string Describe(Type expected) => expected == typeof(object) ? "known" : FullName(expected);

    internal static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static bool IsCreatable(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private static void EnsureScanned()
    {
        lock (gate)
            if (scanned.Count > 0) return;
        Scan();
    }

    /// <summary>Indexes every loaded assembly and the application's own assemblies they reference.</summary>
    private static void Scan()
    {
        lock (gate)
        {
            var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
            while (pending.TryDequeue(out var assembly))
            {
                if (!scanned.Add(assembly) || IsFramework(assembly.GetName().Name)) continue;
                foreach (var type in TypesOf(assembly)) Index(type);
                foreach (var reference in assembly.GetReferencedAssemblies())
                {
                    if (IsFramework(reference.Name)) continue;
                    try
                    {
                        pending.Enqueue(Assembly.Load(reference));
                    }
                    catch (Exception error) when (error is FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        // A reference that is not shipped cannot hold asset classes that anything uses.
                    }
                }
            }
        }
    }

    private static bool IsFramework(string? name) =>
        name is null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            return partial.Types.Where(t => t is not null)!;
        }
    }

    private static void Index(Type type)
    {
        if (type.IsGenericTypeDefinition || type.FullName is null || type.Name.StartsWith('<')) return;
        byFullName.TryAdd(FullName(type), type);
        AddShort(type.Name, type);
        var alias = type.GetCustomAttribute<AssetTypeNameAttribute>()?.Name;
        if (alias is not null) AddShort(alias, type);
    }

    private static void AddShort(string name, Type type)
    {
        if (!byShortName.TryGetValue(name, out var list)) byShortName[name] = list = [];
        list.Add(type);
    }
}
