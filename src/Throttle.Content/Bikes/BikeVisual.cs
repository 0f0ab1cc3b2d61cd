using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Bikes;

/// <summary>
/// The look of a bike, built from a few shared shapes: frame and bodywork on the main body, a wheel for each
/// wheel transform, and a rider made of a handful of parts. Sizes follow the bike's wheel radius and wheelbase.
/// </summary>
public static class BikeVisual
{
    private static readonly Mesh CubeMesh = Primitives.Cube();
    private static readonly Mesh CylinderMesh = Primitives.Cylinder(20);
    private static readonly Mesh SphereMesh = Primitives.Sphere(16, 12);

    public static readonly Color Tyre = new(0.07f, 0.07f, 0.08f, 1f);
    public static readonly Color Leather = new(0.12f, 0.12f, 0.16f, 1f);
    public static readonly Color Chrome = new(0.75f, 0.76f, 0.8f, 1f);

    /// <summary>A coloured part: a shared mesh with its own material.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 localPos, Vector3 scale, Color color,
        Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = scale;
        if (rotation.HasValue) go.Transform.LocalRotation = rotation.Value;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
        return go;
    }

    public static GameObject Box(Transform parent, string name, Vector3 localPos, Vector3 size, Color color, Quaternion? rotation = null) =>
        Part(parent, name, CubeMesh, localPos, size, color, rotation);

    public static GameObject Ball(Transform parent, string name, Vector3 localPos, float diameter, Color color) =>
        Part(parent, name, SphereMesh, localPos, new Vector3(diameter), color);

    private static readonly Dictionary<(BikeShape, float, Color, bool), Mesh> WheelMeshes = new();

    /// <summary>Merged-mesh part in vertex colours (one draw for many shapes).</summary>
    private static GameObject Shaped(Transform parent, string name, Mesh mesh, Material? material = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material(name);
        return go;
    }

    /// <summary>
    /// The sides round a turned or rounded part: <paramref name="full"/> for a bike shown large, about two thirds of
    /// them (at least <paramref name="least"/>) for one seen from a race's cameras.
    /// </summary>
    private static int Sides(int full, bool race, int least = 6) => race ? Math.Max(Math.Min(least, full), full * 2 / 3) : full;

    /// <summary>The rings of a rounded part: two fewer on a race bike's when there are more than four (an even count keeps the widest one).</summary>
    private static int Rings(int full, bool race) => race && full > 4 ? full - 2 : full;

    /// <summary>
    /// A wheel lying along the local x axis: a turned tyre, rim, hub, brake disc and spokes, under the given transform.
    /// A <paramref name="race"/> wheel is the same outline in fewer triangles: sixteen steps round, a plain hub and
    /// disc, wire spokes without their hidden ends.
    /// </summary>
    public static void Wheel(Transform wheel, float radius, Color rim, BikeShape shape = BikeShape.Naked, bool race = false)
    {
        Mesh mesh;
        lock (WheelMeshes)
        {
            if (!WheelMeshes.TryGetValue((shape, radius, rim, race), out mesh!))
                WheelMeshes[(shape, radius, rim, race)] = mesh = WheelMesh(radius, rim, shape, race);
        }
        Shaped(wheel, "Tyre", mesh);
    }

    private static Mesh WheelMesh(float r, Color rim, BikeShape shape, bool race)
    {
        var m = new MeshBuilder();
        var x = Vector3.UnitX;
        bool knobby = shape is BikeShape.Dirt;
        bool fat = shape is BikeShape.Cruiser or BikeShape.Chopper or BikeShape.Hyper or BikeShape.Touring or BikeShape.Police;
        float w = fat ? 0.09f : shape == BikeShape.Scooter ? 0.065f : 0.075f;
        // Steps round the wheel: sixteen still read round at a race's distance, and the rim keeps the tyre's.
        int round = race ? 16 : 20;
        // The tyre's cross-section, turned about the axle: bead, sidewall, rounded tread. Four steps round the tread
        // keep it round from behind, where the chase view sees its section.
        var tyre = new List<Vector2>();
        for (int i = 0; i <= 4; i++)
        {
            float a = MathF.PI * (i / 4f - 0.5f);
            tyre.Add(new Vector2(r - w * 0.9f + MathF.Cos(a) * w * 0.9f, MathF.Sin(a) * w));
        }
        var rubber = knobby ? new Color(0.1f, 0.09f, 0.08f, 1f) : Tyre;
        m.Lathe(-x * 0.0f, x, new[] { new Vector2(r - w * 1.35f, -w * 0.6f) }.Concat(tyre).Append(new Vector2(r - w * 1.35f, w * 0.6f)).ToList(),
            round, rubber, closeEnds: false);
        if (knobby)
            for (int i = 0; i < 18; i++)
            {
                float a = i * MathF.PI * 2f / 18f;
                var d = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                m.Box(d * (r - 0.005f), new Vector3(w * 1.5f, 0.03f, 0.045f), rubber, Quaternion.CreateFromAxisAngle(x, a));
            }
        // Rim: a shallow channel inside the tyre.
        m.Lathe(Vector3.Zero, x, new[] { new Vector2(r - w * 1.3f, -w * 0.55f), new Vector2(r - w * 1.55f, -w * 0.3f),
            new Vector2(r - w * 1.55f, w * 0.3f), new Vector2(r - w * 1.3f, w * 0.55f) }, round, rim, closeEnds: false);
        float inner = r - w * 1.5f;
        // Hub and brake disc; at a race's distance the hub is a plain drum and the disc its two faces.
        var discCol = new Color(0.6f, 0.6f, 0.62f, 1f);
        if (race)
        {
            m.Tube(new Vector3(-0.09f, 0, 0), new Vector3(0.09f, 0, 0), 0.05f, 0.05f, 6, Chrome);
            m.Lathe(new Vector3(-0.05f, 0, 0), x, new[] { new Vector2(inner * 0.62f, 0) }, 12, discCol);
        }
        else
        {
            m.Lathe(Vector3.Zero, x, new[] { new Vector2(0.035f, -0.09f), new Vector2(0.06f, -0.06f), new Vector2(0.06f, 0.06f), new Vector2(0.035f, 0.09f) }, 8, Chrome);
            m.Lathe(new Vector3(-0.05f, 0, 0), x, new[] { new Vector2(inner * 0.62f, 0), new Vector2(inner * 0.62f, 0.008f) }, 16, discCol);
        }
        bool wire = shape is BikeShape.Dirt or BikeShape.Cruiser or BikeShape.Chopper or BikeShape.Cafe;
        bool disc = shape is BikeShape.Scooter;
        if (disc)
        {
            m.Lathe(Vector3.Zero, x, new[] { new Vector2(0.05f, -0.03f), new Vector2(inner, -0.02f), new Vector2(inner, 0.02f), new Vector2(0.05f, 0.03f) }, round, rim);
        }
        else if (wire)
        {
            // Wire spokes, laced from both sides of the hub to the rim; their ends sit in the hub and the rim.
            for (int i = 0; i < 20; i++)
            {
                float a = i * MathF.PI * 2f / 20f, b = a + 0.35f;
                float side = i % 2 == 0 ? -0.05f : 0.05f;
                var from = new Vector3(side, MathF.Cos(a) * 0.05f, MathF.Sin(a) * 0.05f);
                var to = new Vector3(0, MathF.Cos(b) * inner, MathF.Sin(b) * inner);
                if (race) m.Lathe(from, to - from, new[] { new Vector2(0.006f, 0), new Vector2(0.006f, (to - from).Length()) }, 3, Chrome, closeEnds: false);
                else m.Tube(from, to, 0.006f, 0.006f, 3, Chrome);
            }
        }
        else
        {
            // Cast wheel: five or three flat spokes.
            int n = shape is BikeShape.Sport or BikeShape.Hyper ? 3 : 5;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.PI * 2f / n;
                var d = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                m.Box(d * (inner * 0.5f + 0.03f), new Vector3(0.03f, inner - 0.04f, 0.045f), rim, Quaternion.CreateFromAxisAngle(x, a));
            }
        }
        return m.Build("Wheel");
    }

    /// <summary>
    /// Frame and bodywork on the main body; z runs from the back wheel (−) to the front (+), the axles sit 0.3 below
    /// its origin. The fork runs from the steering head down to the front axle and the swing arm from the frame to
    /// the rear axle, so both wheels are held; tank, seat, tail, fairing and exhaust follow the bike's shape.
    /// </summary>
    public static void Body(Transform main, BikeStyle s, bool race = false)
    {
        var m = new MeshBuilder();
        float half = s.Wheelbase * 0.5f, r = s.WheelRadius;
        const float axleY = -0.3f;
        var paint = s.Body;
        var accent = s.Accent;
        var dark = new Color(0.16f, 0.16f, 0.18f, 1f);
        var shape = s.Shape;
        bool cruiser = shape is BikeShape.Cruiser or BikeShape.Chopper;
        bool offroad = shape is BikeShape.Dirt or BikeShape.Supermoto;
        bool touring = shape is BikeShape.Touring or BikeShape.Police;
        float rake = shape == BikeShape.Chopper ? 0.75f : cruiser ? 0.45f : 0.28f;
        // Steering head: above and behind the front axle.
        var head = new Vector3(0, 0.48f + (offroad ? 0.08f : 0f), half - rake);
        var pivot = new Vector3(0, -0.08f, -0.12f);
        var frontAxle = new Vector3(0, axleY, half);
        var rearAxle = new Vector3(0, axleY, -half);

        // Fork legs to the axle, with the triple clamps; a scooter has a single leg hidden by its apron.
        foreach (float sx in new[] { -0.085f, 0.085f })
        {
            var top = head + new Vector3(sx, 0.08f, 0);
            m.Tube(top, frontAxle + new Vector3(sx, 0, 0), offroad ? 0.032f : 0.026f, 0.024f, Sides(6, race), Chrome);
            if (offroad || shape is BikeShape.Sport or BikeShape.Hyper or BikeShape.Naked)
                m.Tube(Vector3.Lerp(top, frontAxle + new Vector3(sx, 0, 0), 0.45f), frontAxle + new Vector3(sx, 0.04f, 0), 0.034f, 0.03f, Sides(6, race), dark);
        }
        m.Box(head + new Vector3(0, 0.08f, 0), new Vector3(0.24f, 0.035f, 0.08f), dark);
        m.Box(head - new Vector3(0, 0.04f, 0), new Vector3(0.24f, 0.035f, 0.08f), dark);
        // Swing arm from the pivot to the rear axle on both sides, and a shock.
        foreach (float sx in new[] { -0.11f, 0.11f })
            m.Tube(pivot + new Vector3(sx, 0, 0), rearAxle + new Vector3(sx, 0, 0), 0.03f, 0.022f, Sides(6, race), cruiser ? Chrome : dark);
        m.Tube(new Vector3(0, 0.3f, -0.35f), Vector3.Lerp(pivot, rearAxle, 0.4f) + new Vector3(0, 0.03f, 0), 0.03f, 0.03f, Sides(6, race), accent);

        if (shape == BikeShape.Scooter)
        {
            // Step-through body: floor, apron and a rounded rear shell over the engine.
            m.Box(new Vector3(0, -0.08f, 0.0f), new Vector3(0.32f, 0.08f, s.Wheelbase * 0.5f), paint);
            m.Box(new Vector3(0, 0.22f, half - 0.32f), new Vector3(0.36f, 0.62f, 0.12f), paint, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), 0.75f);
            m.Ellipsoid(new Vector3(0, 0.16f, -half * 0.5f), new Vector3(0.2f, 0.22f, 0.42f), Sides(10, race), Rings(6, race), paint);
            m.Ellipsoid(new Vector3(0, 0.4f, -half * 0.45f), new Vector3(0.15f, 0.06f, 0.3f), Sides(10, race), Rings(5, race), Leather);
            m.Ellipsoid(frontAxle + new Vector3(0, r + 0.06f, 0), new Vector3(0.1f, 0.05f, 0.22f), Sides(8, race), 4, paint);
            m.Tube(new Vector3(0.12f, -0.05f, -0.2f), new Vector3(0.14f, -0.1f, -half - 0.05f), 0.035f, 0.04f, Sides(8, race), Chrome);
        }
        else
        {
            // Frame spars from the steering head to the pivot, and the engine block between them.
            foreach (float sx in new[] { -0.1f, 0.1f })
                m.Pipe(new[] { head + new Vector3(sx * 0.6f, -0.02f, -0.05f), new Vector3(sx, 0.25f, 0.05f), pivot + new Vector3(sx, 0.08f, 0) }, 0.028f, 6,
                    cruiser || shape == BikeShape.Cafe ? dark : Chrome);
            var engineCol = cruiser ? Chrome : new Color(0.24f, 0.24f, 0.26f, 1f);
            m.Box(new Vector3(0, -0.02f, 0.08f), new Vector3(0.3f, 0.28f, 0.42f), engineCol, null, 0.85f);
            if (cruiser)
            {
                // V-twin cylinders with fins.
                m.Tube(new Vector3(0, 0.08f, 0.12f), new Vector3(0, 0.3f, 0.28f), 0.07f, 0.07f, Sides(10, race), Chrome);
                m.Tube(new Vector3(0, 0.08f, 0.0f), new Vector3(0, 0.3f, -0.14f), 0.07f, 0.07f, Sides(10, race), Chrome);
            }
            else m.Lathe(new Vector3(0, -0.03f, 0.12f), Vector3.UnitX, new[] { new Vector2(0.1f, -0.17f), new Vector2(0.1f, 0.17f) }, Sides(12, race), engineCol);

            // Tank: a rounded shape over the frame, longer and lower on a cafe racer, teardrop on a cruiser.
            var tankC = cruiser ? new Vector3(0, 0.34f, 0.12f) : shape == BikeShape.Cafe ? new Vector3(0, 0.36f, 0.08f) : new Vector3(0, 0.36f + (offroad ? 0.04f : 0f), 0.12f);
            var tankR = cruiser ? new Vector3(0.15f, 0.12f, 0.28f) : shape == BikeShape.Cafe ? new Vector3(0.16f, 0.11f, 0.34f) : offroad ? new Vector3(0.15f, 0.11f, 0.22f) : new Vector3(0.18f, 0.13f, 0.27f);
            m.Ellipsoid(tankC, tankR, Sides(12, race), Rings(6, race), paint);
            if (!offroad) m.Ellipsoid(tankC + new Vector3(0, tankR.Y * 0.55f, 0), new Vector3(0.04f, tankR.Y * 0.5f, tankR.Z * 0.9f), Sides(8, race), 4, accent);
            // Seat and tail.
            if (cruiser)
            {
                m.Ellipsoid(new Vector3(0, 0.2f, -0.32f), new Vector3(0.19f, 0.07f, 0.24f), Sides(12, race), Rings(6, race), Leather);
                if (shape == BikeShape.Chopper) m.Pipe(new[] { new Vector3(-0.12f, 0.2f, -0.55f), new Vector3(-0.1f, 0.75f, -0.62f), new Vector3(0.1f, 0.75f, -0.62f), new Vector3(0.12f, 0.2f, -0.55f) }, 0.018f, Sides(6, race), Chrome);
            }
            else if (offroad)
            {
                m.Box(new Vector3(0, 0.44f, -0.3f), new Vector3(0.2f, 0.08f, 0.75f), Leather, null, 0.8f);
                m.Box(new Vector3(0, 0.36f, -0.68f), new Vector3(0.2f, 0.1f, 0.32f), paint, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f), 0.7f);
            }
            else
            {
                float seatY = shape == BikeShape.Sport || shape == BikeShape.Hyper ? 0.36f : 0.32f;
                m.Box(new Vector3(0, seatY, -0.3f), new Vector3(0.26f, 0.08f, 0.42f), shape == BikeShape.Cafe ? new Color(0.42f, 0.26f, 0.14f, 1f) : Leather, null, 0.85f);
                // The tail rises behind the seat: a high sharp one on sport bikes, a hump on a cafe racer.
                float tailUp = shape is BikeShape.Sport or BikeShape.Hyper ? 0.12f : 0.04f;
                m.Box(new Vector3(0, seatY + tailUp, -0.62f), new Vector3(0.22f, 0.14f, 0.34f), paint, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tailUp * 2f), 0.6f);
            }

            // Front bodywork.
            if (shape is BikeShape.Sport or BikeShape.Hyper)
            {
                // A full fairing around the engine and the nose, a screen above it, side winglets on the hyper bike.
                m.Ellipsoid(new Vector3(0, 0.18f, 0.18f), new Vector3(0.2f, 0.24f, 0.44f), Sides(12, race), Rings(6, race), paint);
                m.Ellipsoid(head + new Vector3(0, 0.04f, 0.12f), new Vector3(0.17f, 0.15f, 0.26f), Sides(10, race), Rings(6, race), paint);
                m.Box(new Vector3(0, 0.12f, 0.2f), new Vector3(0.42f, 0.05f, 0.3f), accent);
                if (shape == BikeShape.Hyper)
                    foreach (float sx in new[] { -1f, 1f })
                        m.Box(head + new Vector3(sx * 0.2f, -0.02f, 0.05f), new Vector3(0.12f, 0.02f, 0.12f), accent, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * 0.3f));
            }
            else if (touring)
            {
                // A tall fairing, panniers and a top box.
                m.Ellipsoid(head + new Vector3(0, 0.02f, 0.1f), new Vector3(0.3f, 0.24f, 0.24f), Sides(12, race), Rings(6, race), paint);
                m.Ellipsoid(new Vector3(0, 0.08f, 0.18f), new Vector3(0.24f, 0.2f, 0.32f), Sides(10, race), Rings(6, race), paint);
                foreach (float sx in new[] { -0.28f, 0.28f })
                    m.Box(new Vector3(sx, 0.14f, -half + 0.18f), new Vector3(0.17f, 0.32f, 0.46f), accent, null, 0.92f);
                m.Box(new Vector3(0, 0.5f, -0.72f), new Vector3(0.36f, 0.26f, 0.32f), accent, null, 0.9f);
            }
            else if (offroad)
            {
                // Number plate, a high front fender and side panels.
                m.Box(head + new Vector3(0, 0.06f, 0.1f), new Vector3(0.24f, 0.22f, 0.03f), accent, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
                m.Box(new Vector3(0, 0.18f, -0.25f), new Vector3(0.3f, 0.16f, 0.3f), accent, null, 0.9f);
            }
            else if (shape == BikeShape.Cafe)
            {
                m.Ellipsoid(head + new Vector3(0, 0.0f, 0.12f), new Vector3(0.15f, 0.14f, 0.18f), Sides(12, race), Rings(6, race), paint);
            }

            // Fenders: a front one over the tyre (high on off-road bikes) and, on cruisers, a deep rear one.
            if (offroad) m.Box(head + new Vector3(0, -0.1f, 0.22f), new Vector3(0.16f, 0.03f, 0.5f), paint, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f));
            else Arc(m, frontAxle, r + 0.04f, 0.12f, -0.5f, 1.4f, shape == BikeShape.Cafe || cruiser ? Chrome : paint);
            if (cruiser) Arc(m, rearAxle, r + 0.05f, 0.2f, -1.9f, 0.25f, paint);

            // Exhaust: pipes from the engine to a silencer, placed and shaped by the bike.
            var pipeStart = new Vector3(0.12f, -0.05f, 0.25f);
            if (offroad)
            {
                m.Pipe(new[] { pipeStart, new Vector3(0.16f, 0.15f, -0.1f), new Vector3(0.16f, 0.3f, -0.45f) }, 0.025f, Sides(6, race), Chrome);
                m.Tube(new Vector3(0.16f, 0.3f, -0.4f), new Vector3(0.16f, 0.38f, -0.78f), 0.05f, 0.045f, Sides(8, race), new Color(0.7f, 0.7f, 0.72f, 1f));
            }
            else if (cruiser)
            {
                foreach (float dy in new[] { 0f, 0.08f })
                    m.Pipe(new[] { pipeStart + new Vector3(0.02f, dy, 0), new Vector3(0.2f, -0.12f + dy, -0.1f), new Vector3(0.2f, -0.12f + dy, -half - 0.2f) }, 0.03f, Sides(8, race), Chrome);
            }
            else if (shape is BikeShape.Sport or BikeShape.Hyper)
            {
                m.Pipe(new[] { pipeStart, new Vector3(0.05f, -0.2f, 0.05f), new Vector3(0.14f, -0.14f, -0.3f) }, 0.028f, Sides(6, race), dark);
                m.Tube(new Vector3(0.15f, -0.14f, -0.3f), new Vector3(0.17f, 0.05f, -0.7f), shape == BikeShape.Hyper ? 0.07f : 0.055f, 0.05f, Sides(8, race), Chrome);
            }
            else
            {
                m.Pipe(new[] { pipeStart, new Vector3(0.12f, -0.16f, 0.0f), new Vector3(0.16f, -0.12f, -0.35f) }, 0.026f, Sides(6, race), Chrome);
                m.Lathe(new Vector3(0.17f, -0.1f, -0.35f), new Vector3(0, 0.15f, -1f), new[] { new Vector2(0.04f, 0), new Vector2(0.055f, 0.1f), new Vector2(0.055f, 0.42f), new Vector2(0.035f, 0.46f) }, Sides(10, race), Chrome);
            }
        }
        // Tail light and number plate at the back.
        m.Box(new Vector3(0, 0.4f, -0.8f), new Vector3(0.12f, 0.05f, 0.03f), new Color(0.7f, 0.06f, 0.05f, 1f));
        Shaped(main, "Bodywork", m.Build($"Body {s.Name}"));
        if (shape is BikeShape.Sport or BikeShape.Hyper or BikeShape.Touring or BikeShape.Police)
        {
            var screen = new MeshBuilder();
            float h = touring ? 0.3f : 0.16f;
            screen.Box(head + new Vector3(0, 0.2f + h * 0.4f, touring ? 0.04f : 0.14f), new Vector3(touring ? 0.42f : 0.26f, h, 0.015f),
                new Color(0.65f, 0.78f, 0.88f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f), 0.75f);
            Shaped(main, "Screen", screen.Build("Screen"), new Material("Screen") { Color = new Color(1, 1, 1, 0.5f), Transparent = true });
        }
    }

    /// <summary>A fender: a curved strip of the given width around an axle, from angle a0 to a1 (radians, 0 = straight up, + forward).</summary>
    private static void Arc(MeshBuilder m, Vector3 axle, float radius, float width, float a0, float a1, Color col)
    {
        const int n = 7;
        for (int i = 0; i < n; i++)
        {
            float a = a0 + (a1 - a0) * (i + 0.5f) / n;
            float len = radius * (a1 - a0) / n * 1.08f;
            var d = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            m.Box(axle + d * radius, new Vector3(width, 0.02f, len), col, Quaternion.CreateFromAxisAngle(Vector3.UnitX, a));
        }
    }

    /// <summary>The handlebar: bar, grips, levers, mirrors and a headlight; wide and high on a chopper, clip-ons on sport and cafe bikes.</summary>
    public static void Handlebar(Transform bar, BikeStyle s, bool race = false)
    {
        var m = new MeshBuilder();
        var shape = s.Shape;
        bool clipOn = shape is BikeShape.Sport or BikeShape.Hyper or BikeShape.Cafe;
        float rise = shape == BikeShape.Chopper ? 0.3f : shape == BikeShape.Cruiser ? 0.12f : clipOn ? -0.06f : 0.04f;
        float width = shape is BikeShape.Chopper or BikeShape.Cruiser or BikeShape.Dirt or BikeShape.Supermoto ? 0.36f : 0.31f;
        foreach (float sx in new[] { -1f, 1f })
        {
            if (clipOn) m.Tube(new Vector3(sx * 0.1f, -0.04f, 0), new Vector3(sx * width, rise, -0.04f), 0.016f, 0.016f, Sides(6, race), Chrome);
            else m.Pipe(new[] { new Vector3(0, 0, 0), new Vector3(sx * 0.12f, rise, -0.02f), new Vector3(sx * width, rise, -0.08f) }, 0.016f, Sides(6, race), Chrome);
            m.Tube(new Vector3(sx * (width - 0.1f), rise, -0.07f), new Vector3(sx * (width + 0.02f), rise, -0.09f), 0.022f, 0.022f, Sides(6, race), Leather);
            m.Tube(new Vector3(sx * (width - 0.08f), rise, -0.05f), new Vector3(sx * (width - 0.02f), rise - 0.01f, 0.06f), 0.006f, 0.006f, Sides(3, race), Chrome);
            if (!clipOn && shape != BikeShape.Dirt)
            {
                m.Tube(new Vector3(sx * (width - 0.12f), rise, -0.05f), new Vector3(sx * (width - 0.06f), rise + 0.2f, -0.06f), 0.007f, 0.007f, Sides(3, race), Chrome);
                m.Ellipsoid(new Vector3(sx * (width - 0.05f), rise + 0.22f, -0.06f), new Vector3(0.05f, 0.035f, 0.012f), Sides(6, race), Rings(3, race), Chrome);
            }
        }
        // Headlight: a chrome shell with a lens, round on the classic shapes, flat under the fairing on sport bikes.
        if (shape is not BikeShape.Sport and not BikeShape.Hyper)
        {
            float lr = shape is BikeShape.Cruiser or BikeShape.Chopper or BikeShape.Cafe or BikeShape.Naked ? 0.085f : 0.065f;
            m.Lathe(new Vector3(0, -0.12f, 0.04f), Vector3.UnitZ, new[] { new Vector2(0.02f, -0.06f), new Vector2(lr, 0.0f), new Vector2(lr, 0.05f) }, Sides(12, race), Chrome, closeEnds: false);
            m.Lathe(new Vector3(0, -0.12f, 0.09f), Vector3.UnitZ, new[] { new Vector2(lr * 0.95f, 0f), new Vector2(lr * 0.7f, 0.012f), new Vector2(0.0f, 0.016f) }, Sides(12, race), new Color(1f, 0.97f, 0.82f, 1f));
        }
        else
        {
            m.Box(new Vector3(0, -0.16f, 0.2f), new Vector3(0.2f, 0.05f, 0.03f), new Color(1f, 0.97f, 0.82f, 1f));
        }
        // Dials in front of the rider.
        m.Lathe(new Vector3(0, 0.04f, 0.0f), new Vector3(0, 0.6f, -1f), new[] { new Vector2(0.045f, 0), new Vector2(0.045f, 0.04f) }, Sides(10, race), new Color(0.1f, 0.1f, 0.12f, 1f));
        Shaped(bar, "Bars", m.Build($"Bars {s.Name}"));
    }

    /// <summary>
    /// A display rider (no physics) seated on the main body, in the bike's colours: the helmet in its paint and the
    /// suit's trim in its accent, as on the rideable bikes.
    /// </summary>
    public static Transform Rider(Transform main, BikeStyle s, Vector3 seat)
    {
        var parts = Throttle.Game.Bike.RiderRig.Build(main, seat, "Rider", physical: false);
        Dress(parts.Root, s);
        return parts.Root;
    }

    /// <summary>Colours a rider's helmet and trim after the bike.</summary>
    public static void Dress(Transform rider, BikeStyle s) => Throttle.Game.Bike.RiderRig.Dress(rider, s.Body, s.Accent);

    /// <summary>
    /// A complete display model (no physics): wheels, body, handlebar and rider; in fewer triangles where it is seen only
    /// from a race's cameras (<paramref name="race"/>: a ghost).
    /// </summary>
    public static GameObject DisplayModel(BikeStyle s, Transform? parent = null, bool withRider = true, bool race = false)
    {
        var root = new GameObject($"Display {s.Name}", parent);
        float half = s.Wheelbase * 0.5f, r = s.WheelRadius;
        var main = new GameObject("MainBody", root.Transform);
        main.Transform.LocalPosition = new Vector3(0, r + 0.3f, 0);
        Body(main.Transform, s, race);
        var bar = new GameObject("Handlebar", main.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 0.55f, half - 0.25f);
        Handlebar(bar.Transform, s, race);
        foreach (var (name, z) in new[] { ("WheelFront", half), ("WheelBack", -half) })
        {
            var w = new GameObject(name, root.Transform);
            w.Transform.LocalPosition = new Vector3(0, r, z);
            Wheel(w.Transform, r, s.Rim, s.Shape, race);
        }
        if (withRider)
        {
            var parts = Throttle.Game.Bike.RiderRig.Build(main.Transform, new Vector3(0f, 0.52f, -0.12f), "Rider", physical: false, race: race);
            Dress(parts.Root, s);
            Transform Marker(string name, Transform parent, Vector3 at, Quaternion rot)
            {
                var t = new GameObject(name, parent).Transform;
                t.SetLocalPositionAndRotation(at, rot);
                return t;
            }
            // The same grips and pegs as the rideable bikes.
            var grip = Quat.Euler(-60, 0, 0);
            var hold = parts.Root.GameObject.AddComponent<DisplayGrip>();
            hold.animator = parts.Animator;
            hold.leftHand = Marker("LeftGrip", bar.Transform, new Vector3(-0.3f, 0.02f, 0), grip);
            hold.rightHand = Marker("RightGrip", bar.Transform, new Vector3(0.3f, 0.02f, 0), grip);
            hold.leftFoot = Marker("LeftPeg", main.Transform, new Vector3(-0.22f, 0f, 0.05f), Quaternion.Identity);
            hold.rightFoot = Marker("RightPeg", main.Transform, new Vector3(0.22f, 0f, 0.05f), Quaternion.Identity);
        }
        return root;
    }
}
