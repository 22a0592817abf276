using Haulpad.Engine;
using Haulpad.Services;

namespace Haulpad.Tests.Services;

public sealed class MediationSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("haulpad-ads-").FullName;
    private string FilePath => Path.Combine(dir, MediationSettings.FileName);
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_and_read_back()
    {
        var made = MediationSettings.Load(dir);
        Assert.True(File.Exists(FilePath));
        var read = MediationSettings.Load(dir);
        Assert.Equal(made.bannerBySceneIndex, read.bannerBySceneIndex);
        Assert.Equal(made.rateUsLink, read.rateUsLink);
        Assert.Equal(BannerPlacement.Top, read.PlacementFor(4)); // gameplay
        Assert.Equal(BannerPlacement.None, read.PlacementFor(99));
        Assert.Equal(BannerPlacement.None, read.PlacementFor(-1));
    }

    [Fact]
    public void Edited_values_are_used()
    {
        File.WriteAllText(FilePath, """{ "bannerBySceneIndex": ["Top"], "moreAppsLink": "https://x.test/more" }""");
        var s = MediationSettings.Load(dir);
        Assert.Equal(new[] { BannerPlacement.Top }, s.bannerBySceneIndex);
        Assert.Equal("https://x.test/more", s.moreAppsLink);
        Assert.False(string.IsNullOrEmpty(s.rateUsLink)); // left out: the default stays
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_defaults_are_used()
    {
        using var host = new HeadlessHost();
        File.WriteAllText(FilePath, "{ not json");
        var s = MediationSettings.Load(dir);
        Assert.Equal(new MediationSettings().bannerBySceneIndex, s.bannerBySceneIndex);
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".damaged"));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("set aside", StringComparison.Ordinal));
    }
}
