/*
 * Exercises MediationSettings.Load against real files in a temporary folder: missing, edited,
 * damaged and out-of-range ones. A test writes the settings file as it needs, calls Load, and then
 * looks at the returned values, the folder and the error log. Tests that read the error log create
 * a HeadlessHost before loading, because its runtime holds that log.
 */
using Haulpad.Engine;
using Haulpad.Services;

namespace Haulpad.Tests.Services;

/// <summary>
/// xUnit makes a new instance for each test case, so each gets a fresh folder, which Dispose
/// deletes with its contents.
/// </summary>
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
        // An index past the end or below zero gives None instead of throwing.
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
    public void Each_damaged_file_is_set_aside_under_its_own_name_and_the_error_log_says_where()
    {
        using var host = new HeadlessHost();
        File.WriteAllText(FilePath, "{ not json");
        var s = MediationSettings.Load(dir);
        Assert.Equal(new MediationSettings().bannerBySceneIndex, s.bannerBySceneIndex);
        File.WriteAllText(FilePath, "{ broken again");
        MediationSettings.Load(dir);

        var asides = Directory.GetFiles(dir, MediationSettings.FileName + ".bad-*").Order().ToArray();
        Assert.Equal(2, asides.Length);
        // The order of the aside names need not match the order of writing, so the contents are
        // sorted instead; reversed, "{ not json" comes before "{ broken again".
        Assert.Equal(new[] { "{ not json", "{ broken again" }, asides.Select(File.ReadAllText).Order().Reverse().ToArray());
        foreach (var a in asides) Assert.Contains(host.Runtime.Log.Errors, l => l.Contains(a, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("100000")]
    [InlineData("-100")]
    [InlineData("0")]
    public void A_banner_height_out_of_range_is_logged_and_the_default_used(string height)
    {
        using var host = new HeadlessHost();
        // With two dollar signs single braces are plain text and {{height}} is the hole, so "-100"
        // gives { "bannerHeight": -100 }.
        File.WriteAllText(FilePath, $$"""{ "bannerHeight": {{height}} }""");
        var s = MediationSettings.Load(dir);
        Assert.Equal(MediationSettings.DefaultBannerHeight, s.bannerHeight);
        Assert.Contains(host.Runtime.Log.Errors, l => l.Contains("banner height", StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_height_in_range_is_kept()
    {
        File.WriteAllText(FilePath, """{ "bannerHeight": 60 }""");
        Assert.Equal(60f, MediationSettings.Load(dir).bannerHeight);
    }

    /// <summary>
    /// Writing to the .tmp name in the ordinary way would follow the link and replace the text of
    /// outside.txt.
    /// </summary>
    [Fact]
    public void A_link_planted_as_the_temporary_file_is_never_written_through()
    {
        string outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        File.CreateSymbolicLink(FilePath + ".tmp", outside);
        MediationSettings.Load(dir); // writes the defaults
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Contains("bannerHeight", File.ReadAllText(FilePath));
        // Moving the link itself into place would also leave outside.txt untouched, so the
        // settings file is checked to be a regular one.
        Assert.False(new FileInfo(FilePath).LinkTarget != null, "the settings file became a link");
    }
}
