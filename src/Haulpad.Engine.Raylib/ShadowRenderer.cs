using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulpad.Engine.Raylib;

/// <summary>Soft blob shadows under bodies: one per rigid body that carries shadow-casting renderers, shaped to
/// their footprint in the body's frame, laid on the static scenery below and fading with height.</summary>
internal sealed unsafe class ShadowRenderer : IDisposable
{
    private struct Footprint { public Vector2 Min, Max; public float Bottom; public Matrix4x4 Pose; }
    private readonly List<Footprint> prints = new(32);
    /// <summary>Metres above the ground over which a body's shadow fades out.</summary>
    private const float FadeHeight = 25f;
    private readonly Texture2D blob;

    public ShadowRenderer()
    {
        // A rounded rectangle that fades out towards its rim.
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = MathF.Abs(x + 0.5f - n / 2f) / (n / 2f), dy = MathF.Abs(y + 0.5f - n / 2f) / (n / 2f);
                float d = MathF.Pow(MathF.Pow(dx, 4) + MathF.Pow(dy, 4), 0.25f); // squircle distance 0..1
                float a = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        fixed (byte* p = px)
            blob = LoadTextureFromImage(new RImage { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        SetTextureFilter(blob, TextureFilter.Bilinear);
    }

    public void Draw(RenderRegistry registry, SceneRenderer scene, SkyMaterial sky)
    {
        prints.Clear();
        var list = scene.MovingRenderers(registry);
        // Body by body: the moving renderers come with the parts of each body side by side, bodies in the order they
        // first came (as the shadows are laid). A body whose shadow cannot be in view is not looked at (a city's
        // traffic is mostly out of sight).
        var runs = scene.MovingRuns;
        for (int k = 0; k < runs.Count; k++)
        {
            var (body, _, start, count) = runs[k];
            if (body == null || !body.isActiveAndEnabled || !scene.ShadowMaySeen(body, FadeHeight)) continue;
            var f = new Footprint { Min = new(float.MaxValue), Max = new(float.MinValue), Bottom = float.MaxValue };
            bool any = false;
            for (int i = start; i < start + count; i++) AddPart(list[i], body, scene, ref f, ref any);
            if (any) prints.Add(f);
        }
        if (prints.Count == 0) return;
        LayPrints(registry, scene, sky);
    }

    /// <summary>A part casting a shadow into its body's footprint (the first one found also takes the body's frame).</summary>
    private static void AddPart(MeshRenderer r, Rigidbody body, SceneRenderer scene, ref Footprint f, ref bool any)
    {
        if (!r.castShadows || r.isStatic || r.mesh == null) return;
        if (!any)
        {
            // The body's frame as it stands now, inverted once per body: a part's place in it is what the
            // footprint is made of, and it is the same drawn or not.
            f.Pose = body.transform == r.transform ? scene.PoseOf(r) : RenderPose.Of(body.transform, body);
            any = true;
        }
        // The part's place on its body from the local poses between them (kept while they stand, as in drawing):
        // neither its world pose nor the body's is asked for, so the body's next pose write has nothing fresh to mark stale.
        if (!SceneRenderer.PlaceOnBody(r, body.transform, out var rel))
        {
            Matrix4x4.Invert(body.transform.localToWorldMatrix, out var toBody);
            rel = r.transform.localToWorldMatrix * toBody;
        }
        var (lo, hi) = r.mesh.Bounds();
        // The box's bounds in the body's frame from its centre and the absolute matrix, not eight corners.
        var c = Vector3.Transform((lo + hi) * 0.5f, rel);
        var e = (hi - lo) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(rel.M11) * e.X + MathF.Abs(rel.M21) * e.Y + MathF.Abs(rel.M31) * e.Z,
            MathF.Abs(rel.M12) * e.X + MathF.Abs(rel.M22) * e.Y + MathF.Abs(rel.M32) * e.Z,
            MathF.Abs(rel.M13) * e.X + MathF.Abs(rel.M23) * e.Y + MathF.Abs(rel.M33) * e.Z);
        f.Min = Vector2.Min(f.Min, new Vector2(c.X - ext.X, c.Z - ext.Z));
        f.Max = Vector2.Max(f.Max, new Vector2(c.X + ext.X, c.Z + ext.Z));
        f.Bottom = MathF.Min(f.Bottom, c.Y - ext.Y);
    }

    private void LayPrints(RenderRegistry registry, SceneRenderer scene, SkyMaterial sky)
    {
        float strength = Math.Clamp(0.55f * sky.sunIntensity, 0f, 0.6f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var f in prints)
        {
            var pose = f.Pose;
            var origin = new Vector3(pose.M41, pose.M42, pose.M43);
            var right = new Vector3(pose.M11, 0, pose.M13);
            var back = new Vector3(pose.M31, 0, pose.M33);
            if (right.LengthSquared() < 1e-6f || back.LengthSquared() < 1e-6f) { right = Vector3.UnitX; back = Vector3.UnitZ; }
            float sx = new Vector3(pose.M11, pose.M12, pose.M13).Length(), sz = new Vector3(pose.M31, pose.M32, pose.M33).Length();
            right = Vector3.Normalize(right) * sx; back = Vector3.Normalize(back) * sz;
            var bottomWorld = origin + new Vector3(0, f.Bottom * new Vector3(pose.M21, pose.M22, pose.M23).Length(), 0);
            float? g = scene.GroundBelow(registry, bottomWorld + new Vector3(0, 0.25f, 0), 0.25f);
            if (g == null) continue;
            float height = bottomWorld.Y - g.Value;
            float a = strength * Math.Clamp(1f - height / FadeHeight, 0f, 1f);
            if (a <= 0.01f) continue;
            // A touch larger than the footprint, so the blob reads as a soft contact shadow.
            var min = f.Min - new Vector2(0.25f); var max = f.Max + new Vector2(0.25f);
            var flat = new Vector3(origin.X, g.Value + 0.04f, origin.Z);
            var p0 = flat + right * min.X + back * min.Y;
            var p1 = flat + right * min.X + back * max.Y;
            var p2 = flat + right * max.X + back * max.Y;
            var p3 = flat + right * max.X + back * min.Y;
            Rlgl.Color4ub(0, 0, 0, (byte)(a * 255));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => UnloadTexture(blob);
}
