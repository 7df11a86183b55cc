/*
 * Checks templates, which are object trees kept as JSON, and the scenes built from the same kind
 * of tree. Most tests use the files from Folder, and the fault tests write their own. A path
 * starting with '#' is followed from the root object that contains it: "#" is that root and
 * "#Base/Barrel" a grandchild. For scenes the database is first installed in a TestHost's runtime;
 * the scene manager then finds them by their position in Build.json.
 */
using System.Numerics;
using Qor.Engine.Assets;
using Qor.Engine.Core;
using Qor.Engine.Hosting;

namespace Qor.Engine.Tests.Assets;

public class TemplateAndSceneTests
{
    /// <summary>
    /// The references run both ways: the root's spinner points down to Barrel, and Barrel's spinner
    /// points back to the root. Components stand before Children, so "#Base/Barrel" names an object
    /// written further down, and it lies below an inactive one.
    /// </summary>
    private const string Turret = """
        {
          "$type": "Template",
          "Root": {
            "Name": "Turret",
            "Layer": 3,
            "Position": [1, 2, 3],
            "Rotation": [0, 90, 0],
            "Scale": [2, 2, 2],
            "Components": [{"$type": "Spinner", "Rate": 45, "Target": "#Base/Barrel", "Marks": ["#", "#Base"], "Settings": "Sink"}],
            "Children": [
              {
                "Name": "Base",
                "Active": false,
                "Children": [{"Name": "Barrel", "Position": [0, 0, 1], "Components": [{"$type": "Spinner", "Partner": "#"}]}]
              }
            ]
          }
        }
        """;

    /// <summary>
    /// Menu has build index 0 and Arena 1. In Arena, "#Flag" is looked up below Ground, the root
    /// that holds the spinner, and not among the scene's roots.
    /// </summary>
    private static AssetFolder Folder() => new(
        ("templates/Turret.json", Turret),
        ("Sink.json", """{"$type": "KitchenSink"}"""),
        ("Pointer.json", """{"$type": "Holder", "Prefab": "Turret", "PrefabTransform": "Turret", "PrefabSpinner": "Turret"}"""),
        ("Build.json", """{"$type": "BuildSettings", "Scenes": ["Menu", "Arena"]}"""),
        ("scenes/Menu.json", """{"$type": "Scene", "Roots": []}"""),
        ("scenes/Arena.json", """
            {"$type": "Scene", "Roots": [
              {"Name": "Ground", "Components": [{"$type": "Spinner", "Target": "#Flag"}], "Children": [{"Name": "Flag"}]},
              {"Name": "Sky"}
            ]}
            """));

    [Fact]
    public void TemplatesHoldTheirTreeComponentsAndInnerReferences()
    {
        using var folder = Folder();
        var root = folder.Database.LoadTemplate("Turret");

        Assert.True(root.IsTemplate);
        Assert.Equal(3, root.Layer);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var baseObject = root.Transform.GetChild(0).SceneObject;
        var barrel = baseObject.Transform.GetChild(0);
        Assert.False(baseObject.ActiveSelf);
        var spinner = root.GetComponent<Spinner>()!;
        Assert.Equal(45f, spinner.Rate);
        Assert.Same(barrel, spinner.Target);
        // "#" gives the root itself and "#Base" its child, in the order written.
        Assert.Equal([root, baseObject], spinner.Marks);
        Assert.Same(folder.Database.Load<KitchenSink>("Sink"), spinner.Settings);
        Assert.Same(spinner, barrel.SceneObject.GetComponent<Spinner>()!.Partner);
    }

    [Fact]
    public void FieldsOfSceneTypesNameTemplates()
    {
        using var folder = Folder();
        var pointer = folder.Database.Load<Holder>("Pointer");
        var root = folder.Database.LoadTemplate("Turret");
        // All three fields hold the name "Turret"; the field's type decides whether it receives
        // the root object, its Transform or its Spinner.
        Assert.Same(root, pointer.Prefab);
        Assert.Same(root.Transform, pointer.PrefabTransform);
        Assert.Same(root.GetComponent<Spinner>(), pointer.PrefabSpinner);
    }

    [Fact]
    public void InstancesOfALoadedTemplateRedirectTheirInnerReferences()
    {
        using var folder = Folder();
        using var host = new TestHost();
        var template = folder.Database.LoadTemplate("Turret");
        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var spinner = copy.GetComponent<Spinner>()!;
        // A reference inside the template must lead to the copy's own Barrel, or every instance
        // would act on the template. The reference to the Sink asset stays shared.
        Assert.Same(copy.Transform.GetChild(0).GetChild(0), spinner.Target);
        Assert.Same(template.GetComponent<Spinner>()!.Settings, spinner.Settings);
        // The position passed in replaces the template's own (1, 2, 3).
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
    }

    /// <summary>
    /// Paths start at Root and name each step, so a fault in a child's component reads
    /// "Root.Children[0].Components[0].Rate".
    /// </summary>
    public static TheoryData<string, string, string> TemplateFaults => new()
    {
        { """{"$type": "Template"}""", "", "a template needs a 'Root' object" },
        { """{"$type": "Template", "Root": {"Layer": 1}}""", "Root.Name", "needs a 'Name'" },
        { """{"$type": "Template", "Root": {"Name": "a", "Layer": 40}}""", "Root.Layer", "numbered 0 to 31" },
        { """{"$type": "Template", "Root": {"Name": "a", "Colour": 1}}""", "Root.Colour", "unknown field" },
        { """{"$type": "Template", "Root": {"Name": "a", "Components": [{"Rate": 1}]}}""", "Root.Components[0].$type", "needs a '$type'" },
        { """{"$type": "Template", "Root": {"Name": "a", "Components": [{"$type": "KitchenSink"}]}}""", "Root.Components[0].$type", "not a Qor.Engine.Core.Component" },
        { """{"$type": "Template", "Root": {"Name": "a", "Children": [{"Name": "b", "Components": [{"$type": "Spinner", "Rate": "x"}]}]}}""", "Root.Children[0].Components[0].Rate", "expected a number" },
        { """{"$type": "Template", "Root": {"Name": "a", "Components": [{"$type": "Spinner", "Target": "#Missing"}]}}""", "Root.Components[0].Target", "no object at \"#Missing\"" },
        { """{"$type": "Template", "Root": {"Name": "a", "Children": [{"Name": "b"}], "Components": [{"$type": "Spinner", "Partner": "#b"}]}}""", "Root.Components[0].Partner", "has no Spinner component on that object" },
        { """{"$type": "Template", "Root": {"Name": "a", "Components": [{"$type": "Spinner", "Partner": "Sink"}]}}""", "Root.Components[0].Partner", "is a Qor.Engine.Tests.Assets.KitchenSink, but the field needs a Qor.Engine.Assets.TemplateAsset" },
    };

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void TemplateFaultsNameTheFieldPath(string text, string field, string problem)
    {
        // Sink serves the row that puts an ordinary asset's name where a template is needed.
        using var folder = new AssetFolder(("Bad.json", text), ("Sink.json", """{"$type": "KitchenSink"}"""));
        var error = Assert.Throws<AssetException>(() => folder.Database.LoadTemplate("Bad"));
        Assert.Equal("resources/Bad.json", error.File);
        // A zero-length field in a row means that the error names no field, which the exception
        // reports as null.
        Assert.Equal(field.Length == 0 ? null : field, error.Field);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void ScenesLoadByBuildIndexThroughTheSceneManager()
    {
        using var folder = Folder();
        using var host = new TestHost();
        // Install must come before the scene calls, as it lets the runtime's scene manager use
        // this folder's build list.
        folder.Database.Install(host.Runtime);
        var scene = host.Runtime.Scenes.LoadNow(1);

        Assert.Equal(("Arena", 1), (scene.Name, scene.BuildIndex));
        Assert.Equal(["Ground", "Sky"], scene.Roots.Select(r => r.Name));
        var ground = scene.FindRoot("Ground")!;
        Assert.False(ground.IsTemplate);
        Assert.Same(ground.Transform.Find("Flag"), ground.GetComponent<Spinner>()!.Target);

        // Load only asks for the change: Arena stays active until the next step, which brings in
        // Menu and destroys Arena's objects. LoadNow above returned its scene at once.
        host.Runtime.Scenes.Load(0);
        Assert.Same(scene, host.Runtime.Scenes.Active);
        host.Step();
        Assert.Equal("Menu", host.Runtime.Scenes.Active.Name);
        Assert.True(ground.IsDestroyed);
    }

    [Theory]
    [InlineData(2, "Scenes", "no scene has build index 2; the list holds 2 scene(s), indices 0 to 1")]
    [InlineData(-1, "Scenes", "no scene has build index -1")]
    public void ABadBuildIndexFailsWhenTheLoadIsAskedFor(int index, string field, string problem)
    {
        using var folder = Folder();
        using var host = new TestHost();
        folder.Database.Install(host.Runtime);
        // The error must reach the caller of Load, where the bad index is, and not appear in a
        // later frame.
        var error = Assert.Throws<AssetException>(() => host.Runtime.Scenes.Load(index));
        Assert.Equal(("resources/Build.json", field), (error.File, error.Field));
        Assert.Contains(problem, error.Message);
        // Stepping afterwards shows that the refused request left nothing behind that would throw.
        host.Step();
    }

    [Fact]
    public void ABuildListNamingAMissingSceneIsADanglingReference()
    {
        // Boot exists, so only the second entry is at fault and the error can name it as
        // Scenes[1].
        using var folder = new AssetFolder(("Build.json", """{"$type": "BuildSettings", "Scenes": ["Boot", "Gone"]}"""),
            ("Boot.json", """{"$type": "Scene", "Roots": []}"""));
        var error = Assert.Throws<AssetException>(() => folder.Database.LoadScene(1));
        Assert.Equal("resources/Build.json: field 'Scenes[1]': no asset named \"Gone\" exists (dangling reference)", error.Message);
    }
}
