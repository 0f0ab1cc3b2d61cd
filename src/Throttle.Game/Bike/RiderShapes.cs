using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Bike;

/// <summary>What colours a part of the rider.</summary>
public enum RiderPaint { Suit, Trim, Helmet, Gloves, Visor }

/// <summary>The rider's colours, paint by paint.</summary>
public readonly record struct RiderColours(Color Suit, Color Trim, Color Helmet, Color Gloves, Color Visor)
{
    /// <summary>The stock rider's: a blue suit with red trim, a white helmet, black gloves and boots, a dark visor.</summary>
    public static readonly RiderColours Stock = new(new Color(0.12f, 0.2f, 0.55f, 1f), new Color(0.85f, 0.15f, 0.1f, 1f),
        new Color(0.95f, 0.95f, 0.92f, 1f), new Color(0.1f, 0.1f, 0.1f, 1f), new Color(0.05f, 0.06f, 0.09f, 1f));

    public Color Of(RiderPaint paint) => paint switch
    {
        RiderPaint.Suit => Suit,
        RiderPaint.Trim => Trim,
        RiderPaint.Helmet => Helmet,
        RiderPaint.Gloves => Gloves,
        _ => Visor,
    };
}

/// <summary>
/// The shapes of the stock rider, one mesh per body part in that part's own frame (limbs run down its −y). They are
/// white: the rider's materials colour them (suit, trim, helmet, gloves and boots, visor). <see cref="Full"/> is the
/// rider shown large (the garage); <see cref="Race"/> is the same outline with fewer sides round each part, for the
/// rider a chase camera sees a few dozen pixels tall.
/// </summary>
public sealed class RiderShapes
{
    private static readonly Color W = Color.White;

    /// <summary>Every part in its full number of sides.</summary>
    public static readonly RiderShapes Full = new(race: false);

    /// <summary>Every part with fewer sides: helmet and hands the most, as they are the smallest on screen for their sides.</summary>
    public static readonly RiderShapes Race = new(race: true);

    /// <summary>The shapes for a rider in a race or shown large.</summary>
    public static RiderShapes For(bool race) => race ? Race : Full;

    public readonly Mesh Pelvis, Torso, TorsoTrim, Helmet, Visor, UpperArm, Forearm, Glove, Thigh, KneeSlider, Shin, BootTop, Boot;

    private static readonly Dictionary<(Mesh, Mesh, Color, Color), Mesh> Pairs = new();
    private static readonly Dictionary<Mesh, (Mesh a, RiderPaint paintA, Mesh b, RiderPaint paintB)> PairParts = new();

    /// <summary>
    /// Two parts of one bone as one mesh in vertex colours (one draw in place of two), each in its paint's colour;
    /// made once for each pair of colours.
    /// </summary>
    public static Mesh Pair(Mesh a, RiderPaint paintA, Mesh b, RiderPaint paintB, RiderColours colours)
    {
        var (ca, cb) = (colours.Of(paintA), colours.Of(paintB));
        lock (Pairs)
        {
            if (Pairs.TryGetValue((a, b, ca, cb), out var made)) return made;
            int n = a.VertexCount;
            var mesh = new Mesh(a.Name + "+" + b.Name) { Vertices = [.. a.Vertices, .. b.Vertices] };
            mesh.Triangles = [.. a.Triangles, .. b.Triangles.Select(i => i + n)];
            mesh.Normals = [.. a.Normals, .. b.Normals];
            mesh.Colors = [.. a.Colors.Select(c => c * ca), .. b.Colors.Select(c => c * cb)];
            mesh.RecalculateBounds();
            Pairs[(a, b, ca, cb)] = mesh;
            PairParts[mesh] = (a, paintA, b, paintB);
            return mesh;
        }
    }

    /// <summary>The same pair as <paramref name="pair"/> in other colours; a mesh that is no pair is given back as it is.</summary>
    public static Mesh Repaint(Mesh pair, RiderColours colours)
    {
        (Mesh a, RiderPaint paintA, Mesh b, RiderPaint paintB) parts;
        lock (Pairs)
        {
            if (!PairParts.TryGetValue(pair, out parts)) return pair;
        }
        return Pair(parts.a, parts.paintA, parts.b, parts.paintB, colours);
    }

    private static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var m = new MeshBuilder();
        build(m);
        return m.Build(name);
    }

    private RiderShapes(bool race)
    {
        // Sides round a part: the full count, or the race one.
        int N(int full, int coarse) => race ? coarse : full;
        // A limb's tube whose ends sit inside the joints' balls (or the next part): the race rider leaves its caps out.
        void Limb(MeshBuilder m, Vector3 a, Vector3 b, float ra, float rb, int sides)
        {
            if (race) m.Lathe(a, Vector3.Normalize(b - a), new[] { new Vector2(ra, 0), new Vector2(rb, (b - a).Length()) }, sides, W, closeEnds: false);
            else m.Tube(a, b, ra, rb, sides, W);
        }

        Pelvis = Make("Pelvis", m => m.Ellipsoid(Vector3.Zero, new Vector3(0.16f, 0.1f, 0.13f), N(10, 8), N(6, 5), W));

        // The jacket: wide at the shoulders, narrow at the waist, flatter front to back; shoulders and neck.
        Torso = Make("Torso", m =>
        {
            m.Lathe(Vector3.Zero, Vector3.UnitY, new[]
            {
                new Vector2(0.13f, 0f), new Vector2(0.15f, 0.12f), new Vector2(0.18f, 0.3f), new Vector2(0.175f, 0.42f), new Vector2(0.1f, 0.52f),
            }, N(12, 10), W, new Vector2(0.62f, 1f));
            foreach (float sx in new[] { -1f, 1f }) m.Ellipsoid(new Vector3(sx * 0.19f, 0.44f, 0f), new Vector3(0.075f, 0.07f, 0.075f), N(8, 6), N(5, 4), W);
            Limb(m, new Vector3(0, 0.48f, 0), new Vector3(0, 0.6f, 0.01f), 0.05f, 0.045f, N(8, 6));
        });

        // A stripe down the back and a hump behind the neck, in the trim colour.
        TorsoTrim = Make("TorsoTrim", m =>
        {
            m.Box(new Vector3(0, 0.28f, -0.1f), new Vector3(0.08f, 0.36f, 0.02f), W);
            m.Ellipsoid(new Vector3(0, 0.44f, -0.09f), new Vector3(0.08f, 0.09f, 0.05f), N(8, 6), N(5, 4), W);
        });

        // A full-face helmet: shell, chin bar and a small spoiler.
        Helmet = Make("Helmet", m =>
        {
            m.Ellipsoid(new Vector3(0, 0.15f, 0.01f), new Vector3(0.14f, 0.15f, 0.165f), N(14, 10), N(9, 7), W);
            m.Ellipsoid(new Vector3(0, 0.06f, 0.09f), new Vector3(0.11f, 0.065f, 0.09f), N(10, 8), N(5, 4), W);
            m.Box(new Vector3(0, 0.24f, -0.14f), new Vector3(0.12f, 0.03f, 0.06f), W, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f));
        });

        Visor = Make("Visor", m => m.Ellipsoid(new Vector3(0, 0.15f, 0.1f), new Vector3(0.118f, 0.055f, 0.08f), N(12, 10), N(5, 4), W));

        UpperArm = Make("UpperArm", m =>
        {
            m.Tube(Vector3.Zero, new Vector3(0, -0.31f, 0), 0.06f, 0.048f, N(8, 6), W);
            m.Ellipsoid(new Vector3(0, -0.31f, 0), new Vector3(0.05f), N(8, 6), 4, W);
        });

        Forearm = Make("Forearm", m => Limb(m, Vector3.Zero, new Vector3(0, -0.3f, 0), 0.047f, 0.04f, N(8, 6)));

        // A gauntlet glove: cuff, a closed hand and the thumb.
        Glove = Make("Glove", m =>
        {
            m.Tube(new Vector3(0, 0.03f, 0), new Vector3(0, -0.03f, 0), 0.055f, 0.05f, N(8, 6), W);
            m.Ellipsoid(new Vector3(0, -0.06f, 0.01f), new Vector3(0.045f, 0.06f, 0.052f), N(8, 6), N(5, 4), W);
            m.Ellipsoid(new Vector3(0.035f, -0.04f, 0.04f), new Vector3(0.018f, 0.035f, 0.018f), N(6, 4), 3, W);
        });

        Thigh = Make("Thigh", m =>
        {
            m.Tube(Vector3.Zero, new Vector3(0, -0.44f, 0), 0.082f, 0.06f, N(8, 6), W);
            m.Ellipsoid(new Vector3(0, -0.44f, 0), new Vector3(0.06f), N(8, 6), 4, W);
        });

        KneeSlider = Make("KneeSlider", m => m.Ellipsoid(new Vector3(0, -0.42f, 0.055f), new Vector3(0.05f, 0.06f, 0.025f), N(8, 6), 4, W));

        Shin = Make("Shin", m => Limb(m, Vector3.Zero, new Vector3(0, -0.26f, 0), 0.058f, 0.05f, N(8, 6)));

        BootTop = Make("BootTop", m => m.Tube(new Vector3(0, -0.24f, 0), new Vector3(0, -0.44f, 0), 0.058f, 0.052f, N(8, 6), W));

        // A riding boot with a toe and a thicker sole.
        Boot = Make("Boot", m =>
        {
            m.Box(new Vector3(0, -0.005f, 0.04f), new Vector3(0.1f, 0.09f, 0.22f), W, null, 0.85f);
            m.Ellipsoid(new Vector3(0, -0.01f, 0.15f), new Vector3(0.05f, 0.045f, 0.05f), N(8, 6), 4, W);
            m.Box(new Vector3(0, -0.055f, 0.05f), new Vector3(0.106f, 0.025f, 0.27f), W);
        });
    }
}
