using System.Globalization;
using System.Text;

namespace Qor.Client;

/// <summary>
/// Puts right-to-left text (Hebrew, Arabic) into the order a left-to-right label draws it in: each line's
/// runs are laid out from right to left, right-to-left runs read backwards, while numbers and left-to-right
/// words keep their own order. Arabic letters take the joined form their neighbours ask for first, since
/// labels draw characters one by one and would otherwise show every letter in its isolated form.
/// </summary>
/// <remarks>Lines keep their order and are never wrapped; nothing is substituted.</remarks>
public static class RightToLeftText
{
    // Arabic letters U+0621..U+064A: how each joins and, in Presentation Forms-B, the code of its isolated
    // form, which its final, initial and medial forms follow. 'D' joins both ways (four forms), 'R' only
    // to the letter before it (isolated and final), 'U' not at all (one form), '-' is no letter.
    private const string ArabicJoining = "URRRRDRDRDDDDDRRRRDDDDDDDD-----CDDDDDDDRRD";
    private const int ArabicFirst = 0x0621;
    private static readonly char[] arabicIsolated = BuildIsolatedForms();

    /// <summary>The display order of <paramref name="logical"/>; text with no right-to-left letter comes back unchanged.</summary>
    public static string Fix(string logical)
    {
        ArgumentNullException.ThrowIfNull(logical);
        if (!HasRightToLeft(logical)) return logical;
        var lines = logical.Split('\n');
        var fixedText = new StringBuilder(logical.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) fixedText.Append('\n');
            AppendVisualLine(fixedText, Shape(lines[i]));
        }
        return fixedText.ToString();
    }

    private static bool HasRightToLeft(string text)
    {
        foreach (char c in text)
            if (IsRightToLeft(c)) return true;
        return false;
    }

    private static bool IsRightToLeft(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF'
        && !IsArabicDigit(c);

    private static bool IsArabicDigit(char c) => c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9';

    private static bool IsLeftToRight(char c) => char.IsLetterOrDigit(c) && !IsRightToLeft(c);

    private static bool IsMark(char c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Lays one line out right to left: neutral characters between two left-to-right runs join them (so
    /// "Qor 2" or "3.5" stays whole), every other neutral reads right to left like the letters around it.
    /// </summary>
    private static void AppendVisualLine(StringBuilder into, string line)
    {
        int n = line.Length;
        var leftToRight = new bool[n];
        for (int i = 0; i < n; i++) leftToRight[i] = IsLeftToRight(line[i]);
        for (int i = 0; i < n;)
        {
            if (leftToRight[i] || IsRightToLeft(line[i]))
            {
                i++;
                continue;
            }
            int end = i;
            while (end < n && !leftToRight[end] && !IsRightToLeft(line[end])) end++;
            bool between = i > 0 && leftToRight[i - 1] && end < n && leftToRight[end];
            for (int k = i; k < end; k++) leftToRight[k] = between;
            i = end;
        }

        // Runs go out last first; inside a right-to-left run characters go backwards, each keeping its
        // combining marks behind it and brackets turned to face the way they now read.
        int runEnd = n;
        while (runEnd > 0)
        {
            bool ltr = leftToRight[runEnd - 1];
            int runStart = runEnd - 1;
            while (runStart > 0 && leftToRight[runStart - 1] == ltr) runStart--;
            if (ltr) into.Append(line, runStart, runEnd - runStart);
            else AppendReversed(into, line, runStart, runEnd);
            runEnd = runStart;
        }
    }

    private static void AppendReversed(StringBuilder into, string line, int start, int end)
    {
        int clusterEnd = end;
        while (clusterEnd > start)
        {
            int clusterStart = clusterEnd - 1;
            while (clusterStart > start && (IsMark(line[clusterStart]) || char.IsLowSurrogate(line[clusterStart]))) clusterStart--;
            into.Append(Mirror(line[clusterStart]));
            if (clusterEnd - clusterStart > 1) into.Append(line, clusterStart + 1, clusterEnd - clusterStart - 1);
            clusterEnd = clusterStart;
        }
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };

    /// <summary>Arabic letters in their joined forms, lam followed by alef as one ligature; other text unchanged.</summary>
    private static string Shape(string line)
    {
        var shaped = new StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            char kind = Joining(c);
            if (kind is '-' or 'C')
            {
                shaped.Append(c);
                continue;
            }
            bool joinsBefore = JoinsToNext(Joining(Neighbour(line, i, -1)));
            int next = NeighbourIndex(line, i, +1);
            if (c == '\u0644' && next >= 0 && LamAlef(line[next]) is { } ligature)
            {
                shaped.Append((char)(ligature + (joinsBefore ? 1 : 0)));
                for (int k = i + 1; k < next; k++) shaped.Append(line[k]); // marks between the two letters
                i = next;
                continue;
            }
            bool joinsAfter = kind == 'D' && next >= 0 && Joining(line[next]) is 'D' or 'R' or 'C';
            int form = kind switch
            {
                'D' => joinsBefore ? (joinsAfter ? 3 : 1) : (joinsAfter ? 2 : 0),
                'R' => joinsBefore ? 1 : 0,
                _ => 0,
            };
            shaped.Append((char)(arabicIsolated[c - ArabicFirst] + form));
        }
        return shaped.ToString();
    }

    private static bool JoinsToNext(char kind) => kind is 'D' or 'C';

    /// <summary>The joining kind of <paramref name="c"/>: 'C' for the tatweel, which joins both ways without forms of its own.</summary>
    private static char Joining(char c)
    {
        if (c == '\u0640') return 'C';
        int index = c - ArabicFirst;
        return index >= 0 && index < ArabicJoining.Length ? ArabicJoining[index] : '-';
    }

    private static char Neighbour(string line, int i, int step)
    {
        int index = NeighbourIndex(line, i, step);
        return index >= 0 ? line[index] : ' ';
    }

    /// <summary>The next character that is not a combining mark, which joining looks through.</summary>
    private static int NeighbourIndex(string line, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < line.Length; k += step)
            if (!IsMark(line[k])) return k;
        return -1;
    }

    /// <summary>The isolated lam-alef ligature for an alef that follows a lam (its final form comes next), or null.</summary>
    private static int? LamAlef(char alef) => alef switch
    {
        '\u0622' => 0xFEF5,
        '\u0623' => 0xFEF7,
        '\u0625' => 0xFEF9,
        '\u0627' => 0xFEFB,
        _ => null,
    };

    private static char[] BuildIsolatedForms()
    {
        var forms = new char[ArabicJoining.Length];
        int code = 0xFE80;
        for (int i = 0; i < ArabicJoining.Length; i++)
        {
            char kind = ArabicJoining[i];
            if (kind is '-' or 'C') continue;
            forms[i] = (char)code;
            code += kind switch { 'D' => 4, 'R' => 2, _ => 1 };
        }
        return forms;
    }
}
