using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulpad.Engine.Raylib;

/// <summary>GPU render textures behind the engine's RenderTexture objects, made on first use and remade on a resize.</summary>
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
