/*
 * Copies the current ClientSettings into the controls when the view is enabled, then turns each
 * control event into a changed copy of those settings handed to ClientSettings.Change. Sensitivity
 * is the exception in saving: its changes are passed on with saving turned off, and OnDisable
 * saves them once. ShowValues rewrites the texts from the current settings after a change that
 * affects them. Handlers are attached in OnEnable and detached in OnDisable, and a control left
 * null is skipped.
 */
using System.Globalization;
using Qor.Engine.Core;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>The settings screen: window size, fullscreen, mouse sensitivity and inverted look, each applied and saved as it changes.</summary>
public sealed class UISettingsView : Component
{
    public DropDown? ResolutionInput;

    public Button? FullscreenButton;

    public Slider? SensitivityInput;

    public Label? SensitivityText;

    public Button? InvertLookButton;

    /// <summary>
    /// Runs parallel to the drop-down's options: OnResolution uses the selected index to look up
    /// the size here, so both must keep the same order.
    /// </summary>
    private readonly List<(int Width, int Height)> resolutions = [];

    /// <summary>The sensitivity was dragged since the last save.</summary>
    private bool unsaved;

    protected override void OnEnable()
    {
        var settings = ClientSettings.Current;
        if (ResolutionInput is not null)
        {
            resolutions.Clear();
            resolutions.AddRange(EngineRuntime.Current.Render.Display.Resolutions);
            var chosen = (settings.ResolutionWidth, settings.ResolutionHeight);
            // A current size the display does not list is appended, so IndexOf cannot give -1:
            // with two listed sizes, a third becomes option 2 and is selected.
            if (!resolutions.Contains(chosen)) resolutions.Add(chosen);
            ResolutionInput.Options = resolutions.Select(r => $"{r.Width} x {r.Height}").ToList();
            ResolutionInput.Selected = resolutions.IndexOf(chosen);
            ResolutionInput.SelectionChanged += OnResolution;
        }
        if (SensitivityInput is not null)
        {
            // The range and value are set before the handler is attached, so filling in the slider
            // does not run OnSensitivity and mark the settings unsaved.
            SensitivityInput.Min = UserSettings.MinSensitivity;
            SensitivityInput.Max = UserSettings.MaxSensitivity;
            SensitivityInput.Value = settings.MouseSensitivity;
            SensitivityInput.ValueChanged += OnSensitivity;
        }
        if (FullscreenButton is not null) FullscreenButton.Clicked += OnFullscreen;
        if (InvertLookButton is not null) InvertLookButton.Clicked += OnInvertLook;
        ShowValues();
    }

    protected override void OnDisable()
    {
        if (unsaved) ClientSettings.Save();
        unsaved = false;
        if (ResolutionInput is not null) ResolutionInput.SelectionChanged -= OnResolution;
        if (SensitivityInput is not null) SensitivityInput.ValueChanged -= OnSensitivity;
        if (FullscreenButton is not null) FullscreenButton.Clicked -= OnFullscreen;
        if (InvertLookButton is not null) InvertLookButton.Clicked -= OnInvertLook;
    }

    private void OnResolution(int index)
    {
        // An index outside the list, such as -1 for no selection, changes nothing.
        if (index < 0 || index >= resolutions.Count) return;
        var (width, height) = resolutions[index];
        ClientSettings.Change(ClientSettings.Current with { ResolutionWidth = width, ResolutionHeight = height });
    }

    private void OnSensitivity(float value)
    {
        ClientSettings.Change(ClientSettings.Current with { MouseSensitivity = value }, save: false);
        unsaved = true;
        ShowValues();
    }

    private void OnFullscreen()
    {
        ClientSettings.Change(ClientSettings.Current with { Fullscreen = !ClientSettings.Current.Fullscreen });
        ShowValues();
    }

    private void OnInvertLook()
    {
        ClientSettings.Change(ClientSettings.Current with { InvertLook = !ClientSettings.Current.InvertLook });
        ShowValues();
    }

    private void ShowValues()
    {
        var settings = ClientSettings.Current;
        // The invariant culture keeps a point as the decimal separator in every locale, so 2 shows
        // as "2.0".
        if (SensitivityText is not null) SensitivityText.Text = settings.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture);
        if (FullscreenButton is not null) FullscreenButton.Text = settings.Fullscreen ? "Fullscreen: on" : "Fullscreen: off";
        if (InvertLookButton is not null) InvertLookButton.Text = settings.InvertLook ? "Invert look: on" : "Invert look: off";
    }
}
