using Haulpad.Engine.Raylib;

namespace Haulpad.Tests.Desktop;

/// <summary>Where the renderer leaves small pieces out: deep in the fog, and moving ones also below a pixel.</summary>
public class DetailCullingTests
{
    // The low quality's main view: 540 pixels tall at 60°, so a metre one metre away covers about 468 pixels.
    private const float Scale = 467.7f;

    [Theory]
    [InlineData(0.00846f, 205.4f)] // fog closing at 260 m: small pieces go where it hides 95 % of them
    [InlineData(0.0035f, 496.6f)]  // the fair weather's thinner fog lets them reach farther
    public void Small_static_pieces_reach_to_where_the_fog_has_all_but_hidden_them(float density, float reach)
    {
        Assert.Equal(reach, SceneRenderer.DetailReach(density), 0);
        float left = MathF.Exp(-MathF.Pow(density * reach, 2)); // what the fog leaves of a surface there
        Assert.InRange(left, 0.04f, 0.06f);
    }

    [Theory]
    [InlineData(0.14f, false, 43.6f)]  // a kerb: gone where its face would be a pixel and a half tall
    [InlineData(0.3f, false, 93.5f)]   // paint on the road, seen almost edge on
    [InlineData(2f, false, 205.4f)]    // thick enough to show to the fog's reach
    [InlineData(0f, false, 205.4f)]    // no thickness said: the fog alone decides
    [InlineData(0.14f, true, 205.4f)]  // on a map seen from above nothing shrinks with distance
    public void Thin_static_pieces_are_left_out_where_they_would_be_thinner_than_a_pixel_and_a_half(float size, bool orthographic, float reach)
    {
        float fogReach = SceneRenderer.DetailReach(0.00846f);
        float got = SceneRenderer.DetailReach(fogReach, size, Scale, orthographic);
        Assert.Equal(reach, got, 0);
        if (got < fogReach) Assert.Equal(SceneRenderer.ThinPixels, size * Scale / got, 3);
    }

    [Fact]
    public void Without_fog_small_pieces_are_drawn_as_far_as_everything_else()
        => Assert.Equal(float.PositiveInfinity, SceneRenderer.DetailReach(0f));

    [Theory]
    [InlineData(100f, 0.2f, 0.00846f, false)] // a tail light at 100 m: about 2 pixels, half of it through the fog
    [InlineData(250f, 0.2f, 0.00846f, true)]  // under a pixel
    [InlineData(220f, 0.5f, 0.00846f, true)]  // a wheel far into the fog
    [InlineData(220f, 2.3f, 0.00846f, false)] // a car's body there still shows through it
    [InlineData(5f, 0.01f, 0.00846f, false)]  // close by even a tiny piece covers pixels
    [InlineData(160f, 0.4f, 0.0035f, false)]  // a wheel in fair weather: 2.3 pixels, three quarters of it through the fog
    [InlineData(300f, 0.4f, 0.0035f, true)]   // farther, a pixel and a bit, the fog hides two thirds of it
    [InlineData(400f, 2.3f, 0.0035f, false)]  // a car's body there is still a few pixels through the fog
    [InlineData(300f, 0.4f, 0f, false)]       // without fog only the pixel decides
    public void Moving_pieces_are_left_out_below_a_pixel_and_small_ones_deep_in_the_fog(float distance, float radius, float density, bool left)
        => Assert.Equal(left, SceneRenderer.TooSmallToSee(distance, radius, Scale, density, orthographic: false));

    [Fact]
    public void On_a_map_seen_from_above_a_moving_piece_goes_only_when_under_a_pixel()
    {
        Assert.True(SceneRenderer.TooSmallToSee(50f, 0.3f, 1.2f, 0.00846f, orthographic: true));
        Assert.False(SceneRenderer.TooSmallToSee(500f, 2f, 1.2f, 0.00846f, orthographic: true));
    }
    [Theory]
    [InlineData(0.117f, 100f, false)]  // a car's rounded corners at 100 m: half a pixel and more off
    [InlineData(0.117f, 120f, true)]   // beyond, its plain box looks the same
    [InlineData(0.027f, 20f, false)]   // a wheel's round next to an eight-sided one, near by
    [InlineData(0.027f, 30f, true)]
    [InlineData(0.117f, 0f, false)]    // the eye inside the piece's ball
    public void A_plainer_mesh_is_drawn_where_it_strays_less_than_half_a_pixel(float error, float distance, bool plainer)
    {
        Assert.Equal(plainer, SceneRenderer.PlainerLooksSame(error, distance, Scale, orthographic: false));
        if (plainer) Assert.True(error * Scale / distance < SceneRenderer.PlainerPixels);
    }

    [Fact]
    public void On_a_map_seen_from_above_the_plainer_mesh_goes_by_the_map_s_scale_alone()
    {
        Assert.True(SceneRenderer.PlainerLooksSame(0.117f, 1f, 1.2f, orthographic: true));
        Assert.False(SceneRenderer.PlainerLooksSame(0.117f, 1000f, 8f, orthographic: true));
    }
}
