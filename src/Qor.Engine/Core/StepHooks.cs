using System.Collections.Concurrent;
using System.Reflection;

namespace Qor.Engine.Core;

/// <summary>Which step hooks (and whether the start hook) a component type overrides, found once per type.</summary>
internal readonly record struct StepHooks(bool Fixed, bool Frame, bool AfterFrame, bool Start)
{
    private static readonly ConcurrentDictionary<Type, StepHooks> cache = new();

    /// <summary>Whether starting the component does anything: a start hook to run, or steps to join.</summary>
    public bool NeedStart => Start || Fixed || Frame || AfterFrame;

    public static StepHooks Of(Type type) => cache.GetOrAdd(type, static t => new StepHooks(
        Overrides(t, nameof(Component.OnFixedStep)),
        Overrides(t, nameof(Component.OnFrame)),
        Overrides(t, nameof(Component.OnAfterFrame)),
        Overrides(t, nameof(Component.OnStart))));

    private static bool Overrides(Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(Component);
}
