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

    /// <summary>Values sit in numbered slots of each engine: every change, and every switch of engine, shows at once.</summary>
    [Fact]
    public void AValueReadsAsWrittenLastInItsOwnEngineAndNeverInAnother()
    {
        var made = new EngineLocal<string>();
        using var first = new TestHost();
        label.Value = "one";
        Assert.Equal("one", label.Value);
        label.Value = "two";
        Assert.Equal("two", label.Value);
        // A change of another value in the same engine leaves this one as it was.
        made.Value = "other";
        Assert.Equal("two", label.Value);
        label.Value = null;
        Assert.Null(label.Value);
        Assert.Equal("other", made.GetOrCreate(() => "unused"));
        made.Value = null;
        Assert.Equal("fresh", made.GetOrCreate(() => "fresh"));
        Assert.Equal("fresh", made.GetOrCreate(() => "again"));
        label.Value = "first's";

        using (var second = new TestHost())
        {
            Assert.Null(label.Value);
            Assert.Equal("second's", made.GetOrCreate(() => "second's"));
            label.Value = "second";
            Assert.Equal("second", label.Value);
            first.Runtime.MakeCurrent();
            Assert.Equal("first's", label.Value);
            Assert.Equal("fresh", made.GetOrCreate(() => "again"));
            second.Runtime.MakeCurrent();
            Assert.Equal("second", label.Value);
            Assert.Equal("second's", made.Value);
        }
    }

    /// <summary>A read on a worker races the main thread's writes; once a write is done, the worker's next read shows it.</summary>
    [Fact]
    public void AWorkerAlwaysReadsTheValueWrittenLast()
    {
        using var host = new TestHost();
        label.Value = "0";
        for (int round = 1; round <= 500; round++)
        {
            string want = round.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var written = new ManualResetEventSlim();
            string? seen = null;
            // The engine flows into the thread with the execution context.
            var reader = new Thread(() =>
            {
                // Reads while the write lands, then after it.
                while (!written.IsSet) _ = label.Value;
                seen = label.Value;
            });
            reader.Start();
            label.Value = want;
            written.Set();
            reader.Join();
            Assert.Equal(want, seen);
        }
    }
}
