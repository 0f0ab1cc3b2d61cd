using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

/// <summary>A fresh runtime per test, with helpers to build formers, nodes and segment meshes.</summary>
public sealed class SplineFixture : IDisposable
{
    public SplineFixture(bool playing = true)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, CatchCallbackExceptions = false, IsPlaying = playing });
        Host = new HeadlessHost(Runtime, 1f / 60f);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Frame(int n = 1) => Host.Run(n);

    public void Dispose() => Runtime.Dispose();

    /// <summary>A former whose chain runs through the given world points (the first two replace the repair's nodes).</summary>
    public static SplineFormer Former(string name, bool loop, params Vector3[] points)
    {
        var go = new GameObject(name);
        var f = go.AddComponent<SplineFormer>();
        f.Loop = loop;
        SetChain(f, points);
        return f;
    }

    /// <summary>Replaces the former's chain by nodes at the given world points and recalculates.</summary>
    public static void SetChain(SplineFormer f, IReadOnlyList<Vector3> points)
    {
        while (f.Nodes.Count < points.Count) f.AddNodeImmediately(null);
        while (f.Nodes.Count > points.Count)
        {
            var n = f.Nodes[^1];
            f.RemoveNodeImmediately(n);
            EngineObject.DestroyImmediate(n.GameObject);
        }
        for (int i = 0; i < points.Count; i++) f.Nodes[i].Transform.Position = points[i];
        f.RecalculateValues();
    }

    /// <summary>Gives the former's first group a segment mesh and a drawing slot, then rebuilds now.</summary>
    public static SplineFormer.LoftingGroup Loft(SplineFormer f, Mesh segment, int segments)
    {
        var g = f.FirstGroup;
        g.SegmentMesh = segment;
        g.MeshFilter ??= f.GameObject.GetComponent<MeshFilter>() ?? f.GameObject.AddComponent<MeshFilter>();
        f.SegmentsNumber = segments;
        Rebuild(f);
        return g;
    }

    public static void Rebuild(SplineFormer f)
    {
        f.InvalidateMesh();
        f.TryToRebuildMesh();
    }

    /// <summary>
    /// A flat strip modelled along +z: `across` vertices over x in −w/2..w/2, `along` rows over z in
    /// −l/2..l/2, normals up and tangents along +x.
    /// </summary>
    public static Mesh Strip(int across, int along, float width = 4f, float length = 1f)
    {
        var v = new Vector3[across * along];
        var n = new Vector3[v.Length];
        var t = new Vector4[v.Length];
        var uv = new Vector2[v.Length];
        for (int r = 0; r < along; r++)
        for (int c = 0; c < across; c++)
        {
            int i = r * across + c;
            float x = across == 1 ? 0f : -width / 2 + width * c / (across - 1);
            float z = along == 1 ? 0f : -length / 2 + length * r / (along - 1);
            v[i] = new Vector3(x, 0f, z);
            n[i] = Vector3.UnitY;
            t[i] = new Vector4(1f, 0f, 0f, 1f);
            uv[i] = new Vector2(c / (float)Math.Max(1, across - 1), r / (float)Math.Max(1, along - 1));
        }
        var tri = new List<int>();
        for (int r = 0; r + 1 < along; r++)
        for (int c = 0; c + 1 < across; c++)
        {
            int a = r * across + c, b = a + 1, d = a + across, e = d + 1;
            tri.AddRange([a, d, b, b, d, e]);
        }
        var mesh = new Mesh("strip") { Vertices = v };
        mesh.Triangles = tri.ToArray();
        mesh.Normals = n;
        mesh.Tangents = t;
        mesh.UV = uv;
        return mesh;
    }
}
