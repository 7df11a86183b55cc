using System.Diagnostics.CodeAnalysis;
using Qor.Engine.Core;

namespace Qor.Engine.Assets;

/// <summary>
/// The current engine's assets (<see cref="EngineRuntime.Assets"/>): by default the <c>resources</c>
/// folder next to the program. Hosts, tests and tools put another <see cref="AssetDatabase"/> in place
/// with <see cref="Use"/> or by setting the engine's database.
/// </summary>
public static class Assets
{
    /// <summary>The folder of the built-in assets: <c>resources</c> beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "resources");

    public static AssetDatabase Database
    {
        get => EngineRuntime.Current.Assets;
        set => EngineRuntime.Current.Assets = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static T Load<T>(string name) where T : Asset => Database.Load<T>(name);

    public static bool TryLoad<T>(string name, [NotNullWhen(true)] out T? asset) where T : Asset => Database.TryLoad(name, out asset);

    /// <summary>The asset, or null when no file of that name exists (a faulty file still fails).</summary>
    public static T? TryLoad<T>(string name) where T : Asset => Database.TryLoad<T>(name, out var asset) ? asset : null;

    /// <summary>Puts <paramref name="replacement"/> in place in the current engine until the returned handle is disposed.</summary>
    public static IDisposable Use(AssetDatabase replacement)
    {
        var runtime = EngineRuntime.Current;
        var previous = runtime.Assets;
        runtime.Assets = replacement ?? throw new ArgumentNullException(nameof(replacement));
        return new Restore(runtime, previous);
    }

    private sealed class Restore(EngineRuntime runtime, AssetDatabase previous) : IDisposable
    {
        public void Dispose() => runtime.Assets = previous;
    }
}
