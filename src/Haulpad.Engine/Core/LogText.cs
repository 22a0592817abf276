using System.Text;

namespace Haulpad.Engine;

/// <summary>Makes outside text (a saved key, a link, a file's contents) safe to put in a log line: control
/// characters are written as escapes, so a value can never start a line of its own or hide in a NUL, and long
/// values are shortened, so one bad file cannot fill the log.</summary>
public static class LogText
{
    public const int DefaultMax = 120;
    /// <summary>The longest line the log writes.</summary>
    public const int MaxLine = 8000;

    /// <summary>The value with control characters escaped (\n, \r, \t, \0, \u001b …) and cut to
    /// <paramref name="max"/> characters with the original length noted.</summary>
    public static string Safe(string? value, int max = DefaultMax)
    {
        if (value == null) return "(none)";
        bool cut = value.Length > max;
        var span = cut ? value.AsSpan(0, max) : value.AsSpan();
        var sb = new StringBuilder(span.Length + 16);
        foreach (char c in span) Append(sb, c);
        if (cut) sb.Append("… (").Append(value.Length).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>Escapes one character the way <see cref="Safe"/> does (line breaks included).</summary>
    internal static void Append(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            case '\0': sb.Append("\\0"); break;
            default:
                // C0 and C1 controls, DEL, and the Unicode line and paragraph separators.
                if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085') sb.Append("\\u").Append(((int)c).ToString("x4"));
                else sb.Append(c);
                break;
        }
    }

    /// <summary>A whole log line made safe: control characters escaped, but a line break the game itself wrote (a
    /// stack trace) kept and the following line indented, so nothing can pass for a line of its own.</summary>
    internal static string Line(string line)
    {
        // A line past this is cut whatever built it: a stack trace fits, a file's worth of outside text does not.
        if (line.Length > MaxLine) line = line[..MaxLine] + $"… (line of {line.Length} characters cut)";
        bool clean = true;
        foreach (char c in line) if (char.IsControl(c) || c is '\u2028' or '\u2029') { clean = false; break; }
        if (clean) return line;
        var sb = new StringBuilder(line.Length + 16);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\r' && i + 1 < line.Length && line[i + 1] == '\n') continue;
            if (c == '\n') { sb.Append('\n').Append("    "); continue; }
            Append(sb, c);
        }
        return sb.ToString();
    }
}
