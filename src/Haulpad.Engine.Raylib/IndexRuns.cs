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
    /// <summary>The runs the view sees (and no occluder hides), neighbours joined, into <paramref name="into"/> (cleared first). False when
    /// the view sees all of them (draw the mesh whole); true with none when it sees none.</summary>
    public static bool Visible(IReadOnlyList<StaticBatch.IndexRun> runs, in ViewVolume view, Occlusion hidden, List<(int Start, int Count)> into)
    {
        into.Clear();
        if (runs.Count == 1) return !view.Sees(runs[0].Min, runs[0].Max) || hidden.Hides(runs[0].Min, runs[0].Max);
        bool all = true;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (!view.Sees(r.Min, r.Max) || hidden.Hides(r.Min, r.Max)) { all = false; continue; }
            if (into.Count > 0 && into[^1].Start + into[^1].Count == r.Start) into[^1] = (into[^1].Start, into[^1].Count + r.Count);
            else into.Add((r.Start, r.Count));
        }
        return !all;
    }

    /// <summary>Draws the given stretches (in indices) of an uploaded indexed mesh in world space with a material.</summary>
    public static void Draw(RMesh mesh, RMaterial material, List<(int Start, int Count)> runs)
    {
        if (runs.Count == 0) return;
        var pass = new Pass();
        pass.Begin(material.Shader);
        pass.Draw(mesh, material.Maps[(int)MaterialMapIndex.Albedo].Color, material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id, runs);
        pass.End();
    }

    /// <summary>
    /// Many meshes already in world space drawn with one shader as DrawMesh would draw each: the shader, its matrices
    /// and sampler set up once, the colour and texture only when they change, and each mesh's stretches in one call.
    /// A software renderer checks and rebuilds its state at every change (a shader or texture unbound and bound again
    /// between two draws is two), which costs it as much as a few hundred triangles.
    /// </summary>
    public struct Pass
    {
        private Shader shader;
        private int* locs;
        private uint texture;
        private Vector4 colour;
        private bool open;
        /// <summary>GL draw calls made since <see cref="Begin"/>.</summary>
        public int Calls;

        /// <summary>Starts a pass with a shader; nothing is sent until the first draw (a pass that draws nothing costs nothing).</summary>
        public void Begin(Shader with)
        {
            shader = with;
            open = false;
            Calls = 0;
        }

        private void Open()
        {
            open = true;
            locs = shader.Locs;
            Rlgl.EnableShader(shader.Id);
            var view = Rlgl.GetMatrixModelview();
            var projection = Rlgl.GetMatrixProjection();
            var model = Rlgl.GetMatrixTransform();
            if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
            if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
            if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
            if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
                Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
            int slot = 0;
            if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            texture = 0;
            colour = new Vector4(float.NaN);
            GlCalls.Load();
        }

        /// <summary>Draws the stretches of a mesh (all of it when <paramref name="runs"/> is null) in a colour and
        /// texture (0: none bound).</summary>
        public void Draw(RMesh mesh, RColor tint, uint textureId, List<(int Start, int Count)>? runs)
        {
            if (!open) Open();
            var c = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
            if (c != colour && locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &c, (int)ShaderUniformDataType.Vec4, 1);
            colour = c;
            if (textureId != texture)
            {
                if (textureId > 0) Rlgl.EnableTexture(textureId); else Rlgl.DisableTexture();
                texture = textureId;
            }
            Rlgl.EnableVertexArray(mesh.VaoId);
            if (runs == null) { Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null); Calls++; return; }
            if (runs.Count == 1 || runs.Count > 256 || !GlCalls.HasMultiDraw)
            {
                for (int i = 0; i < runs.Count; i++) Rlgl.DrawVertexArrayElements(runs[i].Start, runs[i].Count, null);
                Calls += runs.Count;
                return;
            }
            int n = runs.Count;
            int* counts = stackalloc int[n];
            nint* offsets = stackalloc nint[n];
            for (int i = 0; i < n; i++) { counts[i] = runs[i].Count; offsets[i] = runs[i].Start * sizeof(ushort); }
            GlCalls.MultiDrawTriangles(counts, offsets, n);
            Calls++;
        }

        public void End()
        {
            if (!open) return;
            open = false;
            if (texture > 0) { Rlgl.ActiveTextureSlot(0); Rlgl.DisableTexture(); }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
            Rlgl.DisableShader();
        }
    }
}
