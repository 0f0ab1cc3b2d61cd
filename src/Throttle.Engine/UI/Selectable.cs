using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>
/// Something the pointer works: it takes presses on its own box or on a graphic of its object.
/// </summary>
public abstract class Selectable : Graphic
{
    public bool Interactable { get; set; } = true;

    /// <summary>The other graphic on this widget's object (its face), which gives the widget its box; null when none.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            foreach (var comp in GameObject.ComponentList)
                if (comp is Graphic g && g is not Selectable && g.IsActiveAndEnabled) return g;
            return null;
        }
    }

    // With a face on the object, the face's box is the widget's box; the widget's own Size is not used.
    internal override bool TakesPointer => RaycastTarget && TargetGraphic == null;

    /// <summary>True between the press on this widget and the release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Multiplied into the colours of the widget's object while pressed or not interactable.</summary>
    public Color Tint => !Interactable ? new Color(0.6f, 0.6f, 0.6f, 0.7f) : IsPressed ? new Color(0.78f, 0.78f, 0.78f, 1f) : Color.White;

    internal void PointerDown(Vector2 screen)
    {
        IsPressed = true;
        OnPointerDown(screen);
    }

    internal void PointerDrag(Vector2 screen) => OnPointerDrag(screen);

    internal void PointerUp(Vector2 screen, bool inside)
    {
        IsPressed = false;
        OnPointerUp(screen, inside);
    }

    internal void PointerCancelled()
    {
        if (!IsPressed) return;
        IsPressed = false;
        OnPointerUp(default, inside: false);
    }

    protected virtual void OnPointerDown(Vector2 screen) { }

    protected virtual void OnPointerDrag(Vector2 screen) { }

    protected virtual void OnPointerUp(Vector2 screen, bool inside) { }

    // Disabling a widget while it is held still reports the release, so a held control never sticks.
    protected internal override void OnDisable() => PointerCancelled();
}
