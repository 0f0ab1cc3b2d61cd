using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>
/// Gathers vertex-coloured triangles of many props into one mesh. Shapes are low-poly; <c>detail</c> 0 is the far
/// version of a shape (fewest sides), 1 the middle and 2 the near one; the distant versions seen only from afar are
/// cheaper still.
/// </summary>
public sealed class PropMeshBuilder
{
    public readonly List<Vector3> V = new();
    public readonly List<Color> C = new();
    public readonly List<int> T = new();

    public int TriangleCount => T.Count / 3;

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = V.ToArray() };
        mesh.Triangles = T.ToArray();
        mesh.Colors = C.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The vertices and indices one prop added to a builder (props share no vertices).</summary>
    public readonly record struct Span(int FromVertex, int ToVertex, int FromIndex, int ToIndex);

    /// <summary>Where the next prop will start.</summary>
    public Span Mark() => new(V.Count, V.Count, T.Count, T.Count);

    /// <summary>What was added since the mark.</summary>
    public Span Since(Span mark) => new(mark.FromVertex, V.Count, mark.FromIndex, T.Count);

    /// <summary>A builder of this one's triangles but the given spans (in the order they were added), then <paramref name="then"/>'s.</summary>
    public PropMeshBuilder Without(IReadOnlyList<Span> spans, PropMeshBuilder? then)
    {
        var b = new PropMeshBuilder();
        int v = 0, t = 0;
        foreach (var span in spans)
        {
            b.Copy(this, v, span.FromVertex, t, span.FromIndex);
            (v, t) = (span.ToVertex, span.ToIndex);
        }
        b.Copy(this, v, V.Count, t, T.Count);
        if (then != null) b.Append(then);
        return b;
    }

    private void Copy(PropMeshBuilder other, int fromVertex, int toVertex, int fromIndex, int toIndex)
    {
        int offset = V.Count - fromVertex;
        for (int i = fromVertex; i < toVertex; i++)
        {
            V.Add(other.V[i]);
            C.Add(other.C[i]);
        }
        for (int i = fromIndex; i < toIndex; i++) T.Add(other.T[i] + offset);
    }

    /// <summary>Adds the triangles of another builder from the given vertex and index on (all of them by default).</summary>
    public void Append(PropMeshBuilder other, int fromVertex = 0, int fromIndex = 0) =>
        Copy(other, fromVertex, other.V.Count, fromIndex, other.T.Count);

    private int Add(Vector3 p, Color c)
    {
        V.Add(p);
        C.Add(c);
        return V.Count - 1;
    }

    /// <summary>A frustum of n sides along <paramref name="axis"/> from radius r0 to r1 (r1 = 0: a cone); shade darkens the base.</summary>
    public void Prism(Vector3 b, Vector3 axis, float r0, float r1, float n, Color col, float shade = 0.8f, float twist = 0f, bool capped = false)
    {
        int sides = Math.Max(3, (int)n);
        var up = Vector3.Normalize(axis);
        var side = MathF.Abs(up.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(up, side));
        var w = Vector3.Cross(u, up);
        int start = V.Count;
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.PI * 2f / sides + twist;
            var d = u * MathF.Sin(a) + w * MathF.Cos(a);
            Add(b + d * r0, col * shade);
            Add(b + d * r1 + axis, col);
        }
        for (int i = 0; i < sides; i++)
        {
            int a0 = start + 2 * i, a1 = a0 + 1, b0 = start + 2 * ((i + 1) % sides), b1 = b0 + 1;
            // A cone needs one triangle a side; the second would have no area.
            if (r1 > 0.001f) T.AddRange(new[] { a0, b0, a1, b0, b1, a1 });
            else T.AddRange(new[] { a0, b0, a1 });
        }
        if (r1 > 0.001f && capped)
        {
            // A flat top so a cut trunk or a column is closed.
            int top = Add(b + axis, col);
            for (int i = 0; i < sides; i++)
            {
                int a1 = start + 2 * i + 1, b1 = start + 2 * ((i + 1) % sides) + 1;
                T.AddRange(new[] { a1, b1, top });
            }
        }
    }

    /// <summary>
    /// A lumpy ball (rings × segments), squashed by <paramref name="scale"/> and roughened by <paramref name="rough"/>
    /// (smooth without a random source). It draws as many random values as a ball of <paramref name="drawnAs"/>
    /// segments and <paramref name="drawnRings"/> rings would when that is more, so a shape given fewer sides leaves the
    /// draws after it as they were.
    /// </summary>
    public void Blob(Vector3 centre, Vector3 scale, int segments, int rings, Color col, Random? rng, float rough, Color? top = null,
        int drawnAs = 0, int drawnRings = 0)
    {
        int start = V.Count;
        for (int r = 0; r <= rings; r++)
        {
            float th = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float ph = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                float k = r == 0 || r == rings || rng == null ? 1f : 1f + ((float)rng.NextDouble() * 2f - 1f) * rough;
                var c = top.HasValue && n.Y > 0.35f ? top.Value : col * (0.78f + 0.22f * (n.Y * 0.5f + 0.5f));
                Add(centre + n * scale * k, c);
            }
            if (rng != null && r > 0 && r < rings)
                for (int s = segments; s < drawnAs; s++) rng.NextDouble();
        }
        if (rng != null)
            for (int r = Math.Max(rings, 1); r < drawnRings; r++)
            for (int s = 0; s < Math.Max(segments, drawnAs); s++) rng.NextDouble();
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = start + r * segments + s, b = start + r * segments + (s + 1) % segments;
            int c = a + segments, d = b + segments;
            // Outward in this left-handed world; at the poles one triangle of the pair has no area.
            if (r > 0) T.AddRange(new[] { a, b, d });
            if (r < rings - 1) T.AddRange(new[] { a, d, c });
        }
    }

    /// <summary>
    /// A box with its own orientation (yaw in radians), base centre at <paramref name="b"/>; the top and the two ends
    /// across its length (z) may be left open.
    /// </summary>
    public void Box(Vector3 b, Vector3 size, float yaw, Color col, float tilt = 0f, bool top = true, bool ends = true)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yaw, 0, tilt);
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => b + Vector3.Transform(new Vector3(x * h.X, y * size.Y, z * h.Z), rot);
        // Bottom (y = 0) and top (y = 1) corners.
        var p = new[]
        {
            P(-1, 0, -1), P(1, 0, -1), P(1, 0, 1), P(-1, 0, 1),
            P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1),
        };
        if (ends) Quad(p[0], p[4], p[5], p[1], col * 0.85f);
        Quad(p[1], p[5], p[6], p[2], col * 0.95f);
        if (ends) Quad(p[2], p[6], p[7], p[3], col * 0.8f);
        Quad(p[3], p[7], p[4], p[0], col * 0.9f);
        if (top) Quad(p[4], p[7], p[6], p[5], col);
    }

    /// <summary>A four-cornered face, corners clockwise seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
    {
        int i = V.Count;
        Add(a, col);
        Add(b, col);
        Add(c, col);
        Add(d, col);
        T.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    /// <summary>A single face, corners clockwise seen from the front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        int i = V.Count;
        Add(a, col);
        Add(b, col);
        Add(c, col);
        T.AddRange(new[] { i, i + 1, i + 2 });
    }

    /// <summary>A thin two-sided blade from <paramref name="b"/> along <paramref name="tip"/> (leaves, reeds, fronds).</summary>
    public void Blade(Vector3 b, Vector3 tip, Vector3 across, Color col)
    {
        var mid = b + tip * 0.45f;
        int i = V.Count;
        Add(b, col * 0.75f);
        Add(mid - across, col);
        Add(b + tip, col * 1.05f);
        Add(mid + across, col);
        T.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3, i, i + 2, i + 1, i, i + 3, i + 2 });
    }
}

/// <summary>The shapes of the props, built from a few primitives into a <see cref="PropMeshBuilder"/>.</summary>
public static class PropShapes
{
    private static readonly Color Bark = new(0.38f, 0.26f, 0.16f, 1f);
    private static readonly Color PalmBark = new(0.55f, 0.45f, 0.3f, 1f);
    private static readonly Color Needles = new(0.13f, 0.34f, 0.17f, 1f);
    private static readonly Color Leaves = new(0.22f, 0.48f, 0.2f, 1f);
    private static readonly Color Frond = new(0.25f, 0.5f, 0.18f, 1f);
    private static readonly Color CactusGreen = new(0.3f, 0.5f, 0.28f, 1f);
    private static readonly Color Stone = new(0.52f, 0.52f, 0.54f, 1f);
    private static readonly Color Snow = new(0.94f, 0.96f, 1f, 1f);
    private static readonly Color Reed = new(0.55f, 0.58f, 0.3f, 1f);
    private static readonly Color Wood = new(0.5f, 0.36f, 0.22f, 1f);
    private static readonly Color Metal = new(0.22f, 0.23f, 0.25f, 1f);
    private static readonly Color Wall = new(0.85f, 0.8f, 0.7f, 1f);
    private static readonly Color Roof = new(0.62f, 0.24f, 0.18f, 1f);
    private static readonly Color OldStone = new(0.62f, 0.58f, 0.5f, 1f);
    public static readonly Color Lamp = new(1f, 0.86f, 0.55f, 1f);
    public static readonly Color Window = new(1f, 0.78f, 0.42f, 1f);

    /// <summary>
    /// Adds one prop standing at <paramref name="at"/>; lights (lamp heads, lit windows) go to <paramref name="glow"/>.
    /// The tint carries the theme's ground into stones; <paramref name="snowy"/> caps trees and rocks with snow. When
    /// <paramref name="far"/> is given, the prop's distant version goes there too: the same outline, colours and size in
    /// a few triangles, and nothing of the props too thin to be seen from afar (fences, reeds). When
    /// <paramref name="remote"/> is given, its remote version goes there: the distant one, or where that has more than a
    /// prop far from the road shows, the shape of such a prop (one tier of a pine, a broadleaf's crown in eight faces,
    /// a house without its windows). When <paramref name="mid"/> is given, the prop goes there as it is seen from the middle
    /// distance: a near one with fewer sides round its trunks, tiers, crowns and stones and a fence without the tops of
    /// its posts and rails, the same in every other way (colours, lumps and parts). It draws nothing from
    /// <paramref name="rng"/> for any of them, so the props placed after this one are the same with or without them.
    /// </summary>
    public static void Add(PropMeshBuilder m, PropMeshBuilder glow, PropKind kind, Vector3 at, float s, float yaw, int detail,
        Random rng, Color tint, bool snowy, bool lit, PropMeshBuilder? far = null, PropMeshBuilder? remote = null,
        PropMeshBuilder? mid = null)
    {
        int v0 = m.V.Count, t0 = m.T.Count;
        // The middle version of a near prop draws the same random values as the near one, played back.
        var tape = mid != null && HasMiddleVersion(kind, detail) ? new Tape(rng) : null;
        if (tape != null) rng = tape;
        int fv0 = far?.V.Count ?? 0, ft0 = far?.T.Count ?? 0, rt0 = remote?.T.Count ?? 0;
        // The far version of a shape is as cheap as a distant one would be: the same triangles serve both. A palm's
        // fronds are the exception: from afar they are one low cone.
        bool same = detail <= 0 && kind != PropKind.Palm;
        bool thin = kind is PropKind.Fence or PropKind.Reeds;
        Shape(m, glow, kind, at, s, yaw, detail, rng, tint, snowy, lit, same ? null : far, thin ? null : remote, coarse: false);
        if (same && far != null && !thin) far.Append(m, v0, t0);
        // Where the shape has no remote version of its own, the distant one serves.
        if (remote != null && !thin && remote.T.Count == rt0)
        {
            if (same) remote.Append(m, v0, t0);
            else if (far != null) remote.Append(far, fv0, ft0);
        }
        // Its lights are among the lights, drawn at every distance.
        if (tape != null) Shape(mid!, new PropMeshBuilder(), kind, at, s, yaw, detail, tape.Replay(), tint, snowy, lit, null, null, coarse: true);
        else mid?.Append(m, v0, t0);
    }

    /// <summary>Whether a prop's middle version differs from its near one (otherwise it is a copy of it).</summary>
    public static bool HasMiddleVersion(PropKind kind, int detail) => detail >= 2 && kind is PropKind.Pine or PropKind.Broadleaf
        or PropKind.Palm or PropKind.Cactus or PropKind.Boulder or PropKind.SnowRock or PropKind.LampPost or PropKind.Fence;

    /// <summary>Whether a prop's remote version is a shape of its own rather than its distant one.</summary>
    public static bool HasRemoteShape(PropKind kind, int detail) => kind == PropKind.House || detail > 0 && kind is PropKind.Pine or PropKind.Broadleaf;

    /// <summary>A random source that notes what it drew from another, so the same values can be drawn again.</summary>
    private sealed class Tape(Random source) : Random
    {
        private readonly List<double> drawn = new();
        // What a replay draws again, and how far it has got.
        private List<double>? noted;
        private int at;

        /// <summary>A source that draws the noted values again, in order.</summary>
        public Tape Replay() => new(source) { noted = drawn };

        public override double NextDouble()
        {
            if (noted != null) return at < noted.Count ? noted[at++] : 0.5;
            double v = source.NextDouble();
            drawn.Add(v);
            return v;
        }

        public override int Next(int maxValue)
        {
            if (noted != null) return at < noted.Count ? (int)noted[at++] : 0;
            int v = source.Next(maxValue);
            drawn.Add(v);
            return v;
        }
    }

    private static void Shape(PropMeshBuilder m, PropMeshBuilder glow, PropKind kind, Vector3 at, float s, float yaw, int detail,
        Random rng, Color tint, bool snowy, bool lit, PropMeshBuilder? far, PropMeshBuilder? remote, bool coarse)
    {
        bool near = detail > 1;
        // Sides round a part: in the middle version of a near prop, the given coarser count.
        int Round(int sides, int coarser) => coarse ? coarser : sides;
        switch (kind)
        {
            case PropKind.Pine:
            {
                if (detail > 0) m.Prism(at, new Vector3(0, 1.4f * s, 0), 0.22f * s, 0.16f * s, Round(L(detail, 3, 3, 4), 3), Bark);
                // The distant version stands on a trunk of three faces too: without one its tiers float over the ground.
                else m.Prism(at, new Vector3(0, 1.6f * s, 0), 0.22f * s, 0f, 3, Bark);
                var g = Vary(Needles, rng, 0.08f);
                int tiers = L(detail, 1, 2, 3);
                for (int i = 0; i < tiers; i++)
                {
                    float f = i / (float)tiers;
                    var col = snowy && i == tiers - 1 ? Color.Lerp(g, Snow, 0.7f) : g * (0.85f + 0.3f * f);
                    m.Prism(at + new Vector3(0, (1.1f + 2.3f * f) * s, 0), new Vector3(0, (3.2f - 1.2f * f) * s, 0),
                        (1.9f - 1.0f * f) * s, 0f, Round(L(detail, 4, 5, 6), 4), col, 0.7f, i * 0.4f);
                    // The same tiers with three sides: the stepped outline and the snowy top stay.
                    far?.Prism(at + new Vector3(0, (1.1f + 2.3f * f) * s, 0), new Vector3(0, (3.2f - 1.2f * f) * s, 0),
                        (1.9f - 1.0f * f) * s, 0f, 3, col, 0.7f, i * 0.4f + yaw);
                }
                far?.Prism(at, new Vector3(0, 1.6f * s, 0), 0.22f * s, 0f, 3, Bark);
                if (remote != null && detail > 0)
                {
                    // One tier from the lowest one's foot to the top one's tip, as a pine far from the road has; snowy, in
                    // the colour of the snow on the top tier.
                    var col = snowy ? Color.Lerp(g, Snow, 0.7f) : g * 0.95f;
                    remote.Prism(at, new Vector3(0, 1.6f * s, 0), 0.22f * s, 0f, 3, Bark);
                    remote.Prism(at + new Vector3(0, 1.1f * s, 0), new Vector3(0, (3.2f + 1.1f * (tiers - 1f) / tiers) * s, 0), 1.9f * s, 0f, 3, col, 0.7f, yaw);
                }
                break;
            }
            case PropKind.Broadleaf:
            {
                if (detail > 0) m.Prism(at, new Vector3(0.1f * s, 2.2f * s, 0), 0.26f * s, 0.18f * s, Round(L(detail, 3, 3, 4), 3), Bark);
                // A crown with nothing under it floats: the distant version keeps a trunk of three faces.
                else m.Prism(at, new Vector3(0.1f * s, 2.4f * s, 0), 0.26f * s, 0f, 3, Bark);
                var g = Vary(Leaves, rng, 0.1f);
                int blobs = L(detail, 1, 1, 2);
                for (int i = 0; i < blobs; i++)
                {
                    float a = yaw + i * 2.1f;
                    var off = near ? new Vector3(MathF.Sin(a) * 0.7f, 0.35f * i, MathF.Cos(a) * 0.7f) * s : Vector3.Zero;
                    // Five sides round a near crown look as round as six did; it draws for six so the land is laid out as before.
                    m.Blob(at + new Vector3(0, 3.2f * s, 0) + off, new Vector3(1.6f, 1.3f, 1.6f) * s * (near ? 0.9f : 1.3f),
                        Round(L(detail, 4, 5, 5), 4), Round(L(detail, 2, 3, 4), 3), g * (0.9f + 0.1f * i), rng, 0.18f, snowy ? Snow : null,
                        drawnAs: L(detail, 4, 5, 6), drawnRings: L(detail, 2, 3, 4));
                }
                // From afar, one crown over both of the near ones, on a trunk of three faces. Four corners round and
                // three rings up keep the crown round; a little wider than the rounder near crowns so the outline keeps
                // its size.
                var spread = (near ? new Vector3(1.9f, 1.5f, 1.9f) : new Vector3(2.08f, 1.69f, 2.08f)) * 1.1f;
                var crown = at + new Vector3(0, (3.2f + (near ? 0.15f : 0f)) * s, 0);
                if (far != null)
                {
                    far.Blob(crown, spread * s, 4, 3, g, null, 0f, snowy ? Snow : null);
                    far.Prism(at, new Vector3(0.1f * s, 2.4f * s, 0), 0.26f * s, 0f, 3, Bark);
                }
                if (remote != null && detail > 0)
                {
                    // In two rings, as the crown of a broadleaf far from the road: as wide as the distant one's rings.
                    remote.Blob(crown, spread * s * new Vector3(MathF.Sin(MathF.PI / 3f), 1f, MathF.Sin(MathF.PI / 3f)), 4, 2, g, null, 0f, snowy ? Snow : null);
                    remote.Prism(at, new Vector3(0.1f * s, 2.4f * s, 0), 0.26f * s, 0f, 3, Bark);
                }
                break;
            }
            case PropKind.Palm:
            {
                // A trunk leaning and curving in a few pieces, a crown of drooping fronds.
                var dir = new Vector3(MathF.Sin(yaw) * 0.25f, 1f, MathF.Cos(yaw) * 0.25f);
                var p = at;
                int pieces = L(detail, 1, 2, 3);
                for (int i = 0; i < pieces; i++)
                {
                    var step = Vector3.Normalize(dir + new Vector3(0, 0, 0) + new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (0.12f * i)) * (5.2f * s / pieces);
                    m.Prism(p, step, (0.24f - 0.03f * i) * s, (0.21f - 0.03f * i) * s, Round(L(detail, 3, 3, 4), 3), Vary(PalmBark, rng, 0.05f));
                    p += step;
                }
                int fronds = L(detail, 4, 5, 7);
                for (int i = 0; i < fronds; i++)
                {
                    float a = yaw + i * MathF.PI * 2f / fronds;
                    var out1 = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    var across = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * 0.45f * s;
                    m.Blade(p, (out1 * 2.6f + new Vector3(0, 0.5f, 0)) * s, across, Vary(Frond, rng, 0.08f));
                    if (near) m.Blade(p + (out1 * 2.4f + new Vector3(0, 0.45f, 0)) * s, (out1 * 1.3f + new Vector3(0, -1.2f, 0)) * s, across * 0.7f, Frond * 0.9f);
                }
                if (far != null)
                {
                    // A straight trunk to the crown and a low cone for the fronds, seen from the side and below.
                    far.Prism(at, p - at, 0.24f * s, 0.2f * s, 3, PalmBark);
                    far.Prism(p - new Vector3(0, (near ? 0.9f : 0.4f) * s, 0), new Vector3(0, (near ? 1.3f : 0.9f) * s, 0),
                        (near ? 3.3f : 2.6f) * s, 0f, 4, Frond, 0.85f, yaw);
                }
                break;
            }
            case PropKind.Cactus:
            {
                var g = Vary(CactusGreen, rng, 0.06f);
                int n = Round(L(detail, 3, 4, 5), 4);
                m.Prism(at, new Vector3(0, 3.4f * s, 0), 0.32f * s, 0.26f * s, n, g);
                foreach (float side in new[] { -1f, 1f })
                {
                    if (!near && side > 0) break;
                    var across = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)) * side;
                    float h = (1.2f + (side > 0 ? 0.6f : 0f)) * s;
                    var elbow = at + new Vector3(0, h, 0) + across * 0.75f * s;
                    m.Prism(at + new Vector3(0, h, 0), across * 0.75f * s, 0.18f * s, 0.18f * s, n, g * 0.95f);
                    m.Prism(elbow, new Vector3(0, 1.3f * s, 0), 0.2f * s, 0.17f * s, n, g);
                    far?.Prism(at + new Vector3(0, h, 0), across * 0.75f * s, 0.18f * s, 0f, 3, g * 0.95f);
                    far?.Prism(elbow, new Vector3(0, 1.3f * s, 0), 0.2f * s, 0.17f * s, 3, g);
                }
                far?.Prism(at, new Vector3(0, 3.4f * s, 0), 0.32f * s, 0.26f * s, 3, g);
                break;
            }
            case PropKind.Boulder:
            case PropKind.SnowRock:
            {
                var col = Vary(Color.Lerp(Stone, tint, 0.45f), rng, 0.07f);
                bool cap = kind == PropKind.SnowRock || snowy;
                var scale = new Vector3(1.3f + (float)rng.NextDouble() * 0.6f, 0.8f + (float)rng.NextDouble() * 0.5f, 1.1f + (float)rng.NextDouble() * 0.5f) * s;
                m.Blob(at + new Vector3(0, scale.Y * 0.45f, 0), scale, Round(L(detail, 4, 5, 6), 5), Round(L(detail, 2, 3, 4), 3), col, rng, 0.22f, cap ? Snow : null,
                    drawnAs: L(detail, 4, 5, 6), drawnRings: L(detail, 2, 3, 4));
                // From afar a rock is as small as the far version of the shape shows it.
                far?.Blob(at + new Vector3(0, scale.Y * 0.45f, 0), scale, 4, 2, col, null, 0f, cap ? Snow : null);
                if (near && rng.Next(2) == 0)
                    m.Blob(at + new Vector3(scale.X * 0.9f, scale.Y * 0.1f, 0.3f * s), scale * 0.45f, Round(5, 4), 3, col * 0.95f, rng, 0.25f, cap ? Snow : null, drawnAs: 5);
                break;
            }
            case PropKind.Reeds:
            {
                int n = L(detail, 2, 4, 7);
                for (int i = 0; i < n; i++)
                {
                    float a = (float)rng.NextDouble() * MathF.PI * 2f, r = (float)rng.NextDouble() * 0.7f * s;
                    var b = at + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
                    var lean = new Vector3(((float)rng.NextDouble() - 0.5f) * 0.5f, 1.4f + (float)rng.NextDouble() * 0.8f, ((float)rng.NextDouble() - 0.5f) * 0.5f) * s;
                    m.Blade(b, lean, new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * 0.08f * s, Vary(Reed, rng, 0.1f));
                }
                break;
            }
            case PropKind.Fence:
            {
                var along = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
                // The tops of the posts and rails are a pixel or less across from the middle distance: it leaves them out.
                for (int i = 0; i < 3; i++)
                    m.Box(at + along * (i - 1) * 2f, new Vector3(0.12f, 1.1f, 0.12f), yaw, Wood * 0.85f, top: !coarse);
                // The rails' ends are a few centimetres across: too small to be worth their triangles.
                foreach (float h in new[] { 0.45f, 0.9f })
                    m.Box(at + new Vector3(0, h, 0), new Vector3(0.06f, 0.1f, 4.1f), yaw, Wood, top: !coarse, ends: false);
                break;
            }
            case PropKind.LampPost:
            {
                var arm = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
                m.Prism(at, new Vector3(0, 5.2f, 0), 0.11f, 0.07f, Round(L(detail, 3, 3, 4), 3), Metal);
                // The pole still holds up its lamp from afar; the arm is too thin to see.
                far?.Prism(at, new Vector3(0, 5.2f, 0), 0.11f, 0f, 3, Metal);
                m.Prism(at + new Vector3(0, 5.1f, 0), arm * 1.1f, 0.05f, 0.05f, 3, Metal);
                glow.Box(at + new Vector3(0, 4.92f, 0) + arm * 1.1f, new Vector3(0.34f, 0.16f, 0.5f), yaw, lit ? Lamp : Lamp * 0.75f);
                break;
            }
            case PropKind.House:
            {
                var size = new Vector3(5f + (float)rng.NextDouble() * 3f, 3.2f + (float)rng.NextDouble() * 2.5f, 6f + (float)rng.NextDouble() * 3f) * s;
                var wall = Vary(Wall, rng, 0.1f);
                var rot = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
                Vector3 R(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
                float hx = size.X * 0.55f, hz = size.Z * 0.55f, y0 = size.Y, y1 = size.Y + size.X * 0.45f;
                var roof = Vary(Roof, rng, 0.08f);
                void Shell(PropMeshBuilder into)
                {
                    // The top of the walls is hidden under the roof.
                    into.Box(at - new Vector3(0, 0.5f, 0), size + new Vector3(0, 0.5f, 0), yaw, wall, top: false);
                    // A gable roof over the long side, a triangle of wall at each gable end.
                    into.Quad(R(-hx, y0, -hz), R(0, y1, -hz), R(0, y1, hz), R(-hx, y0, hz), roof * 0.9f);
                    into.Quad(R(hx, y0, hz), R(0, y1, hz), R(0, y1, -hz), R(hx, y0, -hz), roof);
                    into.Triangle(R(-hx * 0.9f, y0, hz * 0.9f), R(0, y1 - 0.1f, hz * 0.9f), R(hx * 0.9f, y0, hz * 0.9f), wall);
                    into.Triangle(R(hx * 0.9f, y0, -hz * 0.9f), R(0, y1 - 0.1f, -hz * 0.9f), R(-hx * 0.9f, y0, -hz * 0.9f), wall);
                }
                Shell(m);
                // Windows on both long walls; lit at dusk.
                var win = lit ? Window : new Color(0.16f, 0.2f, 0.26f, 1f);
                var target = lit ? glow : m;
                foreach (float side in new[] { -1f, 1f })
                for (int k = -1; k <= 1; k += 2)
                {
                    float x = side * (size.X * 0.5f + 0.02f), z = k * size.Z * 0.22f, yb = size.Y * 0.45f, yt = size.Y * 0.75f;
                    Pane(target, x, yb, yt, z, side);
                    // Dark windows stay on the distant house; lit ones are among the lights, drawn at every distance.
                    if (far != null && !lit) Pane(far, x, yb, yt, z, side);
                }
                void Pane(PropMeshBuilder into, float x, float yb, float yt, float z, float side)
                {
                    if (side < 0) into.Quad(R(x, yb, z + 0.5f), R(x, yt, z + 0.5f), R(x, yt, z - 0.5f), R(x, yb, z - 0.5f), win);
                    else into.Quad(R(x, yb, z - 0.5f), R(x, yt, z - 0.5f), R(x, yt, z + 0.5f), R(x, yb, z + 0.5f), win);
                }
                if (far != null) Shell(far);
                // A remote house is a pixel or two a window: its shell alone.
                if (remote != null) Shell(remote);
                break;
            }
            case PropKind.Ruin:
            {
                var col = Vary(Color.Lerp(OldStone, tint, 0.3f), rng, 0.06f);
                var along = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
                var across = new Vector3(along.Z, 0, -along.X);
                int walls = L(detail, 1, 2, 4);
                float tallest = 0f;
                for (int i = 0; i < walls; i++)
                {
                    float h = (1.5f + (float)rng.NextDouble() * 3.5f) * s;
                    tallest = MathF.Max(tallest, h);
                    m.Box(at + along * (i - walls / 2f) * 2.1f * s - new Vector3(0, 0.3f, 0), new Vector3(0.7f, h, 2f) * new Vector3(s, 1f, s), yaw, col);
                }
                var column = new Vector3(0.8f * s, (3f + (float)rng.NextDouble() * 2f) * s, 0.8f * s);
                m.Box(at + across * 3f * s, column, yaw, col * 0.95f);
                if (far != null)
                {
                    // The broken walls as one slab along their length, a little lower than the tallest of them.
                    float length = ((walls - 1) * 2.1f + 2f) * s;
                    far.Box(at + along * (-0.5f * 2.1f * s) - new Vector3(0, 0.3f, 0), new Vector3(0.7f * s, tallest * 0.8f, length), yaw, col);
                    far.Box(at + across * 3f * s, column, yaw, col * 0.95f);
                }
                break;
            }
        }
    }

    /// <summary>The count for a level of detail: far (0), middle (1) or near (2).</summary>
    private static int L(int detail, int far, int mid, int near) => detail <= 0 ? far : detail == 1 ? mid : near;

    private static Color Vary(Color c, Random rng, float amount)
    {
        float k = 1f + ((float)rng.NextDouble() * 2f - 1f) * amount;
        return new Color(c.R * k, c.G * k, c.B * k, 1f);
    }

    /// <summary>Radius and height of the solid part of a prop of scale s, for its collider.</summary>
    public static (float radius, float height) SolidSize(PropKind kind, float s) => kind switch
    {
        PropKind.Pine or PropKind.Broadleaf => (0.3f * s, 3f * s),
        PropKind.Palm => (0.3f * s, 4f * s),
        PropKind.Cactus => (0.4f * s, 3.4f * s),
        PropKind.Boulder or PropKind.SnowRock => (1.2f * s, 1.1f * s),
        PropKind.LampPost => (0.15f, 5.2f),
        PropKind.Fence => (0.15f, 1.1f),
        PropKind.House => (3.5f * s, 4f * s),
        PropKind.Ruin => (2.5f * s, 3f * s),
        _ => (0f, 0f),
    };
}
