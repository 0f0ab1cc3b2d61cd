using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Something the cameras draw: it has a world box for culling and a material. Renderers share their
/// material until <see cref="Material"/> is read, which gives this renderer its own copy.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? shared;
    private bool ownsMaterial;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the first read replaces a shared one with a copy.</summary>
    public Material Material
    {
        get
        {
            if (shared == null)
            {
                shared = new Material(DefaultMaterialName);
                ownsMaterial = true;
            }
            else if (!ownsMaterial)
            {
                shared = new Material(shared) { Name = shared.Name + " (Instance)" };
                ownsMaterial = true;
            }
            return shared;
        }
        set
        {
            shared = value;
            ownsMaterial = true;
        }
    }

    protected virtual string DefaultMaterialName => "Default";

    /// <summary>Beyond this distance from the camera (to the nearest side of its box) it is not drawn; 0: no limit.</summary>
    public float MaxDistance { get; set; }

    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    internal abstract bool HasSomethingToDraw { get; }

    /// <summary>Drawn in the blended pass even with an opaque material (particles, text).</summary>
    internal virtual bool AlwaysBlended => false;

    protected internal sealed override void OnEnable()
    {
        Runtime.Current.Get<RenderWorld>().Renderers.Add(this);
        OnRendererEnabled();
    }

    protected internal sealed override void OnDisable()
    {
        Runtime.Current.Get<RenderWorld>().Renderers.Remove(this);
        OnRendererDisabled();
    }

    protected virtual void OnRendererEnabled() { }

    protected virtual void OnRendererDisabled() { }

    /// <summary>A local box carried into world space (the box around the transformed corners).</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}
