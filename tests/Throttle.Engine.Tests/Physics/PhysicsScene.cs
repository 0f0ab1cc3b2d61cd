/*
 * Gives the physics tests a running engine and ready-made objects. A PhysicsScene owns an
 * EngineFixture whose frames last 0.02 s; tests advance it by steps or seconds and dispose it at
 * the end. The static builders make a road mesh, a box and a two-wheeled bike, and take no scene
 * argument, so a scene must be opened before they are called. Bike returns a TestBike that ties
 * the body to its two wheels.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Physics;

/// <summary>A runtime stepping one physics step per frame, with builders for roads and a test bike.</summary>
public sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        // This frame time and the 0.02 in Seconds must stay equal, or Seconds would run the wrong
        // number of steps.
        Engine = new EngineFixture(frameTime: 0.02f);
    }

    public EngineFixture Engine { get; }

    public Runtime Runtime => Engine.Runtime;

    public void Steps(int n) => Engine.Frames(n);

    /// <summary>
    /// Rounds instead of truncating, since a float quotient can fall just under a whole number: 0.5
    /// s must give 25 steps, not 24.
    /// </summary>
    public void Seconds(float s) => Engine.Frames((int)MathF.Round(s / 0.02f));

    public void Dispose() => Engine.Dispose();

    /// <summary>A flat (or sloped along z) grid of 2·cells² up-facing triangles centred on the origin.</summary>
    public static Mesh GridMesh(float size, int cells, float slopeDegrees = 0f, float bump = 0f)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float step = size / cells;
        float tan = MathF.Tan(slopeDegrees * MathF.PI / 180f);
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
        {
            float x = -size / 2 + i * step, z = -size / 2 + j * step;
            // Height grows with z at the slope angle, passing through 0 at the centre. The waves
            // are added for a positive bump alone.
            float y = z * tan + (bump > 0f ? bump * MathF.Sin(x * 1.3f) * MathF.Cos(z * 0.7f) : 0f);
            verts[j * (cells + 1) + i] = new Vector3(x, y, z);
        }
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            // Corners of one cell: b is next to a along x, c and d are the same pair one row
            // further along z. With 40 cells a row holds 41 vertices, so the first cell is 0, 1,
            // 41, 42.
            int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
            // The order a, c, b goes first along z, then x, and z × x = +y, so the face points up.
            // Swapping two indices would turn it down.
            tris[k++] = a; tris[k++] = c; tris[k++] = b;
            tris[k++] = b; tris[k++] = c; tris[k++] = d;
        }
        var m = new Mesh { Vertices = verts };
        m.Triangles = tris;
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// No Rigidbody is added, so the road is static geometry. The defaults give 10 m cells with a
    /// vertex at the origin.
    /// </summary>
    public static GameObject Road(float size = 400f, int cells = 40, float slopeDegrees = 0f, string tag = "street")
    {
        var go = new GameObject("Road") { Tag = tag };
        go.AddComponent<MeshCollider>().SharedMesh = GridMesh(size, cells, slopeDegrees);
        return go;
    }

    public static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// The 200 kg test bike: a box body, two wheel colliders at z = ±0.7 with the bike's wheel settings,
    /// centre of mass (0, −0.6, 0), roll frozen.
    /// </summary>
    public static TestBike Bike(Vector3 position, float wheelMass = 1000f)
    {
        var root = new GameObject("Bike") { Tag = "Vehicle" };
        root.Transform.Position = position;
        var box = root.AddComponent<BoxCollider>();
        // The box spans y = 0.45 to 1.05, clear of the ground, so the bike stands on its wheels.
        box.Center = new Vector3(0f, 0.75f, 0f);
        box.Size = new Vector3(0.4f, 0.6f, 1.6f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 200f;
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        rb.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        WheelCollider Wheel(string name, float z)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.LocalPosition = new Vector3(0f, 0.3f, z);
            var w = go.AddComponent<WheelCollider>();
            w.SuspensionDistance = 0.2f;
            // Replaces the first two spring values and carries over the wheel's existing target
            // position.
            w.SuspensionSpring = new JointSpring(35000f, 4000f, w.SuspensionSpring.TargetPosition);
            w.Radius = 0.3f;
            w.Mass = wheelMass;
            // The friction settings are edited in a local and assigned back as a whole; values not
            // named here stay as the wheel had them. Keep the assignment, which is what hands the
            // edits to the wheel.
            var f = w.ForwardFriction;
            f.ExtremumSlip = 0.4f; f.AsymptoteSlip = 0.8f; f.AsymptoteValue = 0.5f; f.Stiffness = 1f;
            w.ForwardFriction = f;
            var s = w.SidewaysFriction;
            s.ExtremumSlip = 0.2f; s.AsymptoteSlip = 0.5f; s.AsymptoteValue = 0.75f; s.Stiffness = 1f;
            w.SidewaysFriction = s;
            return w;
        }
        var front = Wheel("FrontWheelCollider", 0.7f);
        var rear = Wheel("RearWheelCollider", -0.7f);
        return new TestBike(rb, front, rear);
    }
}

/// <summary>
/// Position and Speed are read from the body at each call, so they follow the simulation.
/// </summary>
public sealed record TestBike(Rigidbody Body, WheelCollider Front, WheelCollider Rear)
{
    public Vector3 Position => Body.Transform.Position;
    public float Speed => Body.Velocity.Length();
}
