using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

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

    private static Action<Component, Component, CloneMap> Build(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var target = Expression.Parameter(typeof(Component), "target");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var typedSource = Expression.Variable(type, "from");
        var typedTarget = Expression.Variable(type, "to");
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedTarget, Expression.Convert(target, type)),
        };
        foreach (var field in AuthoredFields.Of(type))
        {
            Expression value = Expression.Field(typedSource, field);
            var fieldType = field.FieldType;
            switch (field.IsDefined(typeof(SharedByCopiesAttribute), false) ? FieldKind.Shared : KindOf(fieldType))
            {
                case FieldKind.Shared:
                    break;
                case FieldKind.SceneReference:
                    value = Expression.Convert(Expression.Call(mapSceneMethod, value, map), fieldType);
                    break;
                case FieldKind.OwnArray:
                    value = Expression.Convert(Expression.Call(copyArrayMethod, value), fieldType);
                    break;
                default:
                    value = Expression.Convert(Expression.Call(redirectMethod, value, map), fieldType);
                    break;
            }
            body.Add(Expression.Assign(Expression.Field(typedTarget, field), value));
        }
        var lambda = Expression.Lambda<Action<Component, Component, CloneMap>>(
            Expression.Block([typedSource, typedTarget], body), source, target, map);
        return lambda.Compile();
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
