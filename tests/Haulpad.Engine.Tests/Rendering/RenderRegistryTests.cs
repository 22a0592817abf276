/*
 * Checks what the renderer reads from the scene: which camera is main, which renderers and cameras
 * the registry holds, when its static version moves, how materials are shared or copied, and how
 * world points land in the window. The tests switch components and objects on and off and read the
 * registry or Camera.main straight after, so those answers must be up to date without a step.
 * Destroying an object is the exception and is followed by one.
 */
using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    /// <summary>
    /// Without a target the camera draws to the window; with one it draws into that texture and
    /// cannot become the main camera.
    /// </summary>
    private static Camera AddCamera(string name, float depth, RenderTexture? target = null)
    {
        var c = new GameObject(name).AddComponent<Camera>();
        c.depth = depth;
        c.targetTexture = target;
        return c;
    }

    [Fact]
    public void Main_camera_is_the_deepest_enabled_window_camera()
    {
        using var host = new HeadlessHost();
        Camera low = null!, high = null!, texture = null!;
        host.Load(_ =>
        {
            low = AddCamera("Low", 0);
            high = AddCamera("High", 5);
            // At depth 10 this one would win if depth alone decided, but it draws into a texture.
            texture = AddCamera("Map", 10, new RenderTexture(64, 64));
        });
        Assert.Same(high, Camera.main);
        // Disabling the component and deactivating its object are tried in turn, since either must
        // take the camera out of the running.
        high.enabled = false;
        Assert.Same(low, Camera.main);
        high.enabled = true;
        high.gameObject.SetActive(false);
        Assert.Same(low, Camera.main);
        low.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        // Not being eligible as main does not remove a camera from the registry, which still has
        // to list it so its texture can be drawn.
        Assert.Contains(texture, host.Runtime.GetSystem<RenderRegistry>().Cameras);
    }

    [Fact]
    public void On_equal_depth_the_camera_switched_on_last_takes_the_view()
    {
        using var host = new HeadlessHost();
        Camera follow = null!, circle = null!;
        host.Load(_ =>
        {
            follow = AddCamera("Follow", 0);
            circle = AddCamera("RotateCam", 0);
            circle.gameObject.SetActive(false);
        });
        Assert.Same(follow, Camera.main);
        // Both cameras have depth 0, so the tie goes to the one enabled last, and this call makes
        // that the circle camera.
        circle.gameObject.SetActive(true);
        Assert.Same(circle, Camera.main);
        EngineObject.Destroy(circle.gameObject);
        host.Step();
        Assert.Same(follow, Camera.main);
    }

    [Fact]
    public void Registry_tracks_renderers_and_signals_changes_to_the_static_set()
    {
        using var host = new HeadlessHost();
        MeshRenderer wall = null!, car = null!;
        var box = Mesh.Box(Vector3.One);
        host.Load(_ =>
        {
            wall = new GameObject("Wall").AddComponent<MeshRenderer>();
            wall.mesh = box; wall.isStatic = true;
            car = new GameObject("Car").AddComponent<MeshRenderer>();
            car.mesh = box;
        });
        var reg = host.Runtime.GetSystem<RenderRegistry>();
        Assert.Equal(2, reg.Renderers.Count);
        // The version is compared for inequality and read anew before each change to the wall, so
        // each change is shown to move it by itself. The car is not static: hiding it shortens the
        // list but leaves the version alone.
        int v = reg.StaticVersion;
        car.gameObject.SetActive(false);
        Assert.Equal(v, reg.StaticVersion);
        Assert.Single(reg.Renderers);
        wall.gameObject.SetActive(false);
        Assert.NotEqual(v, reg.StaticVersion);
        Assert.Empty(reg.Renderers);
        v = reg.StaticVersion;
        wall.gameObject.SetActive(true);
        Assert.NotEqual(v, reg.StaticVersion);
        v = reg.StaticVersion;
        wall.sharedMaterial = new Material("Brick", Color.red);
        Assert.NotEqual(v, reg.StaticVersion);
    }

    /// <summary>
    /// Reading material copies the shared one the first time and keeps the copy as the renderer's
    /// own, which sharedMaterial then returns too. Writing either property shares the given
    /// material without copying, as renderer B shows.
    /// </summary>
    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Water", Color.blue) { mainTexture = "water" };
        MeshRenderer a = null!, b = null!;
        host.Load(_ =>
        {
            a = new GameObject("A").AddComponent<MeshRenderer>(); a.sharedMaterial = shared;
            b = new GameObject("B").AddComponent<MeshRenderer>(); b.material = shared;
        });
        var own = a.material!;
        own.mainTextureOffset = new Vector2(0.5f, 0);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal("water", own.mainTexture);
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
        Assert.Same(shared, b.sharedMaterial);
        // Assigning shares again, and the next read copies that one.
        a.material = shared;
        Assert.Same(shared, a.sharedMaterial);
        Assert.NotSame(shared, a.material);
    }

    [Fact]
    public void World_points_project_into_the_window()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(_ => { cam = AddCamera("Cam", 0); cam.transform.position = new Vector3(0, 2, 10); });
        // The camera stands at z = 10 and looks along -Z, so this point is 10 ahead and lands in
        // the middle: 1280 / 2 = 640, 720 / 2 = 360. The returned Z is the depth in front of the
        // camera.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 0), 1280, 720);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 3, 0), 1280, 720);
        // Window Y grows downwards, so a point higher in the world gets a smaller Y.
        Assert.True(right.X > 640 && right.Y < 360, $"right and up landed at {right}");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 20), 1280, 720).Z < 0, "a point behind the camera has negative depth");
        // A wider window keeps the vertical view: the same point is as far from the centre vertically.
        var wide = cam.WorldToScreenPoint(new Vector3(1, 3, 0), 2560, 720);
        Assert.Equal(right.Y, wide.Y, 2);
    }
}
