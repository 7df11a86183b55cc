using Qor.Engine.Logging;

namespace Qor.Engine.Core;

/// <summary>
/// The active scene, the scene of objects that survive loads, and loading scenes by build index.
/// A load asked for during a pass happens at the end of that pass.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime runtime;
    private (int Index, SceneContent Content)? pendingLoad;

    internal SceneManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
        Active = new Scene(runtime, "Untitled", -1);
        Persistent = new Scene(runtime, "Persistent", -1);
    }

    public Scene Active { get; private set; }

    /// <summary>Where objects marked to survive scene loads live.</summary>
    public Scene Persistent { get; }

    /// <summary>Gives the content of the scene with a build index; set by whoever knows the build's scenes (the asset layer).</summary>
    public Func<int, SceneContent>? Source { get; set; }

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Replaces the active scene with the scene of that build index at the end of this pass.</summary>
    /// <remarks>The scene's content is fetched now, so that a bad index or a faulty scene fails here, at the caller.</remarks>
    public void Load(int buildIndex) => pendingLoad = (buildIndex, Fetch(buildIndex));

    /// <summary>Fetches the content of the scene with a build index without loading it, so that a start can refuse a bad
    /// index before it announces itself.</summary>
    public void Check(int buildIndex) => Fetch(buildIndex);

    /// <summary>Replaces the active scene now. Prefer <see cref="Load"/> inside a pass.</summary>
    public Scene LoadNow(int buildIndex) => Replace(buildIndex, Fetch(buildIndex));

    private SceneContent Fetch(int buildIndex)
    {
        runtime.RequireMainThread("Loading a scene");
        var source = Source ?? throw new InvalidOperationException("No scene source is set, so scenes cannot be loaded by index.");
        return source(buildIndex);
    }

    private Scene Replace(int buildIndex, SceneContent content)
    {
        var old = Active;
        foreach (var root in old.Roots.ToArray()) SceneObject.Destroy(root);
        runtime.FlushDestroyed();
        var scene = new Scene(runtime, content.Name, buildIndex);
        Active = scene;
        foreach (var template in content.Roots) SceneObject.Instantiate(template);
        RaiseLoaded(scene);
        return scene;
    }

    /// <summary>Calls every subscriber; one that throws is logged with its name and the others still run.</summary>
    private void RaiseLoaded(Scene scene)
    {
        if (Loaded is not { } loaded) return;
        foreach (var subscriber in loaded.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)subscriber)(scene);
            }
            catch (Exception error)
            {
                Log.Error($"A subscriber to the scene '{scene.Name}' being loaded ({SubscriberName(subscriber)}) failed: {error}");
            }
        }
    }

    private static string SubscriberName(Delegate subscriber) =>
        $"{subscriber.Method.DeclaringType?.FullName ?? "?"}.{subscriber.Method.Name}";

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is not { } load) return;
        pendingLoad = null;
        try
        {
            Replace(load.Index, load.Content);
        }
        catch (Exception error)
        {
            // A scene that cannot be built leaves the application with nothing to run: it ends, saying which and why.
            Log.Error(error);
            runtime.Fail($"Loading the scene '{load.Content.Name}' ({load.Index}) failed: {error.Message}");
        }
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        var all = new List<Transform>();
        root.Transform.CollectHierarchy(all);
        foreach (var t in all) t.SceneObject.SetScene(Persistent);
        Persistent.AddRoot(root);
    }
}
