namespace Qor.Engine.Input;

/// <summary>Something that feeds input before each pass: a replayed script, a test's puppet.</summary>
public interface IInputSource
{
    /// <summary>Adds what is due at engine time <paramref name="now"/> to <paramref name="input"/>.</summary>
    void Feed(InputState input, double now);
}
