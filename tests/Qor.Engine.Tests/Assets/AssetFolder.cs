using Qor.Engine.Assets;

namespace Qor.Engine.Tests.Assets;

/// <summary>A throw-away resources folder with the given files, and a database over it.</summary>
internal sealed class AssetFolder : IDisposable
{
    public AssetFolder(params (string Path, string Json)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "qor-assets-" + Guid.NewGuid().ToString("N"), "resources");
        Directory.CreateDirectory(Root);
        foreach (var (path, json) in files) Write(path, json);
        Database = new AssetDatabase(Root);
    }

    public string Root { get; }

    public AssetDatabase Database { get; private set; }

    public void Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    /// <summary>A fresh database over the same folder, with nothing loaded yet.</summary>
    public AssetDatabase Reopen() => Database = new AssetDatabase(Root);

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
}
