using System.Numerics;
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
    /// <summary>Cells along each side of the surface's grid.</summary>
    public int cells = 24;

    /// <summary>Metres between swells.</summary>
    public float wavelength = 70f;

    /// <summary>How fast the swells move, metres a second.</summary>
    public float speed = 6f;

    public float strength = 0.22f;

    private Mesh? mesh;
    private Color[] colors = [];
    private Vector3 toSun = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return;
        mesh = Primitives.Plane(1f, cells);
        mesh.IsDynamic = true;
        filter.SharedMesh = mesh;
        colors = new Color[mesh.VertexCount];
        foreach (var l in EngineObject.FindObjectsOfType<Light>())
            if (l.Type == LightType.Directional) toSun = -l.Direction;
    }

    protected override void LateUpdate()
    {
        if (mesh == null) return;
        float t = Time.TimeSinceLevelLoad;
        var cam = Camera.Main;
        var eye = EngineObject.Alive(cam) ? cam!.Transform.Position : Transform.Position + new Vector3(0, 10, 0);
        var m = Transform.LocalToWorldMatrix;
        var verts = mesh.Vertices;
        float k = MathF.PI * 2f / wavelength;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = Vector3.Transform(verts[i], m);
            float swell = MathF.Sin((p.X * 0.8f + p.Z * 0.6f) * k + t * speed * k) * 0.6f
                + MathF.Sin((p.X * -0.3f + p.Z * 0.95f) * k * 1.7f - t * speed * k * 1.3f) * 0.4f;
            // The sun's glare: the mirror direction of the view against the sun.
            var toEye = Vector3.Normalize(eye - p);
            var mirror = new Vector3(-toEye.X, toEye.Y, -toEye.Z);
            float glare = MathF.Pow(MathF.Max(Vector3.Dot(mirror, toSun), 0f), 12f) * (0.6f + 0.4f * swell);
            // Vertex colours tint the material's colour and top out at white: the swells darken and lighten around
            // a middle shade, the glare lifts it to the full colour.
            float b = Math.Clamp(0.78f + strength * 0.5f * swell + glare * 0.4f, 0f, 1f);
            colors[i] = new Color(b, b, b, 1f);
        }
        mesh.Colors = colors;
    }
}
