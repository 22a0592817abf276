using System.Text;

namespace Haulpad.Engine;

/// <summary>Small UTF-8 text files read whole, as bytes decoded here: the stream reader's first use costs a millisecond
/// or two, which matters on the way to the window.</summary>
public static class TextFile
{
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The file's text, without a byte-order mark (as <see cref="File.ReadAllText(string)"/> gives it).</summary>
    public static string Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return Encoding.UTF8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith(Bom) ? Bom.Length : 0));
    }
}
