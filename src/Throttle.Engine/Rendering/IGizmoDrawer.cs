namespace Throttle.Engine.Rendering;

/// <summary>A component that draws editing aids. Called each frame only while the overlay is on.</summary>
public interface IGizmoDrawer
{
    void OnDrawGizmos();
}
