namespace Qor.Client;

/// <summary>The logical buttons the game asks about; only <see cref="Jump"/> and <see cref="Climb"/> have keys as well.</summary>
public enum InputButtons
{
    Jump = 0,
    Climb = 1,
    Cancel = 2,
    Confirm = 3,
    Use = 4,
    Left = 5,
    Right = 6,
    Up = 7,
    Down = 8,
}
