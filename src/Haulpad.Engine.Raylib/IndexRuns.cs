using System.Numerics;
using Raylib_cs;
using EMaterial = Haulpad.Engine.Material;

namespace Haulpad.Engine.Raylib;

/// <summary>
/// The stretches of a merged static mesh that a view needs, and drawing just those: a cell of the city seen at its
/// corner is mostly out of view or beyond the fog, and under a software renderer every triangle sent is worked through
/// on the game's own thread whether it lands on screen or not. Draws as DrawMesh does for a mesh already in world
/// space, with one set-up for all the stretches.
/// </summary>
internal static unsafe class IndexRuns
{
    /// <summary>The runs the view sees, neighbours joined, into <paramref name="into"/> (cleared first). False when
    /// the view sees all of them (draw the mesh whole); true with none when it sees none.</summary>
    public static bool Visible(IReadOnlyList<StaticBatch.IndexRun> runs, in ViewVolume view, List<(int Start, int Count)> into)
    {
        into.Clear();
        if (runs.Count == 1) return !view.Sees(runs[0].Min, runs[0].Max);
        bool all = true;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (!view.Sees(r.Min, r.Max)) { all = false; continue; }
            if (into.Count > 0 && into[^1].Start + into[^1].Count == r.Start) into[^1] = (into[^1].Start, into[^1].Count + r.Count);
            else into.Add((r.Start, r.Count));
        }
        return !all;
    }

    /// <summary>Draws the given stretches (in indices) of an uploaded indexed mesh in world space with a material.</summary>
    public static void Draw(RMesh mesh, RMaterial material, List<(int Start, int Count)> runs)
    {
        if (runs.Count == 0) return;
        var shader = material.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
        var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &colour, (int)ShaderUniformDataType.Vec4, 1);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = Rlgl.GetMatrixTransform();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        var texture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (texture.Id > 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
            int slot = 0;
            if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        for (int i = 0; i < runs.Count; i++) Rlgl.DrawVertexArrayElements(runs[i].Start, runs[i].Count, null);
        if (texture.Id > 0) { Rlgl.ActiveTextureSlot(0); Rlgl.DisableTexture(); }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }
}
