using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Motion;

/// <summary>
/// A soft dark patch on the ground under a moving body: each frame it finds the ground below the body, lies flat on
/// it, and grows fainter and wider the higher the body is. It can hide while its body sits under another object
/// (a seated rider, whose bike's patch covers it).
/// </summary>
public sealed class BlobShadow : Behaviour
{
    private static readonly Lazy<Texture2D> Soft = new(MakeTexture);
    private static readonly Lazy<Mesh> Flat = new(() => Primitives.Plane(1f, 1));

    /// <summary>The body the patch lies under.</summary>
    public Transform? follow;

    /// <summary>Length and width of the patch on the ground (metres) with the body on the ground.</summary>
    public Vector2 size = new(1f, 1f);

    /// <summary>How far below the body's origin the downward search starts (clear of its own colliders).</summary>
    public float below = 0.35f;

    /// <summary>Darkness in the middle, 0..1.</summary>
    public float darkness = 0.7f;

    /// <summary>Hidden while <see cref="follow"/> is under this object.</summary>
    public Transform? hideWhileUnder;

    private MeshRenderer? view;
    private Material? material;

    /// <summary>Adds a patch under a body, as a child of it.</summary>
    public static BlobShadow Under(Transform body, Vector2 size, float below, Transform? hideWhileUnder = null)
    {
        var go = new GameObject("BlobShadow", body);
        var blob = go.AddComponent<BlobShadow>();
        blob.follow = body;
        blob.size = size;
        blob.below = below;
        blob.hideWhileUnder = hideWhileUnder;
        return blob;
    }

    protected override void Awake()
    {
        GameObject.AddComponent<MeshFilter>().SharedMesh = Flat.Value;
        material = new Material("BlobShadow", ShaderKind.Unlit)
        {
            MainTexture = Soft.Value, Transparent = true, Color = new Color(0, 0, 0, darkness), RenderQueue = -1,
        };
        view = GameObject.AddComponent<MeshRenderer>();
        view.SharedMaterial = material;
    }

    protected override void LateUpdate()
    {
        if (!EngineObject.Alive(follow) || !EngineObject.Alive(view)) return;
        bool hidden = EngineObject.Alive(hideWhileUnder) && follow != hideWhileUnder && follow!.IsChildOf(hideWhileUnder!);
        var from = follow!.Position - new Vector3(0, below, 0);
        if (hidden || !Physics.Raycast(from, -Vector3.UnitY, out var hit, 12f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            view!.Enabled = false;
            return;
        }
        view!.Enabled = true;
        float height = MathF.Max(0f, from.Y - hit.Point.Y);
        var n = hit.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var fwd = follow.Forward - n * Vector3.Dot(follow.Forward, n);
        if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.Cross(n, Vector3.UnitX);
        Transform.SetPositionAndRotation(hit.Point + n * 0.04f, Quat.LookRotation(Vector3.Normalize(fwd), n));
        float spread = 1f + height * 0.25f;
        // A child of its body: the world size goes through the parent's scale.
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(size.Y * spread / MathF.Max(parentScale.X, 1e-3f), 1f, size.X * spread / MathF.Max(parentScale.Z, 1e-3f));
        material!.Color = new Color(0, 0, 0, darkness * Mathf.Clamp01(1f - height / 8f));
    }

    private static Texture2D MakeTexture()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "BlobShadow") { Repeat = false };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            // Dark over most of the patch, fading out toward its rim.
            float a = Mathf.Clamp01((1f - (dx * dx + dy * dy)) * 1.6f);
            t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
        }
        t.Apply();
        return t;
    }
}
