using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Qor.Engine.Core;

/// <summary>
/// Copies an object tree with its components. Components are created fresh (so their own initialisers
/// run) and receive the template's authored fields; references that point inside the copied tree
/// (objects, transforms, components, and arrays of them) are redirected to the copies.
/// </summary>
internal static class TemplateCloner
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, Dictionary<object, object>>> copiers = new();
    private static readonly MethodInfo redirectMethod = typeof(TemplateCloner).GetMethod(nameof(Redirect), BindingFlags.NonPublic | BindingFlags.Static)!;

    // One map per thread, reused: islands instantiate hundreds of thousands of props.
    [ThreadStatic] private static Dictionary<object, object>? reusedMap;

    public static SceneObject Clone(SceneObject template)
    {
        var map = reusedMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        reusedMap = null; // a clone started from inside this one gets its own map
        try
        {
            var copy = CloneTree(template, null, map);
            foreach (var (source, target) in map)
                if (source is Component sourceComponent)
                    Copier(sourceComponent.GetType())(sourceComponent, (Component)target, map);
            return copy;
        }
        finally
        {
            map.Clear();
            reusedMap = map;
        }
    }

    private static SceneObject CloneTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = SceneObject.CreateTemplate(source.Name);
        copy.Layer = source.Layer;
        copy.SetActiveSilently(source.ActiveSelf);
        var t = copy.Transform;
        if (parent is not null) t.SetParent(parent, keepWorldPlacement: false);
        t.LocalPosition = source.Transform.LocalPosition;
        t.LocalRotation = source.Transform.LocalRotation;
        t.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = t;
        foreach (var component in source.Components)
        {
            if (component.destroyed) continue;
            var fresh = (Component)Activator.CreateInstance(component.GetType())!;
            fresh.Enabled = component.Enabled;
            copy.Attach(fresh);
            map[component] = fresh;
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
            CloneTree(source.Transform.GetChild(i).SceneObject, t, map);
        return copy;
    }

    private static Action<Component, Component, Dictionary<object, object>> Copier(Type type) => copiers.GetOrAdd(type, BuildCopier);

    /// <summary>
    /// Compiles target.f = source.f for every authored field, through <see cref="Redirect"/> for references:
    /// no reflection and no boxing per copy.
    /// </summary>
    private static Action<Component, Component, Dictionary<object, object>> BuildCopier(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var target = Expression.Parameter(typeof(Component), "target");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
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
            if (!field.FieldType.IsValueType && field.FieldType != typeof(string))
                value = Expression.Convert(Expression.Call(redirectMethod, value, map), field.FieldType);
            body.Add(Expression.Assign(Expression.Field(typedTarget, field), value));
        }
        var lambda = Expression.Lambda<Action<Component, Component, Dictionary<object, object>>>(
            Expression.Block([typedSource, typedTarget], body), source, target, map);
        return lambda.Compile();
    }

    private static object? Redirect(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                // Each copy owns its arrays and lists, so that changing one at run time leaves the template alone.
                var copy = (Array)array.Clone();
                if (IsSceneReference(array.GetType().GetElementType()!))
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

    private static bool IsSceneReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type == typeof(object);
}
