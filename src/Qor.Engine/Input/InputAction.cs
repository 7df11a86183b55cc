using System.Numerics;

namespace Qor.Engine.Input;

/// <summary>One timed line of an <see cref="InputScript"/>: at <see cref="Time"/> seconds after the script starts.</summary>
public readonly record struct InputAction(double Time, InputActionKind Kind, Key Key, Vector2 Value, int Line);
