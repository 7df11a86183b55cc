/*
 * Checks how JSON files become asset objects: field values and defaults, references between files,
 * errors, and recovery after a failed load. Each test writes small files into a throw-away
 * AssetFolder, loads them by name through its AssetDatabase, and inspects the object or the
 * AssetException. An asset's name is its file name without folder or extension, so "Second" finds
 * b/deeper/Second.json. The database keeps what it has loaded, which is why many checks compare
 * object identity rather than values.
 */
using Qor.Engine.Hosting;
using System.Numerics;
using Qor.Engine.Assets;
using Qor.Engine.Geometry;

namespace Qor.Engine.Tests.Assets;

public class AssetLoadingTests
{
    [Fact]
    public void ReadsEveryKindOfFieldAndKeepsDefaultsOfMissingOnes()
    {
        // Count, Other and NotAuthored are absent, so the checks below see their defaults. The
        // comma after the last field is accepted too.
        using var folder = new AssetFolder(("Sink.json", """
            {
              "$type": "KitchenSink",
              "Big": 5000000000,
              "Speed": 0.2,
              "Precise": 0.1,
              "Title": "kitchen",
              "Flag": true,
              "Mood": "Angry",
              "Flat": [1, 2],
              "Offset": [4, 5, 6],
              "Turn": [0, 90, 0],
              "Tint": [0.5, 0.25, 1],
              "Box": {"Center": [1, 0, 0], "Size": [2, 4, 6]},
              "Numbers": [3, 1, 2],
              "Words": ["a", "b"],
              "Single": {"Value": 9},
              "Parts": [{"Label": "x"}, {"$type": "HeavyPart", "Weight": 4}],
              "Pair": {"A": 1, "B": 2},
              "Maybe": null,
              "Curve": {"Keys": [{"Time": 0, "Value": 0}, {"Time": 1, "Value": 2}]},
              "hidden": 42,
            }
            """));
        var sink = folder.Database.Load<KitchenSink>("Sink");

        Assert.Equal("Sink", sink.AssetName);
        Assert.Equal(3, sink.Count);
        // Five billion is beyond the range of a 32-bit integer, so a reader that narrowed it would
        // fail here.
        Assert.Equal(5_000_000_000L, sink.Big);
        Assert.Equal(0.2f, sink.Speed);
        Assert.Equal(0.1, sink.Precise);
        Assert.Equal("kitchen", sink.Title);
        Assert.True(sink.Flag);
        Assert.Equal(Mood.Angry, sink.Mood);
        Assert.Equal(new Vector2(1, 2), sink.Flat);
        Assert.Equal(new Vector3(4, 5, 6), sink.Offset);
        // Turn is written as three angles in degrees but held as a quaternion; 90 about y carries
        // +z onto +x.
        var forward = Vector3.Transform(Vector3.UnitZ, sink.Turn);
        Assert.Equal(1f, forward.X, 5);
        // Three numbers are enough for a colour, and alpha then becomes 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), sink.Tint);
        Assert.Equal(new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6)), sink.Box);
        Assert.Equal([3, 1, 2], sink.Numbers);
        Assert.Equal(["a", "b"], sink.Words);
        // Only Value was written, so Label keeps its default, "part".
        Assert.Equal(("part", 9), (sink.Single.Label, sink.Single.Value));
        Assert.Equal("x", sink.Parts[0].Label);
        // A list entry without '$type' becomes the list's own element type, while one with it may
        // be a derived type. Value was not given, so 7 is the default.
        var heavy = Assert.IsType<HeavyPart>(sink.Parts[1]);
        Assert.Equal((4f, 7), (heavy.Weight, heavy.Value));
        Assert.Equal(new Pair { A = 1, B = 2 }, sink.Pair);
        // Maybe starts as 5 in a new KitchenSink, so an explicit null replaces the default rather
        // than counting as absent.
        Assert.Null(sink.Maybe);
        // Halfway between the keys (0, 0) and (1, 2) the curve gives 1.
        Assert.Equal(1f, sink.Curve!.Evaluate(0.5f));
        Assert.Equal(42, sink.Hidden);
        Assert.Equal(2, sink.NotAuthored);
        Assert.Null(sink.Other);
    }

    [Theory]
    [InlineData("\"Mood\": 2", Mood.Sleepy)]
    [InlineData("\"Mood\": \"Calm\"", Mood.Calm)]
    public void EnumsTakeNamesOrNumbers(string field, Mood expected)
    {
        // With two dollar signs only double braces mark a hole, so the single braces stay plain
        // JSON.
        using var folder = new AssetFolder(("Sink.json", $$"""{"$type": "KitchenSink", {{field}}}"""));
        Assert.Equal(expected, folder.Database.Load<KitchenSink>("Sink").Mood);
    }

    [Fact]
    public void OneObjectPerAssetAndCyclesResolve()
    {
        // First and Second point at each other and Sink points at itself, so loading must end
        // despite the cycles. The two holders also show that '$type' takes a short or a full type
        // name.
        using var folder = new AssetFolder(
            ("a/First.json", """{"$type": "Holder", "Next": "Second", "Sink": "Sink"}"""),
            ("b/deeper/Second.json", """{"$type": "Qor.Engine.Tests.Assets.Holder", "Next": "First", "Sink": "Sink"}"""),
            ("Sink.json", """{"$type": "KitchenSink", "Other": "Sink"}"""));
        var first = folder.Database.Load<Holder>("First");
        var second = folder.Database.Load<Holder>("Second");

        Assert.Same(second, first.Next);
        Assert.Same(first, second.Next);
        Assert.Same(first.Sink, second.Sink);
        Assert.Same(first.Sink, first.Sink!.Other);
        Assert.Same(first, folder.Database.Load<Holder>("First"));
        // Asking by the base type gives the object already loaded, not a second one.
        Assert.Same(first.Sink, folder.Database.Load<Asset>("Sink"));
    }

    [Fact]
    public void AssetsLoadAtFirstUse()
    {
        using var folder = new AssetFolder(
            ("Good.json", """{"$type": "KitchenSink"}"""),
            ("Broken.json", "{ not json"));
        // The broken file is never read because nothing uses it.
        Assert.Equal(3, folder.Database.Load<KitchenSink>("Good").Count);
    }

    /// <summary>
    /// Field paths join names with dots and put list positions in brackets, so a misspelt field in
    /// the second part is "Parts[1].Valeu". The fault in Nested is charged to the file that holds
    /// it, although the load began at Bad.
    /// </summary>
    public static TheoryData<string, string, string?, string> Faults => new()
    {
        // file text of "Bad", expected file, expected field (null: the file as a whole), part of the problem
        { "{\n  \"$type\": \"KitchenSink\",\n  \"Count\": ,\n}", "resources/Bad.json", null, "malformed JSON at line 3" },
        { "[1, 2]", "resources/Bad.json", null, "one JSON object" },
        { "{\n  \"$type\": \"KitchenSink\",\n  // a note\n  \"Count\": 1\n}", "resources/Bad.json", null, "comments are not allowed in asset files" },
        { "{\"Count\": 1}", "resources/Bad.json", "$type", "missing" },
        { "{\"$type\": \"NoSuchThing\"}", "resources/Bad.json", "$type", "unknown '$type' \"NoSuchThing\"" },
        { "{\"$type\": \"Part\"}", "resources/Bad.json", "$type", "not a Qor.Engine.Assets.Asset" },
        { "{\"$type\": \"KitchenSink\", \"Speed\": \"fast\"}", "resources/Bad.json", "Speed", "expected a number, found the string \"fast\"" },
        { "{\"$type\": \"KitchenSink\", \"Count\": 1.5}", "resources/Bad.json", "Count", "expected a whole number" },
        { "{\"$type\": \"KitchenSink\", \"Count\": 99999999999}", "resources/Bad.json", "Count", "does not fit" },
        { "{\"$type\": \"KitchenSink\", \"Flag\": 1}", "resources/Bad.json", "Flag", "expected true or false" },
        { "{\"$type\": \"KitchenSink\", \"Offset\": [1, 2]}", "resources/Bad.json", "Offset", "expected [x, y, z], found 2 numbers" },
        { "{\"$type\": \"KitchenSink\", \"Pair\": null}", "resources/Bad.json", "Pair", "null is not allowed" },
        { "{\"$type\": \"KitchenSink\", \"Mood\": \"Furious\"}", "resources/Bad.json", "Mood", "expected one of Calm, Angry, Sleepy" },
        { "{\"$type\": \"KitchenSink\", \"Mood\": 7}", "resources/Bad.json", "Mood", "7 is no Mood (expected one of Calm = 0, Angry = 1, Sleepy = 2)" },
        { "{\"$type\": \"KitchenSink\", \"Cuont\": 1}", "resources/Bad.json", "Cuont", "unknown field" },
        { "{\"$type\": \"KitchenSink\", \"notAuthored\": 1}", "resources/Bad.json", "notAuthored", "unknown field" },
        { "{\"$type\": \"KitchenSink\", \"Count\": 1, \"Count\": 2}", "resources/Bad.json", "Count", "given twice" },
        { "{\"$type\": \"KitchenSink\", \"Parts\": [{}, {\"Valeu\": 1}]}", "resources/Bad.json", "Parts[1].Valeu", "unknown field" },
        { "{\"$type\": \"KitchenSink\", \"Parts\": [{\"$type\": \"Nope\"}]}", "resources/Bad.json", "Parts[0].$type", "unknown '$type'" },
        { "{\"$type\": \"KitchenSink\", \"Box\": {\"Center\": [0, 0, 0]}}", "resources/Bad.json", "Box", "needs both Center and Size" },
        { "{\"$type\": \"KitchenSink\", \"Other\": \"Ghost\"}", "resources/Bad.json", "Other", "no asset named \"Ghost\" exists (dangling reference)" },
        { "{\"$type\": \"KitchenSink\", \"Other\": \"Holder\"}", "resources/Bad.json", "Other", "asset \"Holder\" is a Qor.Engine.Tests.Assets.Holder" },
        { "{\"$type\": \"KitchenSink\", \"Other\": 3}", "resources/Bad.json", "Other", "expected the name of a KitchenSink asset" },
        { "{\"$type\": \"Holder\", \"Sink\": \"Nested\"}", "resources/sub/Nested.json", "Speed", "expected a number" },
        { "{\"$type\": \"Holder\", \"Prefab\": \"#Child\"}", "resources/Bad.json", "Prefab", "'#' paths name objects of the same template" },
        { "{\"$type\": \"Holder\", \"Prefab\": \"Holder\"}", "resources/Bad.json", "Prefab", "is a Qor.Engine.Tests.Assets.Holder, but the field needs a Qor.Engine.Assets.TemplateAsset" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultsNameTheFileAndTheField(string text, string file, string? field, string problem)
    {
        // Holder and Nested are there for the rows whose text refers to them; the other rows
        // ignore them.
        using var folder = new AssetFolder(
            ("Bad.json", text),
            ("Holder.json", """{"$type": "Holder"}"""),
            ("sub/Nested.json", """{"$type": "KitchenSink", "Speed": true}"""));
        // Asking for the base type lets a row use either asset type, so the error comes from the
        // file's content and not from the request.
        var error = Assert.Throws<AssetException>(() => folder.Database.Load<Asset>("Bad"));
        Assert.Equal(file, error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Message);
        Assert.StartsWith(file + ": ", error.Message);
    }

    [Fact]
    public void MissingFileAndWrongRequestedTypeAndDuplicateNamesAreErrors()
    {
        using var folder = new AssetFolder(
            ("Sink.json", """{"$type": "KitchenSink"}"""),
            ("one/Twice.json", """{"$type": "KitchenSink"}"""),
            ("two/Twice.json", """{"$type": "KitchenSink"}"""));

        // With no file to point at, the error names the path the asset would have directly under
        // the root folder.
        var missing = Assert.Throws<AssetException>(() => folder.Database.Load<KitchenSink>("Nowhere"));
        Assert.Equal("resources/Nowhere.json: no asset named \"Nowhere\" exists", missing.Message);

        var wrongType = Assert.Throws<AssetException>(() => folder.Database.Load<Holder>("Sink"));
        Assert.Contains("is a Qor.Engine.Tests.Assets.KitchenSink, not a Qor.Engine.Tests.Assets.Holder", wrongType.Message);

        // Names must be unique across subfolders. The clash is reported only for the name asked
        // for, since Sink in the same folder still loads below.
        var twice = Assert.Throws<AssetException>(() => folder.Database.Load<KitchenSink>("Twice"));
        Assert.Contains("also used by resources/one/Twice.json", twice.Message);

        // For a missing name TryLoad answers false where Load throws.
        Assert.False(folder.Database.TryLoad<KitchenSink>("Nowhere", out _));
        Assert.True(folder.Database.TryLoad<KitchenSink>("Sink", out var sink));
        Assert.Equal("Sink", sink.AssetName);
    }

    [Fact]
    public void MissingRootFolderIsNamedInTheError()
    {
        // Opening a database over a missing folder does not throw; the error comes with the first
        // load.
        var database = new AssetDatabase(Path.Combine(Path.GetTempPath(), "qor-no-such-folder-" + Guid.NewGuid().ToString("N")));
        var error = Assert.Throws<AssetException>(() => database.Load<KitchenSink>("BootConfig"));
        Assert.Contains("is missing", error.Message);
    }

    [Fact]
    public void AFailedLoadLeavesNoHalfReadAssetBehind()
    {
        // Top needs Bottom, and Bottom needs both Top and the missing Ghost, so the load fails
        // with neither holder complete.
        using var folder = new AssetFolder(
            ("Top.json", """{"$type": "Holder", "Sink": "Sink", "Next": "Bottom"}"""),
            ("Bottom.json", """{"$type": "Holder", "Next": "Top", "Sink": "Ghost"}"""),
            ("Sink.json", """{"$type": "KitchenSink", "Count": 11}"""));
        Assert.Throws<AssetException>(() => folder.Database.Load<Holder>("Top"));
        // The faulty file is fixed and the load retried: both holders are read afresh and whole.
        folder.Write("Bottom.json", """{"$type": "Holder", "Next": "Top", "Sink": "Sink"}""");
        // The same database is used again, without Reopen, so a holder kept from the failed load
        // would show here as a broken link or a missing Sink.
        var top = folder.Database.Load<Holder>("Top");
        Assert.Same(top, top.Next!.Next);
        Assert.Equal(11, top.Next.Sink!.Count);
    }

    [Fact]
    public void AFileWrittenAfterStartIsFound()
    {
        // The database is created over an empty folder, so a list of names taken once at that
        // moment would miss the new file.
        using var folder = new AssetFolder();
        folder.Write("Late.json", """{"$type": "KitchenSink", "Count": 8}""");
        Assert.Equal(8, folder.Database.Load<KitchenSink>("Late").Count);
    }

    [Fact]
    public void TheStaticFacadeUsesTheDatabaseInPlace()
    {
        using var host = new TestHost();
        using var folder = new AssetFolder(("Sink.json", """{"$type": "KitchenSink", "Count": 4}"""));
        var before = Qor.Engine.Assets.Assets.Database;
        // Use swaps the database behind the static calls until its result is disposed. The block
        // must therefore end before the check that the earlier one is back.
        using (Qor.Engine.Assets.Assets.Use(folder.Database))
        {
            Assert.Equal(4, Qor.Engine.Assets.Assets.Load<KitchenSink>("Sink").Count);
            // The static TryLoad reports a missing asset by returning null, unlike the database's
            // method with its out parameter.
            Assert.Null(Qor.Engine.Assets.Assets.TryLoad<KitchenSink>("Nowhere"));
        }
        Assert.Same(before, Qor.Engine.Assets.Assets.Database);
        // The end separator is trimmed so that the root matches whether or not it is stored with
        // one.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "resources"), before.RootFolder.TrimEnd(Path.DirectorySeparatorChar));
    }
}
