using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>
/// Draws the props of a level by distance. Near the camera every tile is drawn by itself, in full or (once its nearest
/// part is beyond <see cref="Scenery.FarDistance"/>) in its distant version; a block of tiles that lies wholly beyond
/// that distance is drawn as the one mesh of its tiles' distant versions, which saves a draw for each of its tiles.
/// </summary>
public sealed class SceneryLod : Behaviour
{
    public const string ObjectName = "Scenery";

    private Block[] blocks = Array.Empty<Block>();
    // The blocks' boxes and states side by side, so the look over them each frame reads one short run of memory.
    private Bounds[] boxes = Array.Empty<Bounds>();
    private bool[] near = Array.Empty<bool>();

    private sealed class Block(MeshRenderer far, MeshRenderer[] tiles)
    {
        public readonly MeshRenderer Far = far;
        public readonly MeshRenderer[] Tiles = tiles;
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
    /// <paramref name="drawDistance"/> from the camera, the small ones to <paramref name="remoteDistance"/>.
    /// </summary>
    public static SceneryLod Add(Transform parent, IReadOnlyList<SceneryBlock> layout, float drawDistance = Scenery.DrawDistance,
        float remoteDistance = Scenery.DrawDistance)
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
            far.FarMesh = b.Remote;
            far.FarDistance = remoteDistance;
            var tiles = b.Tiles.Select(t =>
            {
                var view = Part(t.Near, far.Transform);
                view.FarMesh = t.Far;
                view.FarDistance = Scenery.FarDistance;
                return view;
            }).ToArray();
            return new Block(far, tiles);
        }).ToArray();
        lod.boxes = lod.blocks.Select(b => b.Box).ToArray();
        lod.near = lod.blocks.Select(_ => true).ToArray();
        lod.Show(null);
        return lod;
    }

    protected override void LateUpdate() => Show(Camera.Main?.Transform.Position);

    /// <summary>Switches each block between its tiles and its one distant mesh for an eye at the given point (none: all far).</summary>
    internal void Show(Vector3? eye)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            bool close = eye is { } e && boxes[i].SqrDistance(e) <= Scenery.FarDistance * Scenery.FarDistance;
            if (close == near[i]) continue;
            near[i] = close;
            var b = blocks[i];
            b.Far.Enabled = !close;
            foreach (var t in b.Tiles) t.Enabled = close;
        }
    }
}
