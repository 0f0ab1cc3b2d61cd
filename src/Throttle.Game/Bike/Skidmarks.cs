using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Bike;

/// <summary>
/// The scene's one skid-mark mesh. Every wheel's marks are strips of quads in a single mesh (one draw
/// whatever their number), held in a fixed ring buffer of sections so the oldest marks vanish as new ones
/// are laid. The mesh is rebuilt at the end of a frame in which a section was added.
/// </summary>
public sealed class Skidmarks : Behaviour
{
    /// <summary>Capacity of the ring buffer, in sections.</summary>
    public int maxMarks = 1024;

    /// <summary>Width of a mark strip, world units.</summary>
    public float markWidth = 0.275f;

    /// <summary>Height of a mark above the contact point, along the ground normal (keeps it off the road surface).</summary>
    public float groundOffset = 0.02f;

    /// <summary>Carried for the content; the marks do not read it.</summary>
    public float minDistance = 0.1f;

#pragma warning disable CS0169 // kept as part of the component's data; nothing reads it
    private int indexShift;
#pragma warning restore CS0169

    /// <summary>Sections ever added; section number k lives in slot k modulo <see cref="maxMarks"/>.</summary>
    public int numMarks;

    /// <summary>The ring buffer.</summary>
    public markSection[] skidmarks = Array.Empty<markSection>();

    /// <summary>A section was added since the last rebuild.</summary>
    public bool updated;

    /// <summary>The wheels of the scene have been given their emitters.</summary>
    public bool skidmake;

    private Mesh? mesh;
    private MeshFilter? filter;

    /// <summary>One point of a trail. A new section is all zero with <see cref="lastIndex"/> 0.</summary>
    public struct markSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;
        public int lastIndex;
    }

    protected override void Awake()
    {
        skidmarks = new markSection[Math.Max(0, maxMarks)];
        filter = GetComponent<MeshFilter>();
        if (filter != null && filter.MeshOrNull == null)
            filter.Mesh = new Mesh("Skidmarks") { IsDynamic = true };
    }

    protected override void Start()
    {
        // Mark positions are world positions used directly as vertices, so the mesh must sit at the origin.
        if (Transform.Position != Vector3.Zero) Transform.Position = Vector3.Zero;
        StartCoroutine(EndOfFrames());
    }

    private IEnumerator EndOfFrames()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            EndOfFrame();
        }
    }

    /// <summary>
    /// Adds one section and returns its number, to pass as <paramref name="lastIndex"/> with the next section of the
    /// same trail; −1 (nothing added) for a negative intensity. Pass −1 to start a new trail.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        int n = skidmarks.Length;
        if (n == 0) return -1;

        ref var cur = ref skidmarks[Slot(numMarks, n)];
        cur.pos = pos + normal * groundOffset;
        cur.normal = normal;
        cur.intensity = intensity;
        cur.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            ref var last = ref skidmarks[Slot(lastIndex, n)];
            var across = Vec3.Normalize(Vector3.Cross(cur.pos - last.pos, normal));
            var half = across * (markWidth * 0.5f);
            cur.posl = cur.pos + half;
            cur.posr = cur.pos - half;
            cur.tangent = new Vector4(across, 1f);
            // The first section of a trail had no direction of its own until now.
            if (last.lastIndex == -1)
            {
                last.tangent = cur.tangent;
                last.posl = last.pos + half;
                last.posr = last.pos - half;
            }
        }
        updated = true;
        return numMarks++;
    }

    private static int Slot(int number, int capacity)
    {
        int s = number % capacity;
        return s < 0 ? s + capacity : s;
    }

    /// <summary>The end-of-frame step: gives the scene's wheels their emitters once, then rebuilds the mesh if needed.</summary>
    internal void EndOfFrame()
    {
        if (!skidmake)
        {
            foreach (var wheel in FindObjectsOfType<WheelCollider>())
            {
                // A wheel that already carries an emitter keeps just that one, so no trail is laid twice.
                if (wheel.GetComponent<WheelSkidmarks>() == null) wheel.GameObject.AddComponent<WheelSkidmarks>();
            }
            skidmake = true;
        }
        if (!updated) return;
        updated = false;
        mesh = filter != null && filter.IsAlive ? filter.MeshOrNull : null;
        if (mesh == null) return;
        RebuildMesh(mesh);
    }

    /// <summary>Writes every quad whose two ends are still in the buffer into the mesh.</summary>
    public void RebuildMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Clear();
        var marks = skidmarks;
        int held = Math.Min(numMarks, marks.Length);
        // A predecessor must be newer than the oldest section still held.
        int oldest = numMarks - marks.Length;
        int s = 0;
        for (int j = 0; j < held; j++)
        {
            int li = marks[j].lastIndex;
            if (li != -1 && li > oldest) s++;
        }

        var vertices = new Vector3[4 * s];
        var normals = new Vector3[4 * s];
        var tangents = new Vector4[4 * s];
        var colors = new Color[4 * s];
        var uvs = new Vector2[4 * s];
        var triangles = new int[6 * s];

        int k = 0;
        for (int j = 0; j < held; j++)
        {
            ref readonly var c = ref marks[j];
            if (c.lastIndex == -1 || c.lastIndex <= oldest) continue;
            ref readonly var l = ref marks[Slot(c.lastIndex, marks.Length)];
            int b = 4 * k, t = 6 * k;
            vertices[b] = l.posl;
            vertices[b + 1] = l.posr;
            vertices[b + 2] = c.posl;
            vertices[b + 3] = c.posr;
            normals[b] = normals[b + 1] = l.normal;
            normals[b + 2] = normals[b + 3] = c.normal;
            tangents[b] = tangents[b + 1] = l.tangent;
            tangents[b + 2] = tangents[b + 3] = c.tangent;
            colors[b] = colors[b + 1] = new Color(0f, 0f, 0f, l.intensity);
            colors[b + 2] = colors[b + 3] = new Color(0f, 0f, 0f, c.intensity);
            uvs[b] = new Vector2(0f, 0f);
            uvs[b + 1] = new Vector2(1f, 0f);
            uvs[b + 2] = new Vector2(0f, 1f);
            uvs[b + 3] = new Vector2(1f, 1f);
            triangles[t] = b;
            triangles[t + 1] = b + 2;
            triangles[t + 2] = b + 1;
            triangles[t + 3] = b + 2;
            triangles[t + 4] = b + 3;
            triangles[t + 5] = b + 1;
            k++;
        }

        target.Vertices = vertices;
        target.Normals = normals;
        target.Tangents = tangents;
        target.Triangles = triangles;
        target.Colors = colors;
        target.UV = uvs;
    }
}
