using System.Text;
using System.Text.Json;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Settings;

/// <summary>
/// The settings of one running game: read from the data folder when first asked for, put into force at once
/// (bindings, volumes, quality, the session's camera view), and written back after every change. Without a data
/// folder (tests, tools) they live in memory only.
/// </summary>
public sealed class SettingsStore
{
    private readonly Runtime runtime;
    private readonly Logger log;
    private bool writeFailedLogged;

    public GameSettings Values { get; private set; }
    public string? FilePath { get; }
    /// <summary>Where a damaged file was moved on load, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    private SettingsStore(Runtime runtime)
    {
        this.runtime = runtime;
        log = runtime.Log;
        FilePath = runtime.DataFolder is { } dir ? Path.Combine(dir, GameSettings.FileName) : null;
        Values = Load();
        Apply(processWide: false); // the program set the quality from the file before the window opened
    }

    /// <summary>The current game's settings, loaded and in force.</summary>
    public static SettingsStore Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.GetService(() => new SettingsStore(rt));
        }
    }

    /// <summary>Makes a change, puts it in force and saves it.</summary>
    public void Change(Action<GameSettings> change)
    {
        change(Values);
        Apply(processWide: true);
        Save();
    }

    /// <summary>Puts the bindings and volumes in force for this game, and, on a change, the quality for the process.
    /// Loading leaves the quality alone: the program reads it before the window (and the command line may override
    /// it), and games side by side (tests) must not reset each other's.</summary>
    private void Apply(bool processWide)
    {
        var v = Values;
        Bindings.Current = v.bindings;
        var audio = runtime.GetSystem<AudioSystem>();
        audio.MusicVolume = v.musicVolume;
        audio.EffectsVolume = v.effectsVolume;
        if (processWide) QualityOptions.Choice = v.quality;
    }

    /// <summary>Once per start of the game: the camera begins in the view the player chose.</summary>
    public void StartSession() => CameraViews.Session = Values.cameraView;

    private GameSettings Load()
    {
        if (FilePath == null) return new GameSettings();
        AtomicFile.RemoveLeftovers(FilePath); // a write cut off never became the settings
        if (!File.Exists(FilePath)) return new GameSettings();
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"it could not be read ({LogText.Safe(e.Message)})");
            return new GameSettings();
        }
        try
        {
            return GameSettings.FromJson(text, why => log.Error($"Settings in {FilePath}: {why}."));
        }
        catch (JsonException e)
        {
            SetAside($"it is not a settings object ({LogText.Safe(e.Message)})");
            return new GameSettings();
        }
    }

    private void SetAside(string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            string target = $"{FilePath}.bad-{stamp}" + (n == 0 ? "" : "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try
            {
                File.Move(FilePath!, target, overwrite: false);
                SetAsidePath = target;
                log.Error($"The settings in {FilePath} are damaged: {why}. The file was moved to {target} and the defaults are used.");
                return;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The settings in {FilePath} are damaged: {why}, and could not be moved aside ({LogText.Safe(e.Message)}). The defaults are used.");
                return;
            }
        }
        log.Error($"The settings in {FilePath} are damaged: {why}; no free name to move them to. The defaults are used.");
    }

    /// <summary>Writes the file atomically: a temporary file made fresh (never an existing one), flushed to disk,
    /// then renamed over the old file.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(Values.ToJson()));
            writeFailedLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailedLogged) log.Error($"Could not save the settings to {FilePath}: {LogText.Safe(e.Message)}");
            writeFailedLogged = true;
        }
    }
}
