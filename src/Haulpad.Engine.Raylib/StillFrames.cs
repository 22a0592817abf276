using System.Numerics;
using EColor = Haulpad.Engine.Color;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// Decides whether a frame needs drawing at all. Under a software renderer a frame of the menus' yard costs tens of
/// milliseconds of CPU however little changed; a screen that shows what is already on it need not be drawn again.
/// A frame is drawn when anything visible changed: the interface, a moving renderer, the static scenery, the sky, or
/// the view by more than <see cref="MaxShiftPixels"/> (the menus' slowly drifting camera then moves in steps too small
/// to see), and at least every <see cref="MaxStillSeconds"/> in any case. Cameras drawing into textures (a minimap),
/// a selection ring (it pulses) and screenshots always draw.
/// </summary>
internal sealed class StillFrames
{
    /// <summary>How far the picture may drift under a moving view before it is drawn again, in pixels.</summary>
    public const float MaxShiftPixels = 3f;
    /// <summary>The longest a picture stands undrawn (a window uncovered on a desktop without a compositor needs it).</summary>
    public const double MaxStillSeconds = 0.5;

    private double signature = double.NaN;
    private (ScreenRect Rect, float Grow)? focus;
    private double drawnAt = double.NegativeInfinity;
    private int width, height;
    private QualityLevel? quality;
    private bool hadView;
    private Matrix4x4 viewProjection;
    // Points seen by the last drawn view (world) and where they were on screen, to tell how far the view moved.
    private readonly Vector3[] probes = new Vector3[27];
    private readonly Vector2[] probeAt = new Vector2[27];

    /// <summary>Frames drawn and frames left standing, since the window opened.</summary>
    public int Drawn { get; private set; }
    public int Skipped { get; private set; }

    /// <summary>Whether this frame must be drawn; <paramref name="forced"/> for a first frame, a screenshot, a resize.</summary>
    public bool ShouldDraw(SceneRenderer scene, RenderRegistry registry, UISystem? ui, (ScreenRect Rect, float Grow)? focus, int w, int h,
        QualityLevel level, double now, bool forced)
    {
        // A body drawn elsewhere than last frame (the traffic driving) changes the picture for sure: the signature,
        // which works out the pose of every moving renderer, is then not needed. Left unknown, the next frame that
        // asks for it draws once more.
        double sig = scene.BodiesMoved(registry) ? double.NaN : Signature(scene, registry, ui, w, h);
        var cam = registry.MainCamera;
        // The focus ring breathes: a frame is drawn again when it moved to another button or grew by a pixel.
        bool draw = forced || focus != this.focus || now - drawnAt >= MaxStillSeconds || double.IsNaN(sig) || sig != signature
            || w != width || h != height || !ReferenceEquals(level, quality) || HasTargets(registry)
            || (cam != null) != hadView || (cam != null && ViewShift(scene, cam, w, h) > MaxShiftPixels);
        if (!draw) { Skipped++; return false; }
        Drawn++;
        signature = sig; drawnAt = now; width = w; height = h; quality = level; this.focus = focus;
        hadView = cam != null;
        if (cam != null) RememberView(scene, cam, w, h);
        return true;
    }

    private static bool HasTargets(RenderRegistry registry)
    {
        var cams = registry.Cameras;
        for (int i = 0; i < cams.Count; i++) if (cams[i].targetTexture != null) return true;
        return false;
    }

    private static Matrix4x4 ViewProjection(SceneRenderer scene, Camera cam, int w, int h, out Matrix4x4 pose)
    {
        pose = RenderPose.Of(cam.transform);
        var eye = new Vector3(pose.M41, pose.M42, pose.M43);
        var fwd = -new Vector3(pose.M31, pose.M32, pose.M33);
        var up = new Vector3(pose.M21, pose.M22, pose.M23);
        if (fwd.LengthSquared() < 1e-10f || up.LengthSquared() < 1e-10f) return Matrix4x4.Identity;
        var view = Matrix4x4.CreateLookAt(eye, eye + Vector3.Normalize(fwd), Vector3.Normalize(up));
        return view * cam.ProjectionMatrix(cam.Aspect(w, h));
    }

    private void RememberView(SceneRenderer scene, Camera cam, int w, int h)
    {
        viewProjection = ViewProjection(scene, cam, w, h, out var pose);
        Matrix4x4.Invert(viewProjection, out var inverse);
        // A 3 × 3 grid over the picture at three depths of the clip volume: near ground, middle distance, horizon.
        int k = 0;
        for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
                foreach (float z in Depths)
                {
                    var clip = Vector4.Transform(new Vector4(x * 0.8f, y * 0.8f, z, 1), inverse);
                    probes[k] = clip.W != 0 ? new Vector3(clip.X, clip.Y, clip.Z) / clip.W : Vector3.Zero;
                    probeAt[k] = new Vector2(x * 0.8f * w * 0.5f, y * 0.8f * h * 0.5f);
                    k++;
                }
    }

    // Clip depths (0 near, 1 far) of the probes: about 15 m, 60 m and 750 m away for a usual camera.
    private static readonly float[] Depths = { 0.98f, 0.995f, 0.9999f };

    private float ViewShift(SceneRenderer scene, Camera cam, int w, int h)
    {
        var vp = ViewProjection(scene, cam, w, h, out _);
        if (vp == viewProjection) return 0;
        float most = 0;
        for (int i = 0; i < probes.Length; i++)
        {
            var c = Vector4.Transform(new Vector4(probes[i], 1), vp);
            if (c.W <= 1e-6f) return float.PositiveInfinity; // now behind the camera: it turned a lot
            var at = new Vector2(c.X / c.W * w * 0.5f, c.Y / c.W * h * 0.5f);
            most = MathF.Max(most, Vector2.Distance(at, probeAt[i]));
        }
        return most;
    }

    /// <summary>A number that changes when anything drawn changes, but for the main view (measured apart).</summary>
    private static double Signature(SceneRenderer scene, RenderRegistry registry, UISystem? ui, int w, int h)
    {
        double s = registry.StaticVersion * 7.0 + registry.Renderers.Count * 131.0;
        var sky = RenderSettings.skybox;
        if (sky != null)
            s += sky.GetHashCode() % 1000 + Sum(sky.top) + 2 * Sum(sky.horizon) + 3 * Sum(sky.ground) + 4 * Sum(sky.fogColor)
                + 5 * Sum(sky.ambient) + 6 * Sum(sky.sunColor) + sky.sunIntensity + sky.fogDensity * 1000
                + Vector3.Dot(sky.sunDirection, new Vector3(1, 10, 100));
        var list = registry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.isStatic && !StaticBatch.TooBigToMerge(r)) continue;
            var m = scene.PoseOf(r);
            double k = 1 + (i % 97) * 0.013;
            s += k * (m.M41 + 3 * m.M42 + 5 * m.M43 + m.M11 + 2 * m.M12 + 3 * m.M13 + 4 * m.M21 + 5 * m.M22 + 6 * m.M31 + 7 * m.M33);
            if (r.sharedMaterial is { } mat) s += k * (Sum(mat.color) + mat.mainTextureOffset.X * 11 + mat.mainTextureOffset.Y * 13);
        }
        var chunks = registry.Statics.All;
        for (int i = 0; i < chunks.Count; i++)
        {
            var batches = chunks[i].Batches;
            for (int b = 0; b < batches.Count; b++)
            {
                var mats = batches[b].Materials;
                for (int m = 0; m < mats.Count; m++)
                    s += (1 + m * 0.01) * (Sum(mats[m].color) + mats[m].mainTextureOffset.X * 17 + mats[m].mainTextureOffset.Y * 19);
            }
        }
        if (ui != null) s += InterfaceSignature(ui, w, h);
        return s;
    }

    private static double InterfaceSignature(UISystem ui, int w, int h)
    {
        var items = ui.BuildDrawList(w, h);
        double s = items.Count * 1009.0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            double k = 1 + (i % 89) * 0.017;
            s += k * (it.rect.x + 2 * it.rect.y + 3 * it.rect.width + 4 * it.rect.height + Sum(it.color) * 5 + it.pixelsPerUnit * 7);
            switch (it.graphic)
            {
                case Text t: s += k * ((t.text?.GetHashCode() ?? 0) % 100003 + t.fontSize * 3); break;
                case Image img: s += k * (img.fillAmount * 11 + (img.sprite?.GetHashCode() ?? 0) % 10007 + (int)img.type); break;
                case RawImage: s = double.NaN; return s; // a picture drawn by a camera may change any frame
            }
        }
        return s;
    }

    private static double Sum(EColor c) => c.r + 2 * c.g + 3 * c.b + 4 * c.a;
}
