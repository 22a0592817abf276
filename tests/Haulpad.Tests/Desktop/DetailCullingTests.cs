using Haulpad.Engine.Raylib;

namespace Haulpad.Tests.Desktop;

/// <summary>Where the renderer leaves small pieces out: below a pixel, or far into the fog.</summary>
public class DetailCullingTests
{
    // The low quality's main view: 540 pixels tall at 60°, so a metre one metre away covers about 468 pixels; the fog
    // closes at 260 m, and small pieces go at 79 % of that.
    private const float Scale = 467.7f, FogReach = 0.79f * 260f;

    [Theory]
    [InlineData(0.18f, 84f)]    // a kerb or a pole: under a pixel beyond 84 m
    [InlineData(0.3f, 140f)]    // paint, a lamp head
    [InlineData(1.5f, FogReach)] // a door stays until the fog has all but hidden it
    public void Small_static_pieces_reach_as_far_as_they_cover_a_pixel_and_no_farther_than_the_fog(float size, float reach)
        => Assert.Equal(reach, SceneRenderer.DetailReach(size, Scale, FogReach, orthographic: false), 0);

    [Fact]
    public void On_a_map_seen_from_above_small_pieces_are_all_kept_or_all_left_out_by_their_size_in_pixels()
    {
        // 1.2 pixels a metre: a door shows, a kerb does not; no fog on a map.
        Assert.Equal(float.PositiveInfinity, SceneRenderer.DetailReach(1.5f, 1.2f, float.PositiveInfinity, orthographic: true));
        Assert.Equal(0f, SceneRenderer.DetailReach(0.18f, 1.2f, float.PositiveInfinity, orthographic: true));
    }

    [Theory]
    [InlineData(100f, 0.2f, false)]  // a tail light at 100 m: about 2 pixels
    [InlineData(250f, 0.2f, true)]   // under a pixel
    [InlineData(220f, 0.5f, true)]   // a wheel far into the fog
    [InlineData(220f, 2.3f, false)]  // a car's body there still shows through it
    [InlineData(5f, 0.01f, false)]   // close by even a tiny piece covers pixels
    public void Moving_pieces_are_left_out_below_a_pixel_and_small_ones_deep_in_the_fog(float distance, float radius, bool left)
        => Assert.Equal(left, SceneRenderer.TooSmallToSee(distance, radius, Scale, FogReach, orthographic: false));
}
