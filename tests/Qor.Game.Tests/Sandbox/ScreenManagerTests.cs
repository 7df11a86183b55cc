/*
 * Drives a screen manager, built by hand from bare scene objects, through showing and closing
 * screens and raising the loading overlay. xUnit makes a new instance of the class for each test,
 * so every case starts with its own host, empty stack and hidden overlay. The stack and overlay
 * flag change within the call, while the instantiated screens are read through Shown after a host
 * step has let replaced instances go.
 */
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.UI;

namespace Qor.Game.Tests.Sandbox;

[Collection(SandboxCollection.Name)]
public sealed class ScreenManagerTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// Belongs to the same "UI" object that is the parent of the screen container and the overlay.
    /// </summary>
    private readonly UIScreenManager manager;
    private readonly UIElementConfig menu = Screen("Menu");
    private readonly UIElementConfig game = Screen("Game");

    public ScreenManagerTests()
    {
        var system = new SceneObject("UI");
        var container = new SceneObject("Screens");
        container.Transform.SetParent(system.Transform);
        var loading = new SceneObject("Loading");
        loading.Transform.SetParent(system.Transform);
        // The overlay begins inactive, so a test that finds it shown knows that ShowLoading did
        // it.
        loading.SetActive(false);
        manager = system.AddComponent<UIScreenManager>();
        manager.ScreenContainer = container.Transform;
        manager.LoadingScreen = loading;
        manager.LoadingScreenText = loading.AddComponent<RichTextLabel>();
    }

    public void Dispose() => host.Dispose();

    private static UIElementConfig Screen(string name) =>
        new() { AssetName = name, Template = SceneObject.CreateTemplate(name + "Template") };

    /// <summary>
    /// Joins the names of the live instances under the container, so a leftover second screen would
    /// appear as "A,B" instead of passing unnoticed. Null means the container has no children at
    /// all; children that are destroyed but still attached give an empty string, which fails a null
    /// check.
    /// </summary>
    private string? Shown() => manager.ScreenContainer!.ChildCount switch
    {
        0 => null,
        _ => string.Join(",", Enumerable.Range(0, manager.ScreenContainer.ChildCount)
            .Select(i => manager.ScreenContainer.GetChild(i).SceneObject)
            .Where(o => !o.IsDestroyed).Select(o => o.Name)),
    };

    [Fact]
    public void ShowNextInstantiatesTheTopScreenAndDestroysThePreviousInstance()
    {
        manager.ShowNext(menu);
        host.Step();
        Assert.Equal("MenuTemplate", Shown());

        manager.ShowNext(game);
        host.Step();
        Assert.Equal("GameTemplate", Shown());
        Assert.Same(game, manager.CurrentScreen);
    }

    [Fact]
    public void ShowingTheMainMenuFromTheGameKeepsTheGameOnTheStackBelowIt()
    {
        manager.ShowNext(menu);
        manager.ShowNext(game);
        // The menu config is now on the stack twice: showing a screen pushes it even when it is
        // already open further down. Closing the top entry therefore returns to the game rather
        // than to the first menu.
        manager.ShowNext(menu);

        Assert.Equal([menu, game, menu], manager.OpenedScreens);
        manager.CloseCurrent();
        host.Step();
        Assert.Same(game, manager.CurrentScreen);
        Assert.Equal("GameTemplate", Shown());
    }

    [Fact]
    public void ClosingTheOnlyScreenShowsNothingAndKeepsTheOverlayAsItWas()
    {
        manager.ShowNext(menu);
        // The overlay has to be raised after ShowNext, which would hide it again.
        manager.ShowLoading("Leaving");
        manager.CloseCurrent();
        host.Step();

        Assert.Null(manager.CurrentScreen);
        Assert.Null(Shown());
        Assert.True(manager.IsLoadingShown);
        Assert.Equal("Leaving", manager.LoadingText);
    }

    [Fact]
    public void ShowingAScreenHidesTheOverlay()
    {
        manager.ShowLoading("Loading...");
        Assert.True(manager.IsLoadingShown);
        manager.ShowNext(menu);
        Assert.False(manager.IsLoadingShown);
    }

    [Fact]
    public void CloseOnAnEmptyStackDoesNothing()
    {
        manager.CloseCurrent();
        Assert.Null(manager.CurrentScreen);
    }

    [Fact]
    public void AScreenWithoutATemplateFailsNamingTheScreen()
    {
        // With Template left unset there is nothing to instantiate, and AssetName is what the
        // message can identify the screen by.
        var broken = new UIElementConfig { AssetName = "BrokenScreen" };
        var error = Assert.Throws<InvalidOperationException>(() => manager.ShowNext(broken));
        Assert.Contains("BrokenScreen", error.Message);
    }
}
