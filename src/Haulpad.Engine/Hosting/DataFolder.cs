/*
 * Picks the folder path from the environment and the operating system, without creating it or
 * checking that it exists.
 */
namespace Haulpad.Engine;

/// <summary>Where a player's files live: <c>$XDG_DATA_HOME/haulpad</c>, else <c>~/.local/share/haulpad</c>
/// (the platform's application-data folder elsewhere).</summary>
public static class DataFolder
{
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is passed over, since it would tie the folder to the directory the
        // program was started in.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "haulpad");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "haulpad");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "haulpad");
    }
}
