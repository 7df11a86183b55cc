/*
 * Builds a small settings screen with one button and one slider, operates both, and compares the
 * live InputManager values with what is read back from the file. The settings path and the input
 * values are static, so the constructor points the path at a temporary folder and Dispose puts
 * everything back for later tests.
 */
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.UI;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The settings screen applies each change at once and keeps it in the user's file.</summary>
[Collection(SandboxCollection.Name)]
public sealed class SettingsScreenTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("qor-settings-screen-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the path before it is
    /// redirected.
    /// </summary>
    private readonly string previousPath = ClientSettings.FilePath;

    public SettingsScreenTests()
    {
        ClientSettings.FilePath = Path.Combine(folder, "settings.json");
        // Loading from the new folder, which has no file yet, starts the test from default
        // settings.
        ClientSettings.Load();
    }

    public void Dispose()
    {
        ClientSettings.FilePath = previousPath;
        // Static state outlives the test: without these resets a later test would inherit inverted
        // look and a sensitivity of 3.
        InputManager.InvertLook = false;
        InputManager.MouseSensitivity = 1f;
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static T Widget<T>(SceneObject parent, string name) where T : Component, new()
    {
        var owner = new SceneObject(name);
        owner.Transform.SetParent(parent.Transform);
        return owner.AddComponent<T>();
    }

    [Fact]
    public void AToggleIsAppliedAndSavedAtOnceAndADraggedSliderIsSavedWhenTheScreenCloses()
    {
        var screen = new SceneObject("Settings");
        // The screen stays inactive until its widgets are assigned, so the view is first activated
        // with both references in place.
        screen.SetActive(false);
        screen.AddComponent<Canvas>();
        var view = screen.AddComponent<UISettingsView>();
        view.InvertLookButton = Widget<Button>(screen, "InvertLook");
        view.SensitivityInput = Widget<Slider>(screen, "Sensitivity");
        // The slider keeps to the top-left corner; the button fills the rest of the window.
        view.SensitivityInput.AnchorMax = new System.Numerics.Vector2(0.1f, 0.1f);
        screen.SetActive(true);
        host.Step();

        // This point is outside the slider's tenth of the window, so the press and release both
        // land on the button and make a click.
        var onButton = new System.Numerics.Vector2(640, 600);
        host.Runtime.UI.Dispatch(new Qor.Engine.Input.PointerEvent(Qor.Engine.Input.PointerKind.Down, 0, onButton, default, 720));
        host.Runtime.UI.Dispatch(new Qor.Engine.Input.PointerEvent(Qor.Engine.Input.PointerKind.Up, 0, onButton, default, 720));
        Assert.True(InputManager.InvertLook);
        Assert.True(UserSettings.Load(ClientSettings.FilePath).InvertLook);
        Assert.Equal("Invert look: on", view.InvertLookButton.Text);

        // Two writes stand for a drag. The live value follows at once to 3, while the file still
        // holds the default 1.
        view.SensitivityInput.Value = 2.5f;
        view.SensitivityInput.Value = 3f;
        Assert.Equal(3f, InputManager.MouseSensitivity);
        Assert.Equal(1f, UserSettings.Load(ClientSettings.FilePath).MouseSensitivity);

        // Deactivating the screen is what closes it, and that writes the last slider value.
        screen.SetActive(false);
        Assert.Equal(3f, UserSettings.Load(ClientSettings.FilePath).MouseSensitivity);
    }
}
