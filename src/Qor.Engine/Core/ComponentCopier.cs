using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Qor.Engine.Core;

/// <summary>
/// Copying the authored fields of one component type, compiled once per type: target.f = source.f for every
/// authored field, with no reflection and no boxing per copy.
/// </summary>
/// <remarks>
/// A reference field is treated by what its declared type can hold: plain data (an asset, a mesh) is shared
/// as it is; a scene type (object, transform, component) is pointed at its copy when it points inside the
/// copied tree; an array that cannot hold scene references gets a copy of its own, so that changing one at
/// run time leaves the template alone. Fields typed loosely (object, an interface, a list) are looked at
/// value by value, which gives the same results for any value. A field marked <see cref="SharedByCopiesAttribute"/>
/// is shared as it is.
/// </remarks>
internal static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, CloneMap>> copiers = new();
    private static readonly MethodInfo mapSceneMethod = Method(nameof(MapScene));
    private static readonly MethodInfo copyArrayMethod = Method(nameof(CopyArray));
    private static readonly MethodInfo redirectMethod = Method(nameof(Redirect));

    public static Action<Component, Component, CloneMap> Of(Type type) => copiers.GetOrAdd(type, Build);

    /// <remarks>
    /// Emitted as a small method of its own rather than through expression trees: the first island compiles a
    /// copier per prop component type while the player waits, and emitting skips compiling the expression compiler.
    /// </remarks>
    private static Action<Component, Component, CloneMap> Build(Type type)
    {
        var method = new DynamicMethod($"Copy{type.Name}", null, [typeof(Component), typeof(Component), typeof(CloneMap)],
            typeof(ComponentCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        foreach (var field in AuthoredFields.Of(type))
        {
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, field);
            var kind = field.IsDefined(typeof(SharedByCopiesAttribute), false) ? FieldKind.Shared : KindOf(field.FieldType);
            if (kind != FieldKind.Shared)
            {
                if (kind != FieldKind.OwnArray) il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, kind switch
                {
                    FieldKind.SceneReference => mapSceneMethod,
                    FieldKind.OwnArray => copyArrayMethod,
                    _ => redirectMethod,
                });
                il.Emit(OpCodes.Castclass, field.FieldType);
            }
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component, CloneMap>>();
    }

    private enum FieldKind { Shared, SceneReference, OwnArray, ByValue }

    private static FieldKind KindOf(Type type)
    {
        if (type.IsValueType || type == typeof(string)) return FieldKind.Shared;
        if (IsSceneType(type)) return FieldKind.SceneReference;
        if (type.IsArray) return CannotHoldSceneReference(type.GetElementType()!) ? FieldKind.OwnArray : FieldKind.ByValue;
        // Arrays and lists can hide behind object, System.Array, interfaces and List<T> itself; any other class
        // holds only instances of itself and its subclasses, none of which is a scene type, an array or a List<T>.
        bool loose = type.IsInterface || type == typeof(object) || type == typeof(Array)
            || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));
        return loose ? FieldKind.ByValue : FieldKind.Shared;
    }

    private static bool IsSceneType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    /// <summary>Whether an array of <paramref name="element"/> (or, by array covariance, of a subclass) never holds a scene reference.</summary>
    private static bool CannotHoldSceneReference(Type element) =>
        element.IsValueType || (!element.IsInterface && element != typeof(object) && !IsSceneType(element));

    private static object? MapScene(object? value, CloneMap map) => value is null ? null : map.MapReference(value);

    private static Array? CopyArray(Array? array) => (Array?)array?.Clone();

    private static object? Redirect(object? value, CloneMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.MapReference(value);
            case Array array:
                // Each copy owns its arrays and lists, so that changing one at run time leaves the template alone.
                var copy = (Array)array.Clone();
                if (IsSceneElement(array.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Redirect(copy.GetValue(i), map), i);
                return copy;
            case System.Collections.IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copiedList = (System.Collections.IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copiedList.Add(Redirect(item, map));
                return copiedList;
            default:
                return value;
        }
    }

    private static bool IsSceneElement(Type type) => IsSceneType(type) || type == typeof(object);

    private static MethodInfo Method(string name) => typeof(ComponentCopier).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
}
