using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Qor.Engine.Core;

namespace Qor.Engine.Assets;

/// <summary>
/// The assets under one root folder: one JSON file per asset, found by its name (file name without
/// extension, unique across subfolders), read at its first use and kept, so that every reference to an
/// asset is the same object. Also the source of the build's scenes (<see cref="Install"/>).
/// </summary>
/// <remarks>Meant for the main thread; a lock keeps parallel tests that share a database safe.</remarks>
public sealed class AssetDatabase
{
    // Comments are refused rather than skipped: the authoring tools rewrite asset files and could not keep them.
    private static readonly JsonDocumentOptions jsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>The most files and folders a scan looks through: a root pointed at a huge tree by mistake fails instead of scanning for minutes.</summary>
    public const int MaxScannedEntries = 200_000;

    private readonly object gate = new();
    private readonly Dictionary<string, Asset> loaded = new(StringComparer.Ordinal);
    private readonly List<string> transaction = [];
    private Dictionary<string, List<string>> files = new(StringComparer.Ordinal);
    private int depth;

    public AssetDatabase(string rootFolder)
    {
        RootFolder = Path.GetFullPath(rootFolder);
        Rescan();
    }

    /// <summary>The absolute path of the folder that holds the asset files.</summary>
    public string RootFolder { get; }

    /// <summary>The names of every asset file found under the root.</summary>
    public IReadOnlyCollection<string> Names
    {
        get { lock (gate) return files.Keys.ToArray(); }
    }

    /// <summary>The build's scene list, the asset "Build".</summary>
    public BuildSettings Build => Load<BuildSettings>(BuildSettings.ResourceName);

    /// <summary>Looks at the folder again, for files added since (authoring tools write new assets).</summary>
    public void Rescan()
    {
        var found = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (Directory.Exists(RootFolder))
        {
            var json = new List<string>();
            int entries = 0;
            foreach (var path in Directory.EnumerateFileSystemEntries(RootFolder, "*", SearchOption.AllDirectories))
            {
                if (++entries > MaxScannedEntries)
                    throw new AssetException(RootFolder, null,
                        $"holds more than {MaxScannedEntries:N0} files and folders; is this really the folder of the authored data?");
                if (path.EndsWith(".json", StringComparison.Ordinal) && File.Exists(path)) json.Add(path);
            }
            foreach (var path in json.Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (!found.TryGetValue(name, out var paths)) found[name] = paths = [];
                paths.Add(path);
            }
        }
        lock (gate) files = found;
    }

    public bool Contains(string name)
    {
        lock (gate)
        {
            if (files.ContainsKey(name)) return true;
            Rescan();
            return files.ContainsKey(name);
        }
    }

    /// <summary>The absolute path of the asset's file, or where a new asset of that name would go.</summary>
    public string PathOf(string name)
    {
        lock (gate)
            return files.TryGetValue(name, out var paths) ? paths[0] : Path.Combine(RootFolder, name + ".json");
    }

    /// <summary>The asset's file as authors see it in messages: <c>resources/Name.json</c>.</summary>
    public string DisplayPath(string fullPath)
    {
        var parent = Path.GetDirectoryName(RootFolder) ?? RootFolder;
        return Path.GetRelativePath(parent, fullPath).Replace('\\', '/');
    }

    /// <summary>The asset named <paramref name="name"/>, loaded at the first call; fails with an <see cref="AssetException"/>.</summary>
    public T Load<T>(string name) where T : Asset => (T)Load(name, typeof(T));

    public Asset Load(string name, Type expected)
    {
        var asset = LoadAny(name);
        if (!expected.IsInstanceOfType(asset))
            throw new AssetException(DisplayPath(PathOf(name)), null, $"is a {AssetTypes.FullName(asset.GetType())}, not a {AssetTypes.FullName(expected)}");
        return asset;
    }

    /// <summary>The asset when a file of that name exists; a file that exists but is faulty still fails.</summary>
    public bool TryLoad<T>(string name, [NotNullWhen(true)] out T? asset) where T : Asset
    {
        asset = Contains(name) ? Load<T>(name) : null;
        return asset is not null;
    }

    /// <summary>The root object of the Template asset <paramref name="name"/>.</summary>
    public SceneObject LoadTemplate(string name) => Load<TemplateAsset>(name).Root;

    /// <summary>The content of the scene at <paramref name="buildIndex"/> of <see cref="Build"/>.</summary>
    public SceneContent LoadScene(int buildIndex)
    {
        var build = Build;
        string buildFile = DisplayPath(PathOf(BuildSettings.ResourceName));
        if (buildIndex < 0 || buildIndex >= build.Scenes.Length)
            throw new AssetException(buildFile, "Scenes",
                $"no scene has build index {buildIndex}; the list holds {build.Scenes.Length} scene(s)" +
                (build.Scenes.Length > 0 ? $", indices 0 to {build.Scenes.Length - 1}" : ""));
        return ((SceneAsset)LoadReference(build.Scenes[buildIndex], typeof(SceneAsset), buildFile, $"Scenes[{buildIndex}]")).ToContent();
    }

    /// <summary>Makes this database the source of <paramref name="runtime"/>'s scenes by build index.</summary>
    public void Install(EngineRuntime runtime) => runtime.Scenes.Source = LoadScene;

    /// <summary>The name of the loaded Template asset whose root is <paramref name="root"/>, or null.</summary>
    public string? TemplateNameOf(SceneObject root)
    {
        lock (gate)
            foreach (var asset in loaded.Values)
                if (asset is TemplateAsset template && template.Root == root) return template.AssetName;
        return null;
    }

    /// <summary>A reference from <paramref name="field"/> of <paramref name="file"/>: the asset, or an error naming both.</summary>
    internal Asset LoadReference(string name, Type expected, string file, string field)
    {
        if (!Contains(name)) throw new AssetException(file, field, $"no asset named \"{name}\" exists (dangling reference)");
        var asset = LoadAny(name);
        if (!expected.IsInstanceOfType(asset))
            throw new AssetException(file, field, $"asset \"{name}\" is a {AssetTypes.FullName(asset.GetType())}, but the field needs a {AssetTypes.FullName(expected)}");
        return asset;
    }

    private Asset LoadAny(string name)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(name, out var known)) return known;
            bool outermost = depth == 0;
            depth++;
            try
            {
                return ReadFile(name, Locate(name));
            }
            catch when (outermost)
            {
                // Assets read as part of a failed load may be half filled: forget them so that no one sees them.
                foreach (var partial in transaction) loaded.Remove(partial);
                throw;
            }
            finally
            {
                depth--;
                if (outermost) transaction.Clear();
            }
        }
    }

    private string Locate(string name)
    {
        if (!Contains(name))
            throw new AssetException(DisplayPath(Path.Combine(RootFolder, name + ".json")), null,
                Directory.Exists(RootFolder) ? $"no asset named \"{name}\" exists" : $"no asset named \"{name}\" exists: the folder {RootFolder} is missing");
        var paths = files[name];
        if (paths.Count > 1)
            throw new AssetException(DisplayPath(paths[1]), null, $"the asset name \"{name}\" is also used by {DisplayPath(paths[0])}; asset names must be unique");
        return paths[0];
    }

    private Asset ReadFile(string name, string path)
    {
        string file = DisplayPath(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(file, null, $"cannot be read: {error.Message}", error);
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, jsonOptions);
        }
        catch (JsonException error)
        {
            string comment = error.Message.Contains("'/'", StringComparison.Ordinal)
                ? " (comments are not allowed in asset files: the authoring tools rewrite them and could not keep them)"
                : "";
            throw new AssetException(file, null, $"malformed JSON at line {error.LineNumber + 1}, column {error.BytePositionInLine + 1}: {FirstSentence(error.Message)}{comment}", error);
        }
        using (document)
        {
            var json = document.RootElement;
            if (json.ValueKind != JsonValueKind.Object) throw new AssetException(file, null, "an asset file holds one JSON object");
            if (!json.TryGetProperty("$type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw new AssetException(file, "$type", "missing: every asset names its class in '$type'");
            Type type;
            try
            {
                type = AssetTypes.Resolve(typeName.GetString()!, typeof(Asset));
            }
            catch (KeyNotFoundException unknown)
            {
                throw new AssetException(file, "$type", unknown.Message);
            }
            var asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
            asset.AssetName = name;
            // Known before its fields are read, so that assets may refer to each other in a cycle.
            loaded[name] = asset;
            transaction.Add(name);
            new AssetReader(this, file).ReadAsset(asset, json);
            asset.Validate(new AssetRules(file));
            return asset;
        }
    }

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (end < 0) end = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).Trim();
    }
}
