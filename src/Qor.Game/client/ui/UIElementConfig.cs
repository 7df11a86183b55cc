using Qor.Engine.Assets;

namespace Qor.Client;

/// <summary>The description of one screen of the user interface; its contents come with the screen manager.</summary>
public sealed class UIElementConfig : Asset;
