using Qor.Engine.Assets;
using Qor.Engine.Core;

namespace Qor.Client;

/// <summary>The description of one screen of the user interface: the template its shown instance is made from.</summary>
public sealed class UIElementConfig : Asset
{
    /// <summary>The screen's widgets, instantiated under the screen manager's container while the screen is shown.</summary>
    public SceneObject? Template;
}
