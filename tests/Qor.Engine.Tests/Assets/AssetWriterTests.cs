/*
 * Checks that what AssetWriter writes can be loaded again with the same meaning. The tests load or
 * create an asset, write it with ToJson or Save, and read the text back through a second folder or
 * a reopened database. That fresh database matters: the first one would return the object it
 * already holds and never read the new text.
 */
using Qor.Engine.Assets;

namespace Qor.Engine.Tests.Assets;

public class AssetWriterTests
{
    [Fact]
    public void WrittenAssetsReadBackToTheSameValues()
    {
        using var folder = new AssetFolder(("Sink.json", """
            {"$type": "KitchenSink", "Count": 9, "Speed": 0.2, "Mood": 1, "Turn": [10, 20, 30], "Tint": [1, 0, 0, 0.5],
             "Parts": [{"$type": "HeavyPart", "Weight": 2}], "Words": ["w"], "Other": "Sink", "hidden": 5,
             "Curve": {"Keys": [{"Time": 0.25, "Value": 1}]}}
            """));
        var original = folder.Database.Load<KitchenSink>("Sink");
        string first = AssetWriter.ToJson(original);

        using var copyFolder = new AssetFolder(("Sink.json", first));
        var copy = copyFolder.Database.Load<KitchenSink>("Sink");
        // Writing the copy must give the same text again, which also covers fields not compared
        // one by one below.
        Assert.Equal(first, AssetWriter.ToJson(copy));
        Assert.Equal((9, 0.2f, Mood.Angry, 5), (copy.Count, copy.Speed, copy.Mood, copy.Hidden));
        Assert.Equal(original.Tint, copy.Tint);
        // The angles go through a quaternion and back, so rounding is allowed for: the dot product
        // of two equal unit quaternions is 1.
        Assert.True(System.Numerics.Quaternion.Dot(original.Turn, copy.Turn) > 0.999999f);
        Assert.Equal(2f, Assert.IsType<HeavyPart>(copy.Parts[0]).Weight);
        Assert.Same(copy, copy.Other);
        Assert.Contains("\"Speed\": 0.2,", first);
        // Offset was not in the source file, so defaults are written out as well.
        Assert.Contains("\"Offset\": [1, 2, 3],", first);
        Assert.Contains("\"$type\": \"KitchenSink\"", first);
    }

    [Fact]
    public void ANewAssetIsWrittenWithItsConstructorDefaults()
    {
        string json = AssetWriter.ToJson(new KitchenSink { AssetName = "Fresh" });
        using var folder = new AssetFolder(("Fresh.json", json));
        var fresh = folder.Database.Load<KitchenSink>("Fresh");
        Assert.Equal((3, 0.5f, "untitled", 5), (fresh.Count, fresh.Speed, fresh.Title, fresh.Maybe));
        Assert.Equal(1, fresh.Hidden);
        // The reader rejects notAuthored as an unknown field, so a file containing it could not be
        // loaded.
        Assert.DoesNotContain("notAuthored", json);
    }

    [Fact]
    public void TemplatesRoundTripWithTheirInnerPaths()
    {
        using var folder = new AssetFolder(
            ("Turret.json", """
                {"$type": "Template", "Root": {"Name": "T", "Layer": 2, "Position": [1, 0, 0],
                  "Components": [{"$type": "Spinner", "Target": "#A/B", "Partner": "Other"}],
                  "Children": [{"Name": "A", "Active": false, "Children": [{"Name": "B", "Scale": [2, 1, 1]}]}]}}
                """),
            ("Other.json", """{"$type": "Template", "Root": {"Name": "O", "Components": [{"$type": "Spinner"}]}}"""));
        var template = folder.Database.Load<TemplateAsset>("Turret");
        string json = AssetWriter.ToJson(template, folder.Database);
        // In memory both fields hold live objects. The writer turns an object of the same template
        // back into a '#' path, and one from another template into that template's name.
        Assert.Contains("\"Target\": \"#A/B\"", json);
        Assert.Contains("\"Partner\": \"Other\"", json);

        folder.Write("Turret.json", json);
        // Reopen also replaces folder.Database, so the next line writes with the new database.
        var reread = folder.Reopen().Load<TemplateAsset>("Turret");
        Assert.Equal(json, AssetWriter.ToJson(reread, folder.Database));
        var b = reread.Root.Transform.GetChild(0).GetChild(0);
        Assert.Same(b, reread.Root.GetComponent<Spinner>()!.Target);
        Assert.False(reread.Root.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void AReferenceToAnUnnamedAssetCannotBeWritten()
    {
        // The inner sink has no AssetName, so there is nothing a reference could be written as.
        var sink = new KitchenSink { AssetName = "Sink", Other = new KitchenSink() };
        var error = Assert.Throws<AssetException>(() => AssetWriter.ToJson(sink));
        Assert.Equal(("Sink.json", "Other"), (error.File, error.Field));
    }

    [Fact]
    public void SaveReplacesTheFileWhole()
    {
        using var folder = new AssetFolder(("Sink.json", """{"$type": "KitchenSink", "Count": 1}"""));
        var sink = folder.Database.Load<KitchenSink>("Sink");
        sink.Count = 12;
        AssetWriter.Save(sink, folder.Database.PathOf("Sink"));
        Assert.Equal(12, folder.Reopen().Load<KitchenSink>("Sink").Count);
        // No temporary or backup file may remain beside the saved one.
        Assert.Equal(["Sink.json"], Directory.GetFiles(folder.Root).Select(Path.GetFileName));
    }
}
