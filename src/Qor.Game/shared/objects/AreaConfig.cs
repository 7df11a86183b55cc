namespace Qor.SL;

/// <summary>A named region of a world, used by spawning and lighting; its zones come with the spawning code.</summary>
public sealed class AreaConfig : BaseObjectConfig;
