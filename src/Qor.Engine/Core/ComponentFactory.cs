using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Qor.Engine.Core;

/// <summary>
/// Makes a fresh component of one type through its public parameterless constructor, compiled once per type:
/// copying a template creates every component anew, hundreds of thousands of them for an island.
/// </summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> factories = new();

    public static Func<Component> Of(Type type) => factories.GetOrAdd(type, Build);

    private static Func<Component> Build(Type type)
    {
        // Without such a constructor, creating one fails as it always did, with the runtime's own message.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is not { } constructor)
            return () => (Component)Activator.CreateInstance(type)!;
        var method = new DynamicMethod($"New{type.Name}", typeof(Component), Type.EmptyTypes, typeof(ComponentFactory).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, constructor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<Component>>();
    }
}
