using Qor.Engine.Assets;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Logging;
using Qor.Engine.Physics;
using Qor.Engine.Tests.Assets;

namespace Qor.Engine.Tests.Core;

/// <summary>Engines in one process keep their services apart, and code with no engine is told so.</summary>
public sealed class EngineIsolationTests
{
    private static readonly EngineLocal<string> label = new();

    private sealed class Ticker : Component
    {
        public int Fired;

        protected internal override void OnStart() => InvokeRepeating(() => Fired++, 0.1f, 0.1f);
    }

    /// <summary>What one engine saw after running on its own thread.</summary>
    private sealed record Seen(string? Label, int Count, int Roots, int Fired, int LogLines, int Colliders);

    private static Seen RunEngine(string name, int count, int objects, Barrier together)
    {
        using var folder = new AssetFolder(("Sink.json", $$"""{"$type": "KitchenSink", "Count": {{count}}}"""));
        using var host = new TestHost();
        using var assets = Qor.Engine.Assets.Assets.Use(folder.Database);
        int lines = 0;
        Log.Written += (_, message) => lines += message.StartsWith(name, StringComparison.Ordinal) ? 1 : 1000;
        label.Value = name;
        Ticker? ticker = null;
        for (int i = 0; i < objects; i++)
        {
            var obj = new SceneObject($"{name} {i}");
            obj.AddComponent<SphereCollider>();
            ticker ??= obj.AddComponent<Ticker>();
        }
        together.SignalAndWait();
        for (int pass = 0; pass < 50; pass++)
        {
            host.Step();
            Log.Info($"{name} pass {pass}");
            if (pass % 10 == 0) together.SignalAndWait();
        }
        return new Seen(label.Value, Qor.Engine.Assets.Assets.Load<KitchenSink>("Sink").Count, host.Runtime.Scenes.Active.Roots.Count,
            ticker!.Fired, lines, host.Runtime.Physics.ColliderCount);
    }

    [Fact]
    public void TwoEnginesOnTwoThreadsSeeOnlyTheirOwnAssetsObjectsTimersValuesAndLog()
    {
        using var together = new Barrier(2);
        Seen? first = null;
        var other = new Thread(() => first = RunEngine("first", 11, 3, together));
        other.Start();
        var second = RunEngine("second", 22, 5, together);
        other.Join();

        // 50 passes of 0.02 s are one second; started in the first pass, a call every 0.1 s fires nine times in each engine, not eighteen.
        Assert.Equal(new Seen("first", 11, 3, 9, 50, 3), first);
        Assert.Equal(new Seen("second", 22, 5, 9, 50, 5), second);
    }

    [Fact]
    public void CodeWithNoEngineFailsWithAMessageSayingHowToGetOne()
    {
        using var host = new TestHost();
        // Work whose starter did not hand it an engine: nothing guesses one for it.
        var orphan = Worker.Run(() => Record.Exception(() => EngineRuntime.Current), carryEngine: false);

        var error = Assert.IsType<InvalidOperationException>(orphan);
        Assert.Contains("No engine is current on this thread", error.Message);
        Assert.Contains("create a host", error.Message);
    }

    [Fact]
    public void WorkStartedByAnEngineCarriesItAndAnEndedNestedHostGivesBackTheOuterOne()
    {
        using var outer = new TestHost();
        Assert.Same(outer.Runtime, Worker.Run(() => EngineRuntime.Current));

        using (var inner = new TestHost())
            Assert.Same(inner.Runtime, EngineRuntime.Current);

        Assert.Same(outer.Runtime, EngineRuntime.Current);
    }
}
