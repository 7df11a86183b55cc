using System.Collections.Concurrent;
using System.Reflection;

namespace Qor.Engine.Core;

/// <summary>
/// Which life-cycle hooks a component type overrides, found once per type and kept by each component in a
/// byte: the loop calls only the hooks that do something, and an island's hundreds of thousands of props
/// are brought to life without a type lookup each.
/// </summary>
internal readonly struct StepHooks
{
    private const byte KnownBit = 1, FixedBit = 2, FrameBit = 4, AfterFrameBit = 8, StartBit = 16, CreateBit = 32, EnableBit = 64, DisableBit = 128;

    private static readonly ConcurrentDictionary<Type, StepHooks> cache = new();

    private readonly byte bits;

    private StepHooks(byte bits) => this.bits = bits;

    /// <summary>False for the default value: not looked up yet.</summary>
    public bool Known => (bits & KnownBit) != 0;

    public bool Fixed => (bits & FixedBit) != 0;
    public bool Frame => (bits & FrameBit) != 0;
    public bool AfterFrame => (bits & AfterFrameBit) != 0;
    public bool Start => (bits & StartBit) != 0;
    public bool Create => (bits & CreateBit) != 0;
    public bool Enable => (bits & EnableBit) != 0;
    public bool Disable => (bits & DisableBit) != 0;

    /// <summary>Whether starting the component does anything: a start hook to run, or steps to join.</summary>
    public bool NeedStart => (bits & (StartBit | FixedBit | FrameBit | AfterFrameBit)) != 0;

    public static StepHooks Of(Type type) => cache.GetOrAdd(type, static t => new StepHooks((byte)(KnownBit
        | Bit(t, nameof(Component.OnFixedStep), FixedBit)
        | Bit(t, nameof(Component.OnFrame), FrameBit)
        | Bit(t, nameof(Component.OnAfterFrame), AfterFrameBit)
        | Bit(t, nameof(Component.OnStart), StartBit)
        | Bit(t, nameof(Component.OnCreate), CreateBit)
        | Bit(t, nameof(Component.OnEnable), EnableBit)
        | Bit(t, nameof(Component.OnDisable), DisableBit))));

    private static int Bit(Type type, string hook, byte bit) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(Component) ? bit : 0;
}
