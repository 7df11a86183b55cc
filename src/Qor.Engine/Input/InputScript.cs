using System.Globalization;
using System.Numerics;

namespace Qor.Engine.Input;

/// <summary>
/// Timed input for tests and demos, one action per line, <c>#</c> starting a comment, times in seconds
/// from the moment the script is started:
/// <code>
/// 1.0 down W          # held from now (key names as in <see cref="Key"/>)
/// 3.0 up W
/// 3.5 press Space     # down now, up one pass later
/// 4.0 mouse 120 -30   # relative mouse movement in pixels, within one pass
/// 5.0 pointer-down 200 600   # pixels from the window's top-left corner
/// 5.2 pointer-drag 200 500
/// 5.4 pointer-up 200 500
/// </code>
/// Actions of equal time keep their order in the file.
/// </summary>
public sealed class InputScript
{
    /// <summary>A bound on the script's size, so that a wrong file (a video, say) fails instead of filling memory.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    private InputScript(List<InputAction> actions) => Actions = actions;

    public IReadOnlyList<InputAction> Actions { get; }

    /// <summary>Reads the script file at <paramref name="path"/>.</summary>
    /// <exception cref="InputScriptException">The file cannot be read or a line is malformed; the message names the file and line.</exception>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes) throw new InputScriptException($"{path}: the input script is larger than {MaxBytes / (1024 * 1024)} MB");
            text = File.ReadAllText(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: the input script cannot be read: {error.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script from <paramref name="text"/>; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="InputScriptException">A line is malformed.</exception>
    public static InputScript Parse(string text, string source = "input script")
    {
        var actions = new List<InputAction>();
        using var reader = new StringReader(text);
        int lineNumber = 0;
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            lineNumber++;
            int comment = line.IndexOf('#');
            var content = (comment >= 0 ? line[..comment] : line).Trim();
            if (content.Length == 0) continue;
            actions.Add(ParseLine(content, source, lineNumber));
        }
        // A stable sort: lines of the same time keep the file's order.
        var ordered = actions.Select((a, i) => (a, i)).OrderBy(p => p.a.Time).ThenBy(p => p.i).Select(p => p.a).ToList();
        return new InputScript(ordered);
    }

    private static InputAction ParseLine(string content, string source, int line)
    {
        var words = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        InputScriptException Fail(string why) => new($"{source}:{line}: {why} (in \"{content}\")");
        if (words.Length < 2) throw Fail("a line needs a time and an action");
        if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
            throw Fail($"\"{words[0]}\" is not a time in seconds (a number, 0 or more)");
        string verb = words[1];
        switch (verb)
        {
            case "down":
            case "up":
            case "press":
                if (words.Length != 3) throw Fail($"\"{verb}\" takes one key name");
                if (!Enum.TryParse<Key>(words[2], ignoreCase: false, out var key) || key == Key.None || int.TryParse(words[2], out _))
                    throw Fail($"\"{words[2]}\" is not a key name (such as W, Space, LeftShift, Escape, Up)");
                var kind = verb switch { "down" => InputActionKind.Down, "up" => InputActionKind.Up, _ => InputActionKind.Press };
                return new InputAction(time, kind, key, default, line);
            case "mouse":
            case "pointer-down":
            case "pointer-drag":
            case "pointer-up":
                if (words.Length != 4) throw Fail($"\"{verb}\" takes two numbers, x and y in pixels");
                if (!float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                    || !float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                    throw Fail($"\"{words[2]} {words[3]}\" is not two numbers of pixels");
                var pointerKind = verb switch
                {
                    "mouse" => InputActionKind.Mouse,
                    "pointer-down" => InputActionKind.PointerDown,
                    "pointer-drag" => InputActionKind.PointerDrag,
                    _ => InputActionKind.PointerUp,
                };
                return new InputAction(time, pointerKind, Key.None, new Vector2(x, y), line);
            default:
                throw Fail($"unknown action \"{verb}\"; the actions are down, up, press, mouse, pointer-down, pointer-drag, pointer-up");
        }
    }
}
