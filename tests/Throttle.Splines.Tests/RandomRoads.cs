/*
 * Builds a spline former whose layout and settings are drawn from one seeded generator, so a seed
 * that fails can be built again. Build sets the former's options, lays the chain through
 * SplineFixture.SetChain, then varies single nodes and the first lofting group, and returns
 * without asking for a mesh rebuild. The order of draws is part of the result: adding or removing
 * one changes what follows for a given seed. The reference flag uses no draw, so both lofting ways
 * can be given the same road and their arrays compared with BitEqual.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

/// <summary>Random formers with awkward layouts: duplicates, collinear runs, vertical chords, loops, odd scales.</summary>
public static class RandomRoads
{
    public static SplineFormer Build(int seed, bool reference, Mesh segment, Mesh? start = null, Mesh? end = null)
    {
        var rng = new Random(seed);
        // Tiny, huge and small scales come up once in five each; the other two in five use 10.
        float scale = rng.Next(5) switch { 0 => 1e-4f, 1 => 1e4f, 2 => 0.1f, _ => 10f };
        var go = new GameObject("Fuzz" + seed);
        go.Transform.Position = Vec(rng, scale);
        if (rng.Next(3) == 0) go.Transform.Rotation = Quat.Euler(rng.Next(360), rng.Next(360), rng.Next(360));
        if (rng.Next(4) == 0) go.Transform.LocalScale = new Vector3(0.5f + (float)rng.NextDouble() * 3f);
        var f = go.AddComponent<SplineFormer>();
        f.UseReferenceLofting = reference;
        f.Loop = rng.Next(3) == 0;
        f.EndTangentsMode = rng.Next(2) == 0 ? SplineFormer.EndTangentsModes.Clamp : SplineFormer.EndTangentsModes.Balanced;
        f.Coefficient = rng.Next(4) == 0 ? (float)rng.NextDouble() * 2f - 0.5f : 0.25f;
        f.QuadraticSmooth = rng.Next(2) == 0;
        f.RollerCoasterFix = rng.Next(2) == 0;
        f.LoftAngle = rng.Next(3) == 0 ? rng.Next(-360, 360) : 0f;
        f.LoftDirection = rng.Next(5) switch
        {
            0 => Vector3.Zero,
            1 => Vec(rng, 1f),
            2 => Vector3.UnitX,
            _ => Vector3.UnitZ,
        };
        f.SegmentScale = rng.Next(3) == 0 ? Vec(rng, 2f) : Vector3.One;
        // The upper bound is exclusive, so this gives -2 to 39, including zero and negative
        // counts.
        f.SegmentsNumber = rng.Next(-2, 40);

        int count = rng.Next(2, 12);
        var points = new List<Vector3>();
        Vector3 p = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            switch (rng.Next(7))
            {
                case 0: break; // duplicate of the previous point
                case 1: p += Vector3.UnitY * scale * (rng.Next(2) == 0 ? 1 : -1); break; // vertical chord
                case 2: p += Vector3.UnitZ * scale; break; // collinear run
                // With no earlier point to revisit, p stays. Otherwise later steps go on from the
                // revisited point.
                case 3: p = points.Count > 0 ? points[rng.Next(points.Count)] : p; break; // revisits an earlier point
                default: p += Vec(rng, scale); break;
            }
            points.Add(p);
        }
        SplineFixture.SetChain(f, points);
        // Must follow SetChain, which may add or remove nodes to match the number of points.
        foreach (var n in f.Nodes)
        {
            if (rng.Next(4) == 0)
            {
                n.TangentGuidesMode = SplineNode.SplineTangentGuidesMode.Manual;
                n.LeftPCoefficient = (float)rng.NextDouble() * 2f - 0.5f;
                n.RightPCoefficient = (float)rng.NextDouble() * 2f;
            }
            if (rng.Next(3) == 0) n.AdditionalLoftAngle = rng.Next(-90, 90);
        }

        var g = f.FirstGroup;
        g.SegmentMesh = segment;
        g.StartPiece = rng.Next(4) == 0 ? start : null;
        g.EndPiece = rng.Next(4) == 0 ? end : null;
        g.MeshFilter = go.AddComponent<MeshFilter>();
        g.Weld = rng.Next(4) != 0;
        g.SmoothNormals = rng.Next(2) == 0;
        g.RecalculateNormals = rng.Next(4) == 0;
        // Covers zero, negative and road-sized distances; the usual value is 0.1 at scale 10 and
        // never below 0.01.
        g.WeldingDistance = rng.Next(6) switch { 0 => 0f, 1 => scale, 2 => -0.01f, _ => 0.01f * Math.Max(1f, scale) };
        if (rng.Next(4) == 0)
        {
            // Start and end are drawn independently, so they can leave 0 to 1 or come in reverse
            // order.
            g.StartPosition = (float)rng.NextDouble() * 1.2f - 0.1f;
            g.EndPosition = (float)rng.NextDouble() * 1.2f;
        }
        return f;
    }

    private static Vector3 Vec(Random rng, float s) =>
        new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1) * s;

    /// <summary>
    /// Compares raw bytes, so 0 and -0 differ while NaNs with the same bits match; arrays of
    /// different length are unequal.
    /// </summary>
    public static bool BitEqual<T>(T[] a, T[] b) where T : struct =>
        MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));
}
