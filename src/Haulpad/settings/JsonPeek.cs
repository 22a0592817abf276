using System.Globalization;
using System.Text;

namespace Haulpad.Settings;

/// <summary>
/// Reads one string of a JSON object's top level without the JSON library, whose first use costs some 20 ms: the
/// quality is wanted before the window opens, when nothing else has needed that library yet. The whole text is
/// checked as JSON (strict: no comments, no trailing commas), so a text the library would refuse gives nothing here
/// too. With the name given more than once, the last string counts.
/// </summary>
internal ref struct JsonPeek
{
    private readonly ReadOnlySpan<char> s;
    private int i;

    private JsonPeek(ReadOnlySpan<char> text) { s = text; i = 0; }

    /// <summary>The string value of <paramref name="name"/> on the object's top level; null where it is missing or not
    /// a string, or the text is not one well-formed JSON object.</summary>
    public static string? TopLevelString(ReadOnlySpan<char> text, string name)
    {
        var p = new JsonPeek(text);
        try
        {
            p.Space();
            if (p.Next() != '{') return null;
            string? found = null;
            p.Space();
            if (p.Peek() == '}') p.i++;
            else
            {
                while (true)
                {
                    p.Space();
                    string key = p.String();
                    p.Space();
                    if (p.Next() != ':') return null;
                    p.Space();
                    if (key == name && p.Peek() == '"') found = p.String();
                    else p.Value(0);
                    p.Space();
                    char c = p.Next();
                    if (c == '}') break;
                    if (c != ',') return null;
                }
            }
            p.Space();
            return p.i == p.s.Length ? found : null;
        }
        catch (FormatException) { return null; }
    }

    private char Peek() => i < s.Length ? s[i] : '\0';

    private char Next() => i < s.Length ? s[i++] : throw new FormatException();

    private void Space()
    {
        while (i < s.Length && s[i] is ' ' or '\t' or '\n' or '\r') i++;
    }

    /// <summary>Any value, nested no deeper than the library's own limit.</summary>
    private void Value(int depth)
    {
        if (depth > 64) throw new FormatException();
        char c = Peek();
        if (c == '"') { String(); return; }
        if (c is '{' or '[')
        {
            char close = c == '{' ? '}' : ']';
            i++;
            Space();
            if (Peek() == close) { i++; return; }
            while (true)
            {
                Space();
                if (close == '}')
                {
                    String();
                    Space();
                    if (Next() != ':') throw new FormatException();
                    Space();
                }
                Value(depth + 1);
                Space();
                char n = Next();
                if (n == close) return;
                if (n != ',') throw new FormatException();
            }
        }
        if (Word("true") || Word("false") || Word("null")) return;
        Number();
    }

    private bool Word(string w)
    {
        if (!s[i..].StartsWith(w, StringComparison.Ordinal)) return false;
        i += w.Length;
        return true;
    }

    private void Number()
    {
        int start = i;
        if (Peek() == '-') i++;
        if (Peek() == '0') i++;
        else Digits();
        if (Peek() == '.') { i++; Digits(); }
        if (Peek() is 'e' or 'E')
        {
            i++;
            if (Peek() is '+' or '-') i++;
            Digits();
        }
        if (i == start) throw new FormatException();
    }

    private void Digits()
    {
        int start = i;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        if (i == start) throw new FormatException();
    }

    private string String()
    {
        if (Next() != '"') throw new FormatException();
        var b = new StringBuilder();
        while (true)
        {
            char c = Next();
            if (c == '"') return b.ToString();
            if (c < ' ') throw new FormatException();
            if (c != '\\') { b.Append(c); continue; }
            c = Next();
            switch (c)
            {
                case '"' or '\\' or '/': b.Append(c); break;
                case 'b': b.Append('\b'); break;
                case 'f': b.Append('\f'); break;
                case 'n': b.Append('\n'); break;
                case 'r': b.Append('\r'); break;
                case 't': b.Append('\t'); break;
                case 'u':
                    if (i + 4 > s.Length || !ushort.TryParse(s.Slice(i, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var u))
                        throw new FormatException();
                    b.Append((char)u);
                    i += 4;
                    break;
                default: throw new FormatException();
            }
        }
    }
}
