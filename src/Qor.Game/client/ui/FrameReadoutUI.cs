using System.Globalization;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>F3 toggles a read-out of the frame time, the drawing load and, in a world, the player's position and state.</summary>
public sealed class FrameReadoutUI : Component
{
    /// <summary>How often the text is rebuilt, in seconds: often enough to follow, rarely enough to read.</summary>
    public const float RefreshSeconds = 0.25f;

    public Label? Text;

    private double nextRefresh;

    protected override void OnStart() => Text?.SceneObject.SetActive(false);

    protected override void OnFrame()
    {
        if (Text is null) return;
        var runtime = EngineRuntime.Current;
        if (runtime.Input.WentDown(Key.F3)) Text.SceneObject.SetActive(!Text.SceneObject.ActiveSelf);
        if (!Text.SceneObject.ActiveSelf || runtime.Time < nextRefresh) return;
        nextRefresh = runtime.Time + RefreshSeconds;
        Text.Text = Describe(runtime);
    }

    private static string Describe(EngineRuntime runtime)
    {
        var stats = runtime.Render.Stats;
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{stats.LastFrameMs:0.0} ms   mean {stats.MeanFrameMs:0.0}   p95 {stats.P95FrameMs:0.0}   draws {stats.DrawCalls}   triangles {stats.Triangles:N0}");
        if (ClientWorld.Current?.Player is not { } player) return text;
        var p = player.Position;
        return text + string.Create(CultureInfo.InvariantCulture,
            $"/nposition {p.X:0.0} {p.Y:0.0} {p.Z:0.0}   {player.SurfState?.AssetName}   {player.MoveType?.AssetName}   heading {player.YRotation:0}   pitch {player.XRotation:0}");
    }
}
