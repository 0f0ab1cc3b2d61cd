/*
 * Measures physics through whole engine frames of 0.02 s, in two separate benchmark classes. The
 * first fills a bumpy road with bikes that steer themselves in circles, lets them settle, checks
 * that they really ride and then times further frames of the same ride. The second swaps a road
 * collider between two prepared meshes and times the swap together with the frame that follows.
 * Both generate their road as a regular grid of 100 by 100 cells.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Benchmarks;

/// <summary>
/// One physics step (one 0.02 s frame) of test bikes riding circles on a 20,000-triangle road: a 200 kg box
/// body, two wheel colliders with the bike's settings, centre of mass (0, −0.6, 0), roll frozen.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    /// <summary>Keeps a bike circling at about 8 m/s, as a rider would hold it.</summary>
    private sealed class CircleRider : Behaviour
    {
        public Rigidbody Body = null!;
        public WheelCollider Front = null!, Rear = null!;

        protected internal override void FixedUpdate()
        {
            // With the wheels 1.4 apart, 15 degrees of steer gives a turning radius of about 1.4 /
            // tan 15° = 5.2 if the tyres do not slip, so a circle about 10.4 wide fits the 14
            // between neighbouring bikes.
            Front.SteerAngle = 15f;
            // Plain on-off throttle: full torque below 8, none from 8 up, so the speed hovers near
            // that value.
            Rear.MotorTorque = Body.Velocity.Length() < 8f ? 400f : 0f;
        }
    }

    private Runtime runtime = null!;

    /// <summary>
    /// BenchmarkDotNet sets Bikes and MultiThreaded before Setup runs, so the world is built and
    /// ridden in anew for each of the four combinations.
    /// </summary>
    [Params(1, 100)]
    public int Bikes;

    [Params(false, true)]
    public bool MultiThreaded;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { CatchCallbackExceptions = false });
        var road = new GameObject("Road") { Tag = "street" };
        road.AddComponent<MeshCollider>().SharedMesh = Grid(200f, 100, 0.15f);
        // Side of the smallest square that holds all bikes. For 100 bikes it is 10, and x and z
        // run from (0 - 5) * 14 = -70 to (9 - 5) * 14 = 56, inside the road's -100 to 100.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Bikes));
        for (int i = 0; i < Bikes; i++)
        {
            float x = (i % side - side / 2f) * 14f, z = (i / side - side / 2f) * 14f;
            Bike(new Vector3(x, 0.6f, z));
        }
        Physics.SceneWorld(SceneManager.GetActiveScene()).MultiThreaded = MultiThreaded;
        // Settle and get every bike up to speed before measuring.
        for (int i = 0; i < 300; i++) runtime.Frame(0.02f);
        // After 300 frames, 6 s of simulated time, a slow or airborne bike stops the run with an
        // exception, since its timings would not be those of riding.
        foreach (var r in EngineObject.FindObjectsOfType<CircleRider>())
        {
            if (r.Body.Velocity.Length() < 2f || !r.Front.IsGrounded || !r.Rear.IsGrounded)
                throw new InvalidOperationException($"A bench bike is not riding: v {r.Body.Velocity}, at {r.Body.Position}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void PhysicsStep()
    {
        runtime.MakeCurrent();
        runtime.Frame(0.02f);
    }

    private static void Bike(Vector3 position)
    {
        var root = new GameObject("Bike") { Tag = "Vehicle" };
        root.Transform.Position = position;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.75f, 0f);
        box.Size = new Vector3(0.4f, 0.6f, 1.6f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 200f;
        // The wheels lie along Z, so freezing rotation about Z keeps the bike from falling over
        // sideways.
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        rb.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        WheelCollider Wheel(string name, float z)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.LocalPosition = new Vector3(0f, 0.3f, z);
            var w = go.AddComponent<WheelCollider>();
            w.SuspensionDistance = 0.2f;
            w.SuspensionSpring = new JointSpring(35000f, 4000f, 0.5f);
            w.Radius = 0.3f;
            w.Mass = 1000f;
            return w;
        }
        var rider = root.AddComponent<CircleRider>();
        rider.Body = rb;
        rider.Front = Wheel("FrontWheelCollider", 0.7f);
        rider.Rear = Wheel("RearWheelCollider", -0.7f);
    }

    private static Mesh Grid(float size, int cells, float bump)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float step = size / cells;
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
        {
            // Centres the grid on the origin; the sine and cosine keep the height within plus or
            // minus bump.
            float x = -size / 2 + i * step, z = -size / 2 + j * step;
            verts[j * (cells + 1) + i] = new Vector3(x, bump * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.29f), z);
        }
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            // Corners of one cell: a and b on row j, c and d on the next. With 100 cells a row has
            // 101 vertices, so i = 2, j = 1 gives 103, 104, 204 and 205. The winding a, c, b makes
            // the faces point up.
            int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
            tris[k++] = a; tris[k++] = c; tris[k++] = b;
            tris[k++] = b; tris[k++] = c; tris[k++] = d;
        }
        var m = new Mesh { Vertices = verts };
        m.Triangles = tris;
        return m;
    }
}

/// <summary>Replacing the mesh of a 20,000-triangle road's collider: the rebuild the road builder causes.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class MeshColliderBenchmarks
{
    private Runtime runtime = null!;
    private MeshCollider collider = null!;
    private Mesh a = null!, b = null!;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { CatchCallbackExceptions = false });
        // The two meshes differ only in height, by 0.1, and have the same number of vertices and
        // triangles, so a swap in either direction handles equal amounts of data.
        a = Road(0f);
        b = Road(0.1f);
        collider = new GameObject("Road").AddComponent<MeshCollider>();
        collider.SharedMesh = a;
        // Takes in the first mesh before measuring starts.
        runtime.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void ReplaceRoadMeshAndStep()
    {
        runtime.MakeCurrent();
        // Setup assigned a, and flip becomes true on the first call, so that call assigns b and
        // each later one the mesh not in use. Assigning the same mesh again would be no
        // replacement.
        flip = !flip;
        collider.SharedMesh = flip ? b : a;
        runtime.Frame(0.02f);
    }

    /// <summary>
    /// The spacing 2f below is size / cells, 200 / 100, written out; it has to change along with
    /// either constant.
    /// </summary>
    private static Mesh Road(float lift)
    {
        const int cells = 100;
        const float size = 200f;
        var verts = new System.Numerics.Vector3[(cells + 1) * (cells + 1)];
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
            verts[j * (cells + 1) + i] = new System.Numerics.Vector3(-size / 2 + i * 2f, lift, -size / 2 + j * 2f);
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            int p = j * (cells + 1) + i, q = p + 1, r = p + cells + 1, s = r + 1;
            tris[k++] = p; tris[k++] = r; tris[k++] = q;
            tris[k++] = q; tris[k++] = r; tris[k++] = s;
        }
        var m = new Mesh { Vertices = verts };
        m.Triangles = tris;
        return m;
    }
}
