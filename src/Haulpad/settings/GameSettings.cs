using System.Globalization;
using System.Text;
using System.Text.Json;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Settings;

/// <summary>
/// The player's options: volumes, the default camera view, the frame-rate counter, quality, pausing when the window
/// loses focus, and the key bindings. Kept in <c>settings.json</c> in the data folder, read field by field: a field
/// with a bad value keeps its default and the log says which; a file that is not a JSON object is set aside under a
/// name of its own and the defaults are used. Each save replaces the file atomically.
/// (Fullscreen is the window's own setting, kept with its size by the front end.)
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public float musicVolume = 0.8f;
    public float effectsVolume = 1f;
    public CameraView cameraView = CameraView.Chase;
    public bool showFrameRate;
    public QualityChoice quality = QualityChoice.Auto;
    public bool pauseOnFocusLoss = true;
    public Bindings bindings = Bindings.Defaults();

    /// <summary>The quality kept in <paramref name="folder"/>'s settings file, read quietly before the game runs
    /// (its problems are reported when the settings load); Auto when there is none to read.</summary>
    public static QualityChoice QualityIn(string folder)
    {
        string path = Path.Combine(folder, FileName);
        // No file (a first start) is the common case: asked, not caught, as the first exception of a process costs
        // milliseconds on the way to the window.
        if (!File.Exists(path)) return QualityChoice.Auto;
        // Peeked at without the JSON library, which would cost the window's opening some 20 ms (its first use).
        try { return QualityNamed(JsonPeek.TopLevelString(TextFile.Read(path), "quality")) ?? QualityChoice.Auto; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return QualityChoice.Auto; }
    }

    /// <summary>The quality a name in the file stands for (the enum's own names, as the full read takes them), or null.</summary>
    internal static QualityChoice? QualityNamed(string? name) => name switch
    {
        nameof(QualityChoice.Auto) => QualityChoice.Auto,
        nameof(QualityChoice.Low) => QualityChoice.Low,
        nameof(QualityChoice.Medium) => QualityChoice.Medium,
        nameof(QualityChoice.High) => QualityChoice.High,
        _ => null,
    };

    public GameSettings Clone()
    {
        var c = (GameSettings)MemberwiseClone();
        c.bindings = bindings.Clone();
        return c;
    }

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("musicVolume", MathF.Round(musicVolume, 3));
            w.WriteNumber("effectsVolume", MathF.Round(effectsVolume, 3));
            w.WriteString("cameraView", cameraView.ToString());
            w.WriteBoolean("showFrameRate", showFrameRate);
            w.WriteString("quality", quality.ToString());
            w.WriteBoolean("pauseOnFocusLoss", pauseOnFocusLoss);
            w.WriteStartObject("bindings");
            foreach (var a in Bindings.All)
            {
                var b = bindings[a];
                w.WriteStartObject(a.ToString());
                w.WriteStartArray("keys");
                w.WriteStringValue(b.Primary.ToString());
                w.WriteStringValue(b.Secondary.ToString());
                w.WriteEndArray();
                w.WriteString("button", b.Button == Bindings.NoButton ? "None" : b.Button.ToString());
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads settings from JSON text. Throws <see cref="JsonException"/> when the text is not a JSON object;
    /// a field that is missing or wrong keeps its default and is reported through <paramref name="problem"/>.</summary>
    public static GameSettings FromJson(string text, Action<string> problem)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("it does not hold an object");
        var s = new GameSettings();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "musicVolume": if (Volume(v) is float mv) s.musicVolume = mv; else problem(Bad(p)); break;
                case "effectsVolume": if (Volume(v) is float ev) s.effectsVolume = ev; else problem(Bad(p)); break;
                case "showFrameRate": if (Flag(v) is bool f) s.showFrameRate = f; else problem(Bad(p)); break;
                case "pauseOnFocusLoss": if (Flag(v) is bool pf) s.pauseOnFocusLoss = pf; else problem(Bad(p)); break;
                case "cameraView": if (Name<CameraView>(v) is CameraView cv) s.cameraView = cv; else problem(Bad(p)); break;
                case "quality": if (Name<QualityChoice>(v) is QualityChoice q) s.quality = q; else problem(Bad(p)); break;
                case "bindings":
                    if (v.ValueKind != JsonValueKind.Object) { problem(Bad(p)); break; }
                    foreach (var b in v.EnumerateObject()) ReadBinding(s.bindings, b, problem);
                    break;
                default: problem($"'{LogText.Safe(p.Name, 40)}' is not a setting; it is ignored"); break;
            }
        }
        return s;
    }

    private static void ReadBinding(Bindings table, JsonProperty b, Action<string> problem)
    {
        if (Name<GameAction>(b.Name) is not GameAction action) { problem($"'{LogText.Safe(b.Name, 40)}' is not an action; it is ignored"); return; }
        var old = table[action];
        var keys = new[] { old.Primary, old.Secondary };
        var button = old.Button;
        bool ok = b.Value.ValueKind == JsonValueKind.Object;
        if (ok && b.Value.TryGetProperty("keys", out var k))
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() > 2) ok = false;
            else
            {
                int i = 0;
                keys[1] = KeyCode.None;
                foreach (var e in k.EnumerateArray())
                {
                    if (Name<KeyCode>(e) is KeyCode key && key != KeyCode.Count && !Bindings.Reserved(key)) keys[i++] = key;
                    else { ok = false; break; }
                }
            }
        }
        if (ok && b.Value.TryGetProperty("button", out var pad))
        {
            if (pad.ValueKind == JsonValueKind.String && pad.GetString() == "None") button = Bindings.NoButton;
            else if (Name<GamepadButton>(pad) is GamepadButton gb && gb != GamepadButton.Count && gb != GamepadButton.Back) button = gb;
            else ok = false;
        }
        if (!ok) { problem($"the binding of {LogText.Safe(b.Name, 40)} ({Clip(b.Value.GetRawText())}) is not keys and a button; it keeps its default"); return; }
        table[action] = new Bindings.Binding(keys[0], keys[1], button);
    }

    private static float? Volume(JsonElement v)
        => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= 0 && d <= 1 ? (float)d : null;

    private static bool? Flag(JsonElement v) => v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };

    private static T? Name<T>(JsonElement v) where T : struct, Enum
        => v.ValueKind == JsonValueKind.String ? Name<T>(v.GetString()!) : null;

    private static T? Name<T>(string s) where T : struct, Enum
        => !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) && Enum.TryParse<T>(s, false, out var r) && Enum.IsDefined(r) ? r : null;

    private static string Bad(JsonProperty p) => $"'{LogText.Safe(p.Name, 40)}' has a value it cannot take ({Clip(p.Value.GetRawText())}); it keeps its default";

    private static string Clip(string s) => LogText.Safe(s, 40);
}
