using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulpad.Engine.Raylib;

/// <summary>GPU render textures behind the engine's RenderTexture objects, made on first use and remade on a resize.
/// raylib frees none on its own: a target goes when no camera draws into it after a scene change (its owner went
/// with the old scene), else a minimap made at each gameplay start would stay until exit.</summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly Dictionary<Engine.RenderTexture, RenderTexture2D> map = new(ReferenceEqualityComparer.Instance);

    public RenderTexture2D Get(Engine.RenderTexture rt)
    {
        int w = Math.Clamp(rt.width, 1, 4096), h = Math.Clamp(rt.height, 1, 4096);
        if (map.TryGetValue(rt, out var t))
        {
            if (t.Texture.Width == w && t.Texture.Height == h) return t;
            UnloadRenderTexture(t);
        }
        t = LoadRenderTexture(w, h);
        SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        map[rt] = t;
        return t;
    }

    /// <summary>How many GPU render textures are alive.</summary>
    public int Count => map.Count;

    /// <summary>Frees every target that none of <paramref name="cameras"/> draws into.</summary>
    public void KeepOnly(IReadOnlyList<Engine.Camera> cameras)
    {
        if (map.Count == 0) return;
        List<Engine.RenderTexture>? gone = null;
        foreach (var rt in map.Keys)
        {
            bool used = false;
            for (int i = 0; i < cameras.Count && !used; i++) used = ReferenceEquals(cameras[i].targetTexture, rt);
            if (!used) (gone ??= new()).Add(rt);
        }
        if (gone == null) return;
        foreach (var rt in gone) { UnloadRenderTexture(map[rt]); map.Remove(rt); }
    }

    public bool TryGet(Engine.RenderTexture rt, out Texture2D texture)
    {
        if (map.TryGetValue(rt, out var t)) { texture = t.Texture; return true; }
        texture = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in map.Values) UnloadRenderTexture(t);
        map.Clear();
    }
}
