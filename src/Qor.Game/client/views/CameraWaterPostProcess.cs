using Qor.Engine.Rendering;

namespace Qor.Client;

/// <summary>The underwater look of the player's camera: the image tinted deep blue-green and washed with murk, on while the body dives.</summary>
public sealed class CameraWaterPostProcess : ImageEffect
{
    public CameraWaterPostProcess()
    {
        Tint = new(0.45f, 0.75f, 0.9f);
        Overlay = new(0.05f, 0.25f, 0.35f, 0.35f);
    }
}
