using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>
/// Draws the props of a level by distance. Near the camera every tile is drawn by itself, in full, in its middle version
/// once its nearest part is beyond <see cref="Scenery.MidDistance"/> or in its distant one beyond
/// <see cref="Scenery.FarDistance"/>; a block of tiles that lies wholly beyond that distance is drawn as the one mesh of
/// its tiles' distant versions, which saves a draw for each of its tiles, and further away in its plain and then its
/// remote version.
/// </summary>
public sealed class SceneryLod : Behaviour
{
    public const string ObjectName = "Scenery";

    private Block[] blocks = Array.Empty<Block>();
    // The blocks' boxes and states side by side, so the look over them each frame reads one short run of memory.
    private Bounds[] boxes = Array.Empty<Bounds>();
    private bool[] near = Array.Empty<bool>();
    private float remoteDistance = Scenery.DrawDistance;

    private sealed class Block(MeshRenderer far, SceneryBlock versions, MeshRenderer[] tiles)
    {
        public readonly MeshRenderer Far = far;
        public readonly Mesh Plain = versions.Plain, Remote = versions.Remote;
        public readonly MeshRenderer[] Tiles = tiles;
        public readonly SceneryTile[] Versions = versions.Tiles.ToArray();
        public readonly Bounds[] TileBoxes = tiles.Select(t => t.WorldBounds).ToArray();
        /// <summary>Round all the tiles, so no tile is near while its block counts as far.</summary>
        public readonly Bounds Box = Around(tiles);

        private static Bounds Around(MeshRenderer[] tiles)
        {
            var box = tiles[0].WorldBounds;
            foreach (var t in tiles) box.Encapsulate(t.WorldBounds);
            return box;
        }
    }

    /// <summary>
    /// The object holding the props' renderers under <paramref name="parent"/>, all drawn with one material to
    /// <paramref name="drawDistance"/> from the camera, the small ones to <paramref name="remoteDistance"/>, the trees by
    /// the road in their distant versions to <paramref name="plainDistance"/> (by default the remote distance).
    /// </summary>
    public static SceneryLod Add(Transform parent, IReadOnlyList<SceneryBlock> layout, float drawDistance = Scenery.DrawDistance,
        float remoteDistance = Scenery.DrawDistance, float? plainDistance = null)
    {
        var root = new GameObject(ObjectName, parent);
        var material = new Material("Scenery");
        MeshRenderer Part(Mesh mesh, Transform under)
        {
            var go = new GameObject(mesh.Name, under);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            var view = go.AddComponent<MeshRenderer>();
            view.SharedMaterial = material;
            // Far tiles fade into the fog and the sky's ranges: they are not drawn.
            view.MaxDistance = drawDistance;
            return view;
        }
        var lod = root.AddComponent<SceneryLod>();
        lod.blocks = layout.Select(b =>
        {
            var far = Part(b.Far, root.Transform);
            // Beyond the plain distance the block draws its "far" mesh: the plain version or, beyond the remote distance, the remote one.
            far.FarMesh = b.Remote;
            far.FarDistance = Math.Min(plainDistance ?? remoteDistance, remoteDistance);
            var tiles = b.Tiles.Select(t =>
            {
                var view = Part(t.Near, far.Transform);
                // Beyond the middle distance the tile draws its "far" mesh: the middle version or, further, the distant one.
                view.FarMesh = t.Far;
                view.FarDistance = Scenery.MidDistance;
                return view;
            }).ToArray();
            return new Block(far, b, tiles);
        }).ToArray();
        lod.boxes = lod.blocks.Select(b => b.Box).ToArray();
        lod.near = lod.blocks.Select(_ => true).ToArray();
        lod.remoteDistance = remoteDistance;
        lod.Show(null);
        return lod;
    }

    protected override void LateUpdate() => Show(Camera.Main?.Transform.Position);

    /// <summary>
    /// Switches each block between its tiles and its one distant mesh for an eye at the given point (none: all far), and
    /// each tile of a near block between its middle and distant versions, each far block between its plain and remote ones.
    /// </summary>
    internal void Show(Vector3? eye)
    {
        const float far = Scenery.FarDistance * Scenery.FarDistance;
        float remote = remoteDistance * remoteDistance;
        for (int i = 0; i < boxes.Length; i++)
        {
            float d = eye is { } e ? boxes[i].SqrDistance(e) : float.MaxValue;
            bool close = d <= far;
            var b = blocks[i];
            if (close != near[i])
            {
                near[i] = close;
                b.Far.Enabled = !close;
                foreach (var t in b.Tiles) t.Enabled = close;
            }
            if (!close)
            {
                b.Far.FarMesh = d > remote ? b.Remote : b.Plain;
                continue;
            }
            for (int k = 0; k < b.Tiles.Length; k++)
                b.Tiles[k].FarMesh = b.TileBoxes[k].SqrDistance(eye!.Value) > far ? b.Versions[k].Far : b.Versions[k].Mid;
        }
    }
}
