namespace Qor.SL;

/// <summary>The mode the command line chose, as a per-engine value of <see cref="Boot.ModeOverride"/>.</summary>
internal sealed record ModeChoice(ApplicationMode Mode);
