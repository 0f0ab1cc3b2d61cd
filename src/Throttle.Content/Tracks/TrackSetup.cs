using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Content.Tracks;

/// <summary>
/// Lays out a level when its scene wakes: the road lofted by the road builder along the level's centre line
/// (drawn and used as the road's collider), the land around it and the water below. It runs in Awake so that
/// the road exists before any component's Start (the race start spawns the bike onto it).
/// </summary>
public sealed class TrackSetup : Behaviour
{
    public const string StreetTag = "street";
    public const string GrassTag = "grass";

    /// <summary>Tyres grip asphalt 1.6 times as hard as a surface of the default friction; grass a little less than that.</summary>
    public const float AsphaltFriction = 1.6f, GrassFriction = 0.9f;

    public Vector3[] nodes = [];
    public float roadWidth = 10f;
    public float segmentLength = 4f;
    public float waterLevel = -6f;
    public int sceneryCount = 220;
    public Color grassColor = new(0.33f, 0.55f, 0.27f, 1f);
    public Color waterColor = new(0.15f, 0.38f, 0.6f, 0.9f);
    /// <summary>Called with the former once the road is built (coins, triggers and the finish use it).</summary>
    public Action<SplineFormer>? built;

    public SplineFormer? Former { get; private set; }
    public GameObject? Road { get; private set; }
    public GameObject? Land { get; private set; }
    public GameObject? Water { get; private set; }

    protected override void Awake()
    {
        if (nodes.Length < 2) return;
        BuildRoad();
        var points = Former!.GetSplinePoints(Math.Max(2, (int)(Former.SplineLength / 4f)));
        BuildLand(points);
        built?.Invoke(Former);
    }

    private void BuildRoad()
    {
        var go = new GameObject("Road", Transform) { Tag = StreetTag };
        // Set the former up while its object is inactive, as a saved scene would have it: it lofts the road
        // when it wakes, before anything rides on it.
        go.SetActive(false);
        var former = go.AddComponent<SplineFormer>();
        former.Loop = false;
        while (former.Nodes.Count < nodes.Length) former.AddNodeImmediately(null);
        for (int i = 0; i < nodes.Length; i++) former.Nodes[i].Transform.Position = nodes[i];
        float chord = 0f;
        for (int i = 1; i < nodes.Length; i++) chord += Vector3.Distance(nodes[i - 1], nodes[i]);

        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Road") { MainTexture = RoadPieces.RoadTexture() };
        var group = former.FirstGroup;
        group.SegmentMesh = RoadPieces.Segment(roadWidth);
        group.MeshFilter = filter;
        // The road is also what the wheels ride on: the former hands every rebuilt mesh to its collider.
        var collider = go.AddComponent<MeshCollider>();
        collider.Friction = AsphaltFriction;
        group.MeshCollider = collider;
        former.SegmentsNumber = Math.Max(1, (int)MathF.Round(chord / segmentLength));
        go.SetActive(true);
        Former = former;
        Road = go;
    }

    /// <summary>
    /// Land that follows the road's height close to it and falls away toward the water further out, so a
    /// rider who leaves a high road ends in the water.
    /// </summary>
    private void BuildLand(Vector3[] road)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in road)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        const float margin = 140f;
        min -= new Vector2(margin);
        max += new Vector2(margin);
        int cells = 150;
        var size = max - min;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        var cols = new Color[verts.Length];
        var sand = new Color(0.76f, 0.7f, 0.5f, 1f);
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
        {
            var xz = min + new Vector2(size.X * i / cells, size.Y * j / cells);
            float best = float.MaxValue, h = 0f;
            foreach (var p in road)
            {
                float d = Vector2.DistanceSquared(xz, new Vector2(p.X, p.Z));
                if (d < best)
                {
                    best = d;
                    h = p.Y;
                }
            }
            float dist = MathF.Sqrt(best);
            float edge = roadWidth * 0.5f + 2.8f;
            // Just under the road's verge near it, then falling away to the water (steeper where the road runs
            // high), so a rider who leaves the road for long ends in the water.
            float y = h - 0.95f - MathF.Max(0f, dist - edge) * (0.15f + 0.02f * MathF.Max(0f, h));
            y = MathF.Max(y, waterLevel - 3f);
            verts[j * (cells + 1) + i] = new Vector3(xz.X, y, xz.Y);
            float wet = Mathf.InverseLerp(waterLevel + 1.5f, waterLevel - 0.5f, y);
            cols[j * (cells + 1) + i] = Color.Lerp(grassColor, sand, wet);
        }
        var tris = new int[cells * cells * 6];
        int t = 0;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
            tris[t++] = a; tris[t++] = c; tris[t++] = b;
            tris[t++] = b; tris[t++] = c; tris[t++] = d;
        }
        var mesh = new Mesh("Land") { Vertices = verts };
        mesh.Triangles = tris;
        mesh.Colors = cols;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var land = new GameObject("Land", Transform) { Tag = GrassTag };
        land.AddComponent<MeshFilter>().SharedMesh = mesh;
        land.AddComponent<MeshRenderer>().SharedMaterial = new Material("Land");
        var landCollider = land.AddComponent<MeshCollider>();
        landCollider.SharedMesh = mesh;
        landCollider.Friction = GrassFriction;
        Land = land;

        // Trees and rocks on the land, kept clear of the road and out of the water.
        float clear = roadWidth * 0.5f + 6f;
        float Ground(Vector2 xz)
        {
            float gx = (xz.X - min.X) / size.X * cells, gz = (xz.Y - min.Y) / size.Y * cells;
            int i = Math.Clamp((int)gx, 0, cells - 1), j = Math.Clamp((int)gz, 0, cells - 1);
            float fx = gx - i, fz = gz - j;
            float a = verts[j * (cells + 1) + i].Y, b = verts[j * (cells + 1) + i + 1].Y;
            float c = verts[(j + 1) * (cells + 1) + i].Y, d = verts[(j + 1) * (cells + 1) + i + 1].Y;
            return (a * (1 - fx) + b * fx) * (1 - fz) + (c * (1 - fx) + d * fx) * fz;
        }
        bool Clear(Vector2 xz)
        {
            foreach (var p in road)
                if (Vector2.DistanceSquared(xz, new Vector2(p.X, p.Z)) < clear * clear) return false;
            return true;
        }
        var sceneryMesh = Scenery.Build(sceneryCount + nodes.Length, sceneryCount, min + new Vector2(margin * 0.5f), max - new Vector2(margin * 0.5f),
            Ground, Clear, waterLevel);
        var scenery = new GameObject("Scenery", Transform);
        scenery.AddComponent<MeshFilter>().SharedMesh = sceneryMesh;
        scenery.AddComponent<MeshRenderer>().SharedMaterial = new Material("Scenery");

        var water = new GameObject("Water", Transform);
        var centre = (min + max) * 0.5f;
        water.Transform.Position = new Vector3(centre.X, waterLevel, centre.Y);
        water.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 8);
        water.Transform.LocalScale = new Vector3(size.X * 1.5f, 1f, size.Y * 1.5f);
        water.AddComponent<MeshRenderer>().SharedMaterial = new Material("Water") { Color = waterColor };
        Water = water;
    }
}
