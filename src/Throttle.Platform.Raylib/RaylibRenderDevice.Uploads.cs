using System.Numerics;
using Raylib_cs;
using EColor = Throttle.Engine.Mathematics.Color;
using EMesh = Throttle.Engine.Rendering.Mesh;
using ETexture = Throttle.Engine.Rendering.Texture2D;
using R = Throttle.Engine.Rendering;

namespace Throttle.Platform;

/// <summary>
/// GPU copies of meshes and textures: uploaded on first use, refreshed when their version changes, freed when unused.
/// A mesh goes up as tiles, each culled on its own; consecutive tiles share one set of buffers (a pack of at most
/// 65,535 vertices, for 16-bit indices) and are ranges of its indices, so tiles drawn one after the other need no
/// switch of buffers and neighbours in view are drawn in one call.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>A tile of an uploaded mesh: its range of indices and of vertices in one pack.</summary>
    private readonly record struct Tile(int Pack, int IndexStart, int IndexCount, int VertexStart, int VertexCount);

    private sealed class GpuMesh
    {
        public int Version = -1;
        public readonly List<Mesh> Packs = new();
        public readonly List<Tile> Tiles = new();
        // The box of each tile.
        public readonly List<Throttle.Engine.Mathematics.Bounds> Bounds = new();
        public bool Whole, HasUV, HasColors;
        public int VertexCount, IndexCount, Uploads;
        // Tiles asked for by the mesh: which source vertices each holds, and the triangles they were cut from, so a
        // rewrite of the vertices alone (colours that shimmer every frame) refreshes the tiles in place.
        public readonly List<int[]> Sources = new();
        public int[]? TiledFrom;
    }

    private sealed class GpuTexture
    {
        public int Version = -1;
        public Texture2D Texture;
    }

    private Texture2D Texture(ETexture t)
    {
        if (!textures.TryGetValue(t, out var gpu))
        {
            gpu = new GpuTexture();
            textures.Add(t, gpu);
            textureList.Add((new WeakReference<ETexture>(t), gpu));
        }
        if (gpu.Version == t.Version) return gpu.Texture;
        fixed (byte* px = t.Pixels)
        {
            if (gpu.Version >= 0 && gpu.Texture.Width == t.Width && gpu.Texture.Height == t.Height)
            {
                Raylib.UpdateTexture(gpu.Texture, px);
            }
            else
            {
                if (gpu.Version >= 0) Raylib.UnloadTexture(gpu.Texture);
                var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(gpu.Texture, t.FilterMode == R.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        gpu.Version = t.Version;
        return gpu.Texture;
    }

    private GpuMesh Upload(EMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
            meshList.Add((new WeakReference<EMesh>(mesh), gpu));
        }
        if (gpu.Version == mesh.Version) return gpu;
        gpu.Version = mesh.Version;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        int vc = verts.Length;
        // Small or often-rewritten meshes go up whole, with their own indices; a rewrite of the same
        // size only refreshes the buffers, which keeps a mesh rebuilt every frame cheap.
        // A mesh that keeps changing (a road re-lofted while it is edited) is treated as dynamic even
        // when not flagged, since cutting it into tiles every frame would cost more than culling saves.
        bool changing = ++gpu.Uploads > 3;
        var uv = mesh.UV.Length == vc ? mesh.UV : null;
        var colors = mesh.Colors.Length == vc ? mesh.Colors : null;
        bool sameLayout = gpu.VertexCount == vc && gpu.IndexCount == tris.Length && gpu.HasUV == (uv != null)
            && gpu.HasColors == (colors != null);
        // Tiles the mesh asks for stay tiles while only its vertices change; a mesh that keeps changing its
        // triangles goes up whole like any other.
        if (mesh.TileTriangles > 0 && gpu.TiledFrom != null && sameLayout && tris.AsSpan().SequenceEqual(gpu.TiledFrom))
        {
            RefreshTiles(gpu, mesh, uv, colors);
            return gpu;
        }
        bool asksTiles = mesh.TileTriangles > 0 && !changing;
        int tileLimit = mesh.TileTriangles > 0 ? mesh.TileTriangles : R.MeshChunker.TileTriangles;
        bool whole = vc > 0 && vc <= R.MeshChunker.MaxVertices && tris.Length >= 3
            && ((!asksTiles && (mesh.IsDynamic || changing)) || tris.Length / 3 <= tileLimit) && IndicesValid(tris, vc);
        if (whole && gpu.Whole && gpu.Tiles.Count == 1 && sameLayout)
        {
            RefreshWhole(gpu, mesh, uv, colors);
            return gpu;
        }
        foreach (var c in gpu.Packs) Raylib.UnloadMesh(c);
        gpu.Packs.Clear();
        gpu.Tiles.Clear();
        gpu.Bounds.Clear();
        gpu.Sources.Clear();
        gpu.TiledFrom = null;
        gpu.Whole = whole;
        gpu.VertexCount = vc;
        gpu.IndexCount = tris.Length;
        gpu.HasUV = uv != null;
        gpu.HasColors = colors != null;
        if (whole)
        {
            var normals = mesh.Normals.Length == vc ? mesh.Normals : SmoothNormals(verts, tris);
            gpu.Packs.Add(UploadWhole(verts, tris, normals, uv, colors, mesh.IsDynamic));
            gpu.Tiles.Add(new Tile(0, 0, tris.Length, 0, vc));
            gpu.Bounds.Add(mesh.Bounds);
        }
        else
        {
            BuildChunks(mesh, gpu);
        }
        return gpu;
    }

    private static bool IndicesValid(int[] tris, int vc)
    {
        foreach (int i in tris)
            if ((uint)i >= (uint)vc) return false;
        return true;
    }

    /// <summary>
    /// The colour a mesh that goes up whole without vertex colours is given: white, what the library's stand-in for
    /// the missing attribute is. Small meshes (bikes, props, the menus' ground) all go up with colours, so that their
    /// draws fetch the same vertex layout: a software rasteriser compiles its vertex stage again for each layout it
    /// meets, which a new player's first frame waits for (its driver has no compiled shaders kept yet). The large
    /// tiled meshes of a race keep the stand-in: their vertices are many, and fetching a colour for each costs more
    /// in every frame than the one build saves.
    /// </summary>
    private static readonly Color Opaque = new(255, 255, 255, 255);

    private static Mesh UploadWhole(Vector3[] verts, int[] tris, Vector3[] normals, Vector2[]? uv, EColor[]? colors, bool dynamic)
    {
        var m = new Mesh(verts.Length, tris.Length / 3);
        m.AllocVertices();
        verts.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        m.AllocNormals();
        normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        if (uv != null)
        {
            m.AllocTexCoords();
            uv.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        }
        m.AllocColors();
        var pc = m.ColorsAs<Color>();
        if (colors != null)
            for (int i = 0; i < colors.Length; i++) pc[i] = ToRl(colors[i]);
        else pc.Fill(Opaque);
        m.AllocIndices();
        var pi = m.IndicesAs<ushort>();
        for (int i = 0; i < tris.Length; i++) pi[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref m, dynamic);
        if (!dynamic) DropCpuCopy(ref m);
        return m;
    }

    private static void RefreshWhole(GpuMesh gpu, EMesh mesh, Vector2[]? uv, EColor[]? colors)
    {
        var m = gpu.Packs[0];
        EnsureCpuCopy(ref m, uv != null, colors != null);
        gpu.Packs[0] = m;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : SmoothNormals(verts, tris);
        var pv = m.VerticesAs<Vector3>();
        verts.AsSpan().CopyTo(pv);
        Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, (ReadOnlySpan<Vector3>)pv, 0);
        var pn = m.NormalsAs<Vector3>();
        normals.AsSpan().CopyTo(pn);
        Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexNormals, (ReadOnlySpan<Vector3>)pn, 0);
        if (uv != null)
        {
            var pt = m.TexCoordsAs<Vector2>();
            uv.AsSpan().CopyTo(pt);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords, (ReadOnlySpan<Vector2>)pt, 0);
        }
        if (colors != null)
        {
            var pc = m.ColorsAs<Color>();
            for (int i = 0; i < colors.Length; i++) pc[i] = ToRl(colors[i]);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexColors, (ReadOnlySpan<Color>)pc, 0);
        }
        var pi = m.IndicesAs<ushort>();
        for (int i = 0; i < tris.Length; i++) pi[i] = (ushort)tris[i];
        Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexIndices, (ReadOnlySpan<ushort>)pi, 0);
        gpu.Bounds[0] = mesh.Bounds;
    }

    /// <summary>Splits the triangles into pieces of at most 65,535 vertices (tiled when large) and uploads them in packs.</summary>
    private static void BuildChunks(EMesh mesh, GpuMesh gpu)
    {
        var verts = mesh.Vertices;
        int vc = verts.Length;
        if (vc == 0 || mesh.Triangles.Length < 3) return;
        var normals = mesh.Normals.Length == vc ? mesh.Normals : SmoothNormals(verts, mesh.Triangles);
        var uv = mesh.UV.Length == vc ? mesh.UV : null;
        var colors = mesh.Colors.Length == vc ? mesh.Colors : null;
        // Tiles of half the size that makes a mesh tiled: a wide land of a few tiles has nearly all of them in
        // view, smaller ones let the frustum leave out about a tenth of a race frame's triangles for one or two
        // draw calls more.
        var pieces = mesh.TileTriangles <= 0
            ? R.MeshChunker.Split(verts, mesh.Triangles, R.MeshChunker.MaxVertices, R.MeshChunker.TileTriangles / 2)
            : mesh.TilesInOrder
                ? R.MeshChunker.SplitRuns(verts, mesh.Triangles, mesh.TileTriangles)
                : R.MeshChunker.Split(verts, mesh.Triangles, R.MeshChunker.MaxVertices, mesh.TileTriangles);
        for (int first = 0; first < pieces.Count;)
        {
            // As many pieces, in order, as fit the 16-bit indices of one pack.
            int end = first, vertices = 0, indices = 0;
            while (end < pieces.Count && (end == first || vertices + pieces[end].SourceVertices.Length <= R.MeshChunker.MaxVertices))
            {
                vertices += pieces[end].SourceVertices.Length;
                indices += pieces[end].Indices.Length;
                end++;
            }
            int pack = gpu.Packs.Count;
            int vertexStart = 0, indexStart = 0;
            for (int k = first; k < end; k++)
            {
                var piece = pieces[k];
                gpu.Tiles.Add(new Tile(pack, indexStart, piece.Indices.Length, vertexStart, piece.SourceVertices.Length));
                gpu.Bounds.Add(piece.Bounds);
                gpu.Sources.Add(piece.SourceVertices);
                vertexStart += piece.SourceVertices.Length;
                indexStart += piece.Indices.Length;
            }
            gpu.Packs.Add(UploadPack(pieces, first, end, vertices, indices, verts, normals, uv, colors, mesh.IsDynamic));
            first = end;
        }
        if (mesh.TileTriangles > 0) gpu.TiledFrom = (int[])mesh.Triangles.Clone();
    }

    /// <summary>New vertex data for tiles whose triangles have not changed.</summary>
    private static void RefreshTiles(GpuMesh gpu, EMesh mesh, Vector2[]? uv, EColor[]? colors)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : SmoothNormals(verts, mesh.Triangles);
        for (int p = 0; p < gpu.Packs.Count; p++)
        {
            var pack = gpu.Packs[p];
            EnsureCpuCopy(ref pack, uv != null, colors != null);
            gpu.Packs[p] = pack;
        }
        for (int k = 0; k < gpu.Tiles.Count; k++)
        {
            var tile = gpu.Tiles[k];
            var m = gpu.Packs[tile.Pack];
            var src = gpu.Sources[k];
            var pv = m.VerticesAs<Vector3>().Slice(tile.VertexStart, tile.VertexCount);
            var pn = m.NormalsAs<Vector3>().Slice(tile.VertexStart, tile.VertexCount);
            Vector3 lo = verts[src[0]], hi = lo;
            for (int i = 0; i < src.Length; i++)
            {
                var p = verts[src[i]];
                pv[i] = p;
                pn[i] = normals[src[i]];
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            if (uv != null)
            {
                var pt = m.TexCoordsAs<Vector2>().Slice(tile.VertexStart, tile.VertexCount);
                for (int i = 0; i < src.Length; i++) pt[i] = uv[src[i]];
            }
            if (colors != null)
            {
                var pc = m.ColorsAs<Color>().Slice(tile.VertexStart, tile.VertexCount);
                for (int i = 0; i < src.Length; i++) pc[i] = ToRl(colors[src[i]]);
            }
            gpu.Bounds[k] = Throttle.Engine.Mathematics.Bounds.FromMinMax(lo, hi);
        }
        // Each pack's buffers go up once, after all of its tiles are written.
        foreach (var m in gpu.Packs)
        {
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, (ReadOnlySpan<Vector3>)m.VerticesAs<Vector3>(), 0);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexNormals, (ReadOnlySpan<Vector3>)m.NormalsAs<Vector3>(), 0);
            if (uv != null) Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords, (ReadOnlySpan<Vector2>)m.TexCoordsAs<Vector2>(), 0);
            if (colors != null) Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexColors, (ReadOnlySpan<Color>)m.ColorsAs<Color>(), 0);
        }
    }

    /// <summary>Pieces first to end (exclusive) in one set of buffers, each piece's indices moved past the vertices before it.</summary>
    private static Mesh UploadPack(List<R.MeshChunk> pieces, int first, int end, int vertexCount, int indexCount,
        Vector3[] verts, Vector3[] normals, Vector2[]? uv, EColor[]? colors, bool dynamic)
    {
        var m = new Mesh(vertexCount, indexCount / 3);
        m.AllocVertices();
        m.AllocNormals();
        if (uv != null) m.AllocTexCoords();
        if (colors != null) m.AllocColors();
        m.AllocIndices();
        var pv = m.VerticesAs<Vector3>();
        var pn = m.NormalsAs<Vector3>();
        var pi = m.IndicesAs<ushort>();
        int vertexStart = 0, indexStart = 0;
        for (int k = first; k < end; k++)
        {
            var src = pieces[k].SourceVertices;
            var idx = pieces[k].Indices;
            for (int i = 0; i < src.Length; i++)
            {
                pv[vertexStart + i] = verts[src[i]];
                pn[vertexStart + i] = normals[src[i]];
            }
            if (uv != null)
            {
                var pt = m.TexCoordsAs<Vector2>();
                for (int i = 0; i < src.Length; i++) pt[vertexStart + i] = uv[src[i]];
            }
            if (colors != null)
            {
                var pc = m.ColorsAs<Color>();
                for (int i = 0; i < src.Length; i++) pc[vertexStart + i] = ToRl(colors[src[i]]);
            }
            for (int i = 0; i < idx.Length; i++) pi[indexStart + i] = (ushort)(idx[i] + vertexStart);
            vertexStart += src.Length;
            indexStart += idx.Length;
        }
        Raylib.UploadMesh(ref m, dynamic);
        if (!dynamic) DropCpuCopy(ref m);
        return m;
    }

    /// <summary>
    /// Frees a mesh's copy of its vertices and indices in this process once the driver holds them (a software
    /// rasteriser keeps its buffers in the same memory, so the copy is the mesh a second time). A refresh, which
    /// rewrites every vertex, allocates them again (<see cref="EnsureCpuCopy"/>).
    /// </summary>
    private static void DropCpuCopy(ref Mesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        Raylib.MemFree(m.Indices);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        m.Indices = null;
    }

    private static void EnsureCpuCopy(ref Mesh m, bool uv, bool colors)
    {
        if (m.Vertices != null) return;
        m.AllocVertices();
        m.AllocNormals();
        if (uv) m.AllocTexCoords();
        if (colors) m.AllocColors();
        m.AllocIndices();
    }

    private static Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        return n;
    }

    // Frees the GPU copies of meshes and textures nobody holds any more (on this, the GL thread).
    private void Sweep()
    {
        for (int i = meshList.Count - 1; i >= 0; i--)
        {
            if (meshList[i].key.TryGetTarget(out _)) continue;
            foreach (var c in meshList[i].gpu.Packs) Raylib.UnloadMesh(c);
            meshList.RemoveAt(i);
        }
        for (int i = textureList.Count - 1; i >= 0; i--)
        {
            if (textureList[i].key.TryGetTarget(out _)) continue;
            if (textureList[i].gpu.Version >= 0) Raylib.UnloadTexture(textureList[i].gpu.Texture);
            textureList.RemoveAt(i);
        }
    }
}
