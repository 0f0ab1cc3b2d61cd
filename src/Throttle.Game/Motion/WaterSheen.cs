using System.Numerics;
using System.Runtime.Intrinsics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Motion;

/// <summary>
/// A moving sheen on a water surface: the vertex colours of its grid brighten in slow travelling swells and where
/// the sun's glare meets the viewer's eye, so the water shimmers without any extra drawing.
/// </summary>
public sealed class WaterSheen : Behaviour
{
    /// <summary>Cells along each side of the surface's grid, where the object has no surface of its own.</summary>
    public int cells = 24;

    /// <summary>Metres between swells.</summary>
    public float wavelength = 70f;

    /// <summary>How fast the swells move, metres a second.</summary>
    public float speed = 6f;

    public float strength = 0.22f;

    private Mesh? mesh;
    private Color[] colors = [];
    private Vector3 toSun = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));

    // Per vertex, while the surface stays where it is: its place in the world and the sine and cosine of the two
    // swells' phases there, so a frame only turns the phases on by the time (sin(a + b) = sin a cos b + cos a sin b).
    private float[] worldX = [], worldY = [], worldZ = [];
    private float[] sinA = [], cosA = [], sinB = [], cosB = [];
    private int placedVersion = -1;
    private float placedWavelength;

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return;
        // A copy of the surface it takes over (which may leave out squares hidden under the land, and be coarser far
        // out), drawn in the same tiles; a plain grid where there is none.
        mesh = filter.SharedMesh is { VertexCount: > 0 } shown ? shown.Copy() : Primitives.Plane(1f, cells);
        mesh.IsDynamic = true;
        filter.SharedMesh = mesh;
        colors = new Color[mesh.VertexCount];
        foreach (var l in EngineObject.FindObjectsOfType<Light>())
            if (l.Type == LightType.Directional) toSun = -l.Direction;
    }

    private void Place()
    {
        var verts = mesh!.Vertices;
        int n = verts.Length;
        if (worldX.Length != n)
        {
            worldX = new float[n];
            worldY = new float[n];
            worldZ = new float[n];
            sinA = new float[n];
            cosA = new float[n];
            sinB = new float[n];
            cosB = new float[n];
        }
        var m = Transform.LocalToWorldMatrix;
        float k = MathF.PI * 2f / wavelength;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(verts[i], m);
            (worldX[i], worldY[i], worldZ[i]) = (p.X, p.Y, p.Z);
            (sinA[i], cosA[i]) = MathF.SinCos((p.X * 0.8f + p.Z * 0.6f) * k);
            (sinB[i], cosB[i]) = MathF.SinCos((p.X * -0.3f + p.Z * 0.95f) * k * 1.7f);
        }
        placedVersion = Transform.Version;
        placedWavelength = wavelength;
    }

    protected override void LateUpdate()
    {
        if (mesh == null) return;
        if (placedVersion != Transform.Version || placedWavelength != wavelength || worldX.Length != mesh.VertexCount) Place();
        float t = Time.TimeSinceLevelLoad;
        var cam = Camera.Main;
        var eye = EngineObject.Alive(cam) ? cam!.Transform.Position : Transform.Position + new Vector3(0, 10, 0);
        float k = MathF.PI * 2f / wavelength;
        var (sinT, cosT) = MathF.SinCos(t * speed * k);
        var (sinU, cosU) = MathF.SinCos(-t * speed * k * 1.3f);
        var sun = toSun;
        float half = strength * 0.5f;
        int n = worldX.Length;
        int i = 0;
        // Four vertices at a time, with the same operations in the same order as one at a time (no fused
        // multiply-adds), so every colour comes out as the one-at-a-time sum below gives it, to the last bit.
        if (Vector128.IsHardwareAccelerated)
        {
            var vCosT = Vector128.Create(cosT);
            var vSinT = Vector128.Create(sinT);
            var vCosU = Vector128.Create(cosU);
            var vSinU = Vector128.Create(sinU);
            var ex = Vector128.Create(eye.X);
            var ey = Vector128.Create(eye.Y);
            var ez = Vector128.Create(eye.Z);
            var sx = Vector128.Create(sun.X);
            var sy = Vector128.Create(sun.Y);
            var sz = Vector128.Create(sun.Z);
            var vHalf = Vector128.Create(half);
            var zero = Vector128<float>.Zero;
            var one = Vector128<float>.One;
            for (; i <= n - 4; i += 4)
            {
                var swell = (Vector128.Create(sinA.AsSpan(i)) * vCosT + Vector128.Create(cosA.AsSpan(i)) * vSinT) * 0.6f +
                            (Vector128.Create(sinB.AsSpan(i)) * vCosU + Vector128.Create(cosB.AsSpan(i)) * vSinU) * 0.4f;
                var dx = ex - Vector128.Create(worldX.AsSpan(i));
                var dy = ey - Vector128.Create(worldY.AsSpan(i));
                var dz = ez - Vector128.Create(worldZ.AsSpan(i));
                var length = Vector128.Sqrt(dx * dx + dy * dy + dz * dz);
                dx /= length;
                dy /= length;
                dz /= length;
                var d = Vector128.Max(-dx * sx + dy * sy - dz * sz, zero);
                var d2 = d * d;
                var d4 = d2 * d2;
                var glare = d4 * d4 * d4 * (Vector128.Create(0.6f) + Vector128.Create(0.4f) * swell);
                var b = Vector128.Create(0.78f) + vHalf * swell + glare * 0.4f;
                b = Vector128.ConditionalSelect(Vector128.LessThan(b, zero), zero, Vector128.ConditionalSelect(Vector128.GreaterThan(b, one), one, b));
                colors[i] = new Color(b[0], b[0], b[0], 1f);
                colors[i + 1] = new Color(b[1], b[1], b[1], 1f);
                colors[i + 2] = new Color(b[2], b[2], b[2], 1f);
                colors[i + 3] = new Color(b[3], b[3], b[3], 1f);
            }
        }
        for (; i < n; i++)
        {
            float swell = (sinA[i] * cosT + cosA[i] * sinT) * 0.6f + (sinB[i] * cosU + cosB[i] * sinU) * 0.4f;
            // The sun's glare: the mirror direction of the view against the sun.
            var toEye = Vector3.Normalize(eye - new Vector3(worldX[i], worldY[i], worldZ[i]));
            float d = MathF.Max(-toEye.X * sun.X + toEye.Y * sun.Y - toEye.Z * sun.Z, 0f);
            float d2 = d * d, d4 = d2 * d2;
            float glare = d4 * d4 * d4 * (0.6f + 0.4f * swell);
            // Vertex colours tint the material's colour and top out at white: the swells darken and lighten around
            // a middle shade, the glare lifts it to the full colour.
            float b = Math.Clamp(0.78f + half * swell + glare * 0.4f, 0f, 1f);
            colors[i] = new Color(b, b, b, 1f);
        }
        mesh.Colors = colors;
    }
}
