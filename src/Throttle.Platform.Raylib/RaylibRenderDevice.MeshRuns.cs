using System.Numerics;
using Raylib_cs;

namespace Throttle.Platform;

/// <summary>
/// Mesh draws in runs. The library's own mesh draw binds the program, the matrices, the colour and the texture for
/// each mesh and unbinds them all after it; on a software rasteriser every such switch makes the driver check its
/// whole state again at the next draw, which costs more than drawing a small tile. Here a run keeps the program
/// bound from one mesh to the next and sends a matrix, colour or texture only when it changes (the tiles of one
/// mesh share all of them). A run ends before anything else draws through the library's batch.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice
{
    // The program the run's matrices and colour were sent to (0: no run), and what was sent.
    private uint runProgram;
    private bool runModelSent, runColorSent;
    private Matrix4x4 runModel, runView, runProjection;
    private Vector4 runColor;

    /// <summary>
    /// Draws one uploaded mesh with the program, texture and colour given and the model matrix as the library takes
    /// it (transposed), as the library's mesh draw would, and leaves the state bound for the next one. Binding the
    /// program, texture or vertex array already bound costs the driver nothing, so they are bound each time; the
    /// uniforms, which belong to the program, are sent only when they change.
    /// </summary>
    private void DrawInRun(in Mesh pack, int indexStart, int indexCount, LitProgram prog, uint texture, Vector4 color,
        in Matrix4x4 transform)
    {
        var shader = prog.Shader;
        Rlgl.EnableShader(shader.Id);
        if (runProgram != shader.Id)
        {
            runProgram = shader.Id;
            runModelSent = runColorSent = false;
            // The view and projection stay the same through a run: nothing but these draws happens in one.
            runView = Rlgl.GetMatrixModelview();
            runProjection = Rlgl.GetMatrixProjection();
            if (prog.ViewProj != -1) Rlgl.SetUniformMatrix(prog.ViewProj, Raymath.MatrixMultiply(runView, runProjection));
            int slot = 0;
            int sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
            if (sampler != -1) Rlgl.SetUniform(sampler, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        if (!runColorSent || color != runColor)
        {
            int loc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            if (loc != -1) Rlgl.SetUniform(loc, &color, (int)ShaderUniformDataType.Vec4, 1);
            runColor = color;
            runColorSent = true;
        }
        if (!runModelSent || transform != runModel)
        {
            var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
            SetMatrix(shader, ShaderLocationIndex.MatrixModel, model);
            SetMatrix(shader, ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
            if (shader.Locs[(int)ShaderLocationIndex.MatrixMvp] != -1)
                SetMatrix(shader, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, runView), runProjection));
            runModel = transform;
            runModelSent = true;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(pack.VaoId);
        Rlgl.DrawVertexArrayElements(indexStart, indexCount, null);
    }

    /// <summary>Tiles waiting to be drawn in one call: they follow each other in the indices of one pack.</summary>
    private struct TileRange
    {
        public GpuMesh? Gpu;
        public int Pack, Start, Count;
        // Round the tiles in the world.
        public Throttle.Engine.Mathematics.Bounds Box;

        /// <summary>Adds the tile when it continues the range; otherwise the range must be drawn and begun anew.</summary>
        public bool TryExtend(GpuMesh gpu, in Tile tile, in Throttle.Engine.Mathematics.Bounds box)
        {
            if (Gpu != gpu || Pack != tile.Pack || Start + Count != tile.IndexStart) return false;
            Count += tile.IndexCount;
            Box.Encapsulate(box);
            return true;
        }

        public static TileRange Of(GpuMesh gpu, in Tile tile, in Throttle.Engine.Mathematics.Bounds box) =>
            new() { Gpu = gpu, Pack = tile.Pack, Start = tile.IndexStart, Count = tile.IndexCount, Box = box };
    }

    /// <summary>
    /// Draws a range of tiles (nothing when it is empty) and counts it as one call under the name given; lit, it goes
    /// through the point lights that reach it.
    /// </summary>
    private void DrawRange(in TileRange range, LitProgram prog, bool lit, uint texture, Vector4 color, in Matrix4x4 transform, string name)
    {
        if (range.Gpu == null || range.Count == 0) return;
        prog.SetPointCount(lit ? PointsReaching(range.Box) : 0);
        DrawInRun(range.Gpu.Packs[range.Pack], range.Start, range.Count, prog, texture, color, transform);
        CountMesh(range.Count / 3);
        AddTally(name, range.Count / 3);
    }

    private static void SetMatrix(in Shader shader, ShaderLocationIndex index, Matrix4x4 m)
    {
        int loc = shader.Locs[(int)index];
        if (loc != -1) Rlgl.SetUniformMatrix(loc, m);
    }

    /// <summary>Unbinds what a run left bound, as the library's mesh draw does after each mesh.</summary>
    private void EndRun()
    {
        if (runProgram == 0) return;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        runProgram = 0;
        runModelSent = runColorSent = false;
    }
}
