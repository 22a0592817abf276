using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Haulpad.Engine;

namespace Haulpad.Services;

public enum BannerPlacement { None, Top, Bottom }

/// <summary>
/// What the banner service shows and links to: one banner placement per scene build index and the two store
/// links. Kept in ads-settings.json in the data folder so they can be changed without a new build; a missing
/// or damaged file gives the defaults (a damaged one is set aside and the log says so).
/// </summary>
public sealed class MediationSettings
{
    public const string FileName = "ads-settings.json";

    /// <summary>Placement by build index; an index past the end shows no banner.</summary>
    public BannerPlacement[] bannerBySceneIndex { get; set; } =
    {
        BannerPlacement.None,   // start-up screen
        BannerPlacement.Bottom, // main menu
        BannerPlacement.Bottom, // mode selection
        BannerPlacement.Bottom, // level selection
        BannerPlacement.Top,    // gameplay: the pedals and the minimap sit at the bottom
        BannerPlacement.None,   // reward wheel
    };

    /// <summary>Banner height in canvas units (the interface's 1280×720 reference).</summary>
    public float bannerHeight { get; set; } = DefaultBannerHeight;

    public const float DefaultBannerHeight = 44f;
    /// <summary>Heights the file may ask for: lower and the banner cannot be read, higher and it covers the controls.</summary>
    public const float MinBannerHeight = 24f, MaxBannerHeight = 120f;

    /// <summary>The game's own store page.</summary>
    public string rateUsLink { get; set; } = "https://haulpad.example/store/haulpad";
    /// <summary>The maker's page listing their other games.</summary>
    public string moreAppsLink { get; set; } = "https://haulpad.example/store/developer";

    public BannerPlacement PlacementFor(int sceneIndex)
        => sceneIndex >= 0 && sceneIndex < bannerBySceneIndex.Length ? bannerBySceneIndex[sceneIndex] : BannerPlacement.None;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, Converters = { new JsonStringEnumConverter() } };

    /// <summary>Reads the settings from <paramref name="folder"/> (null: defaults, nothing written). A missing file is
    /// written with the defaults so the values can be found and edited.</summary>
    public static MediationSettings Load(string? folder)
    {
        if (folder == null) return new MediationSettings();
        string path = Path.Combine(folder, FileName);
        try
        {
            AtomicFile.RemoveLeftovers(path);
            if (!File.Exists(path))
            {
                var defaults = new MediationSettings();
                WriteAtomically(path, JsonSerializer.Serialize(defaults, Json));
                return defaults;
            }
            var read = JsonSerializer.Deserialize<MediationSettings>(File.ReadAllText(path), Json)
                       ?? throw new JsonException("the file holds null");
            read.bannerBySceneIndex ??= Array.Empty<BannerPlacement>();
            read.rateUsLink ??= "";
            read.moreAppsLink ??= "";
            if (!(read.bannerHeight >= MinBannerHeight && read.bannerHeight <= MaxBannerHeight)) // NaN fails too
            {
                Debug.LogError(string.Create(CultureInfo.InvariantCulture,
                    $"The banner height {read.bannerHeight} in {path} is outside {MinBannerHeight} to {MaxBannerHeight}; using {DefaultBannerHeight}."));
                read.bannerHeight = DefaultBannerHeight;
            }
            return read;
        }
        catch (JsonException e)
        {
            string aside = AsideName(path, DateTime.UtcNow);
            try
            {
                File.Move(path, aside);
                Debug.LogError($"The banner settings in {path} could not be read ({LogText.Safe(e.Message)}); set aside as {aside}, using the defaults.");
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The banner settings in {path} could not be read ({LogText.Safe(e.Message)}) nor set aside ({LogText.Safe(m.Message)}); using the defaults.");
            }
            return new MediationSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The banner settings in {path} could not be used ({LogText.Safe(e.Message)}); using the defaults.");
            return new MediationSettings();
        }
    }

    /// <summary>The next free <c>ads-settings.json.bad-&lt;timestamp&gt;[-n]</c>: a second damaged file never
    /// replaces the first one set aside.</summary>
    internal static string AsideName(string path, DateTime now)
    {
        string stamp = $"{path}.bad-{now:yyyyMMdd-HHmmss}";
        string target = stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{stamp}-{n}";
        return target;
    }

    private static void WriteAtomically(string path, string text) => AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}
