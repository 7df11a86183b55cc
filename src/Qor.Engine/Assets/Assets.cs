using System.Diagnostics.CodeAnalysis;

namespace Qor.Engine.Assets;

/// <summary>
/// The application's built-in assets: by default the <c>resources</c> folder next to the program.
/// Tests and tools put another <see cref="AssetDatabase"/> in place with <see cref="Use"/>.
/// </summary>
public static class Assets
{
    private static AssetDatabase? database;

    /// <summary>The folder of the built-in assets: <c>resources</c> beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "resources");

    public static AssetDatabase Database
    {
        get
        {
            var current = database;
            if (current is not null) return current;
            Interlocked.CompareExchange(ref database, new AssetDatabase(DefaultRoot), null);
            return database!;
        }
        set => database = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static T Load<T>(string name) where T : Asset => Database.Load<T>(name);

    public static bool TryLoad<T>(string name, [NotNullWhen(true)] out T? asset) where T : Asset => Database.TryLoad(name, out asset);

    /// <summary>The asset, or null when no file of that name exists (a faulty file still fails).</summary>
    public static T? TryLoad<T>(string name) where T : Asset => Database.TryLoad<T>(name, out var asset) ? asset : null;

    /// <summary>Puts <paramref name="replacement"/> in place until the returned handle is disposed.</summary>
    public static IDisposable Use(AssetDatabase replacement)
    {
        var previous = database;
        Database = replacement;
        return new Restore(previous);
    }

    private sealed class Restore(AssetDatabase? previous) : IDisposable
    {
        public void Dispose() => database = previous;
    }
}
