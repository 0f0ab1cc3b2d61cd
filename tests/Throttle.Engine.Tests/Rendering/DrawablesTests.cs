/*
 * Covers what the renderer is given to draw: mesh chunks and runs, overlay shapes, particles, line
 * ribbons and built-in primitives. The chunking tests cut a generated flat grid and map the pieces
 * back to the source mesh to show that no triangle is lost, repeated or rewound. The overlay,
 * particle and line tests build objects inside an EngineFixture, and the first two advance its
 * frames before reading the results. The primitive test needs no engine and checks winding by
 * geometry alone.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Rendering;

public class DrawablesTests
{
    /// <summary>
    /// Builds a flat grid of n by n unit cells with (n + 1)² vertices and 2n² triangles. Every
    /// vertex has its own position, which lets the chunk test identify a triangle by its corner
    /// positions.
    /// </summary>
    private static (Vector3[] v, int[] t) Grid(int n)
    {
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) v[z * (n + 1) + x] = new Vector3(x, 0, z);
        var t = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x;
                // Both triangles of a cell wind so that their normal points up. For n = 1 the list
                // is 0, 2, 1, 1, 2, 3, where (0,0,1) cross (1,0,0) gives +Y.
                t.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
            }
        return (v, t.ToArray());
    }

    [Theory]
    [InlineData(20, 65535, 8192)]    // small: one piece
    [InlineData(300, 65535, 8192)]   // 90,601 vertices, 180,000 triangles: tiled and within 16-bit indices
    [InlineData(60, 500, 1000000)]   // forced splitting by the vertex limit alone
    public void Chunks_hold_every_triangle_once_with_16_bit_indices(int n, int maxVerts, int tile)
    {
        var (v, t) = Grid(n);
        var chunks = MeshChunker.Split(v, t, maxVerts, tile);
        // The tuple keeps corner order, so a triangle that comes back rotated or flipped would not
        // match its source in the final loop.
        var seen = new HashSet<(Vector3, Vector3, Vector3)>();
        foreach (var c in chunks)
        {
            Assert.InRange(c.SourceVertices.Length, 3, maxVerts);
            for (int i = 0; i < c.Indices.Length; i += 3)
            {
                // Chunk indices are local to the chunk. SourceVertices turns each one back into an
                // index of the whole mesh.
                var tri = (v[c.SourceVertices[c.Indices[i]]], v[c.SourceVertices[c.Indices[i + 1]]], v[c.SourceVertices[c.Indices[i + 2]]]);
                Assert.True(seen.Add(tri));
                Assert.True(c.Bounds.Contains(tri.Item1) && c.Bounds.Contains(tri.Item2) && c.Bounds.Contains(tri.Item3));
            }
        }
        Assert.Equal(t.Length / 3, seen.Count);
        // Every original triangle, with its winding, is among them.
        for (int i = 0; i < t.Length; i += 3) Assert.Contains((v[t[i]], v[t[i + 1]], v[t[i + 2]]), seen);
        // 180,000 triangles at 8192 apiece come to just under 22 pieces, so a floor of 20 leaves a
        // little slack.
        if (n == 300) Assert.True(chunks.Count >= 20);
    }

    [Theory]
    [InlineData(40, 65535, 100)]   // runs of a hundred triangles
    [InlineData(40, 60, 100)]      // cut shorter where a run would pass the vertex limit
    public void Runs_hold_every_triangle_in_the_mesh_order(int n, int maxVerts, int run)
    {
        var (v, t) = Grid(n);
        // The run length comes before the vertex limit here, while Split takes the vertex limit
        // first. Both are ints, so swapping them would still compile.
        var runs = MeshChunker.SplitRuns(v, t, run, maxVerts);
        Assert.All(runs, r => Assert.InRange(r.Indices.Length / 3, 1, run));
        Assert.All(runs, r => Assert.InRange(r.SourceVertices.Length, 3, maxVerts));
        // Joining the runs must give back the very same index list, which is stricter than the
        // chunk test: order counts within a run and from one run to the next.
        Assert.Equal(t, runs.SelectMany(r => r.Indices.Select(i => r.SourceVertices[i])).ToArray());
        // 40 * 40 * 2 = 3200 triangles in runs of at most 100 need at least 32 runs; the vertex
        // limit can only add more.
        Assert.True(runs.Count >= t.Length / 3 / run);
    }

    [Fact]
    public void Triangles_past_the_vertices_are_skipped()
    {
        var v = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1) };
        // Index 5 has no vertex among the three, so the second triangle is dropped and the first
        // survives. Mesh.Triangles differs: it throws on such a list.
        var chunks = MeshChunker.Split(v, [0, 2, 1, 0, 5, 1]);
        Assert.Single(chunks);
        Assert.Equal(3, chunks[0].Indices.Length);
    }

    /// <summary>
    /// Draws one line and one sphere. The matrix is set between them, so it moves the sphere's
    /// centre to (0, 5, 0) and leaves the line alone, while the colour set first is the one the
    /// line carries.
    /// </summary>
    private sealed class Marker : Behaviour, IGizmoDrawer
    {
        public void OnDrawGizmos()
        {
            Gizmos.Color = Color.Red;
            Gizmos.DrawLine(Vector3.Zero, Vector3.UnitX);
            Gizmos.Matrix = Matrix4x4.CreateTranslation(0, 5, 0);
            Gizmos.DrawWireSphere(Vector3.Zero, 2f);
        }
    }

    [Fact]
    public void Overlay_shapes_are_kept_only_while_editing_or_after_F1()
    {
        using var f = new EngineFixture();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        new GameObject("Marked").AddComponent<Marker>();
        f.Frame();
        Assert.Empty(cam.LastView!.Gizmos);
        Gizmos.DrawLine(Vector3.Zero, Vector3.One); // outside the overlay phase: ignored
        f.InputSource.Press(KeyCode.F1);
        f.Frame();
        var g = cam.LastView!.Gizmos;
        Assert.Equal(2, g.Count);
        Assert.Equal((GizmoKind.Line, Color.Red), (g[0].Kind, g[0].Color));
        Assert.Equal(new Vector3(0, 5, 0), g[1].A);
        // The key is released for a frame so that the next press counts as a new one and toggles
        // the overlay off again.
        f.InputSource.Release(KeyCode.F1);
        f.Frame();
        f.InputSource.Press(KeyCode.F1);
        f.Frame();
        Assert.Empty(cam.LastView!.Gizmos);
        // The overlay was just toggled off, so the two shapes seen now come from not playing, not
        // from F1.
        f.Runtime.IsPlaying = false;
        f.Frame();
        Assert.Equal(2, cam.LastView!.Gizmos.Count);
    }

    [Fact]
    public void Particles_emit_at_their_rate_fall_with_gravity_and_stay_within_the_pool()
    {
        // Steps of 0.02 s make 0.4 s twenty frames, and 50 particles a second for 0.4 s gives 20.
        // The range allows one either way for rounding.
        using var f = new EngineFixture(frameTime: 0.02f);
        var go = new GameObject("Sparks");
        go.Transform.Rotation = Quat.Euler(-90, 0, 0); // cone pointing up
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 50f;
        ps.StartLifetime = 10f;
        ps.StartSpeed = 10f;
        ps.GravityModifier = 1f;
        ps.Randomness = 0f;
        ps.ConeAngle = 0f;
        ps.MaxParticles = 30;
        f.Host.RunSeconds(0.4f);
        Assert.InRange(ps.ParticleCount, 19, 21);
        // The oldest went up at 10 m/s against gravity: about 10t - 4.9t^2 above the emitter.
        float top = 0;
        foreach (var p in ps.Particles) top = MathF.Max(top, p.Position.Y);
        // At 0.4 s the oldest is at 10 * 0.4 - 4.9 * 0.16 = 3.2 m. It is still rising, its peak
        // being near 1 s, so the highest particle is the oldest one.
        Assert.InRange(top, 2.9f, 3.4f);
        // Another second would bring the total to about 70, and with a 10 s lifetime none has
        // died, so the count of 30 comes from the pool limit.
        f.Host.RunSeconds(1f);
        Assert.Equal(30, ps.ParticleCount);
        ps.EnableEmission = false;
        f.Frame();
        Assert.Equal(30, ps.ParticleCount); // live ones stay
        Assert.True(ps.IsPlaying);
        // Set before Emit so that the five new particles are born with the short life. With
        // emission off and none left alive after 0.2 s, the system stops counting as playing.
        ps.StartLifetime = 0.1f;
        ps.Clear();
        ps.Emit(5);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_local_line_follows_its_object_and_its_ribbon_faces_the_eye()
    {
        using var f = new EngineFixture();
        var go = new GameObject("Line");
        go.Transform.Position = new Vector3(0, 0, 10);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, new Vector3(4, 0, 0)]);
        line.StartWidth = 1f;
        line.EndWidth = 0.5f;
        var verts = new List<Vector3>();
        var cols = new List<Color>();
        // Two points make one segment, drawn as two triangles, hence six vertices. The first two
        // lie on opposite sides of the start point, so their distance is StartWidth. The local
        // points must come out moved by the object to z = 10.
        line.BuildRibbon(Vector3.Zero, verts, cols, new List<Vector3>());
        Assert.Equal(6, verts.Count);
        foreach (var v in verts) Assert.Equal(10f, v.Z, 3); // across the view, not along it
        Assert.Equal(1f, MathF.Abs(verts[0].Y - verts[1].Y), 3);
        Assert.Equal(new Vector3(2, 0, 10), line.WorldBounds.Center);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
    }

    [Fact]
    public void Primitives_face_outward()
    {
        foreach (var type in Enum.GetValues<PrimitiveType>())
        {
            var m = Primitives.Create(type);
            var centre = m.Bounds.Center;
            for (int i = 0; i < m.Triangles.Length; i += 3)
            {
                Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
                var face = Vector3.Cross(b - a, c - a);
                // Plane and Quad are flat, so the direction from centre to triangle lies within
                // the surface and its dot product with the face normal would be zero. They get a
                // fixed normal instead; the closed shapes use the direction away from their
                // centre.
                var outward = type is PrimitiveType.Plane ? Vector3.UnitY : type is PrimitiveType.Quad ? -Vector3.UnitZ : (a + b + c) / 3 - centre;
                Assert.True(Vector3.Dot(face, outward) > 0, $"{type} triangle {i / 3}");
            }
        }
    }
}
