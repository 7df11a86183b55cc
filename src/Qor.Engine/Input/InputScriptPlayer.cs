using System.Numerics;

namespace Qor.Engine.Input;

/// <summary>
/// Replays an <see cref="InputScript"/> into an engine's <see cref="InputState"/>, its times counted from
/// <see cref="Start"/>. Add it with <see cref="InputState.AddSource"/>; before <see cref="Start"/> it feeds nothing.
/// </summary>
public sealed class InputScriptPlayer(InputScript script) : IInputSource
{
    private readonly List<Key> releaseNextPass = [];
    private readonly List<Key> releasing = [];
    private double? startTime;
    private int next;
    private Vector2 lastPointer;

    public InputScript Script { get; } = script;

    public bool Started => startTime is not null;

    /// <summary>Every action has been fed.</summary>
    public bool Finished => next >= Script.Actions.Count && releaseNextPass.Count == 0;

    /// <summary>Counts the script's times from engine time <paramref name="engineTime"/> (the first screen shown, say). A second call changes nothing.</summary>
    public void Start(double engineTime) => startTime ??= engineTime;

    public void Feed(InputState input, double now)
    {
        if (startTime is not { } start) return;
        releasing.Clear();
        releasing.AddRange(releaseNextPass);
        releaseNextPass.Clear();
        foreach (var key in releasing) input.SetKey(key, false);

        double elapsed = now - start;
        var actions = Script.Actions;
        // A small tolerance, so that "1.0" fires in the pass at 1.0 s despite the clock's float steps.
        while (next < actions.Count && actions[next].Time <= elapsed + 1e-6)
        {
            var action = actions[next++];
            switch (action.Kind)
            {
                case InputActionKind.Down: input.SetKey(action.Key, true); break;
                case InputActionKind.Up: input.SetKey(action.Key, false); break;
                case InputActionKind.Press:
                    input.SetKey(action.Key, true);
                    releaseNextPass.Add(action.Key);
                    break;
                case InputActionKind.Mouse: input.AddMouseMotion(action.Value); break;
                case InputActionKind.PointerDown:
                    lastPointer = action.Value;
                    input.AddPointer(PointerKind.Down, action.Value);
                    break;
                case InputActionKind.PointerDrag:
                    input.AddPointer(PointerKind.Drag, action.Value, action.Value - lastPointer);
                    lastPointer = action.Value;
                    break;
                case InputActionKind.PointerUp:
                    input.AddPointer(PointerKind.Up, action.Value);
                    lastPointer = action.Value;
                    break;
            }
        }
    }
}
