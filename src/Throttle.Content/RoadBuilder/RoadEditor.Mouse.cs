/*
 * Turns the mouse into road edits and camera moves, and holds the picking maths both need. While
 * grab is None, UpdateMouse handles the wheel and new presses; Press or Begin then sets grab, and
 * later frames go to Drag until the button is up and Release clears the state. Update runs
 * UpdateMouse before Refresh and PlaceCamera, so picks are measured against the camera as last
 * placed, and a change made here is lofted in the same frame. Nodes and handles are picked in
 * screen pixels, while drags work on a level plane hit by the pointer's ray.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Game.Roads;
using Throttle.Splines;

namespace Throttle.Content.RoadBuilder;

public sealed partial class RoadEditor
{
    private InputState In => Runtime.Current.Input;

    private void UpdateMouse()
    {
        var mouse = In.MousePosition;
        if (grab == Grab.None)
        {
            // The wheel raises the node under the pointer, and zooms anywhere else.
            float wheel = In.PointerBlocked ? 0f : In.MouseWheel;
            if (wheel != 0f)
            {
                int hovered = PickNode(mouse);
                if (hovered >= 0)
                {
                    Selected = hovered;
                    // Only the wheel's sign counts, so a frame of scrolling moves the node by one
                    // WheelStep however far the wheel turned, and each such frame is its own undo
                    // step.
                    Raise(hovered, MathF.Sign(wheel) * WheelStep);
                }
                else distance = Math.Clamp(distance * (wheel > 0 ? 0.85f : 1.18f), 25f, 2500f);
            }
            if (In.GetMouseButtonDown(0)) Press(mouse);
            else if (In.GetMouseButtonDown(1)) Begin(View == EditorView.Orbit ? Grab.Turn : Grab.Pan, mouse);
            else if (In.GetMouseButtonDown(2)) Begin(Grab.Pan, mouse);
            return;
        }

        bool held = grab switch
        {
            Grab.Turn => In.RawMouseButton(1),
            Grab.Pan => In.RawMouseButton(1) || In.RawMouseButton(2),
            _ => In.RawMouseButton(0),
        };
        // Once set, dragging stays set until the release, so moving back to within DragPixels of
        // the press does not stop the drag.
        if (!dragging && Vector2.Distance(mouse, pressAt) >= DragPixels) dragging = true;
        if (dragging) Drag(mouse);
        // Released after Drag, so the movement of the last frame still counts.
        if (!held) Release();
    }

    private void Begin(Grab kind, Vector2 mouse)
    {
        grab = kind;
        pressAt = mouse;
        dragging = false;
    }

    /// <summary>
    /// Tries a handle, then a node, then the road, then bare ground. Handles come first because
    /// they can lie within a node's pick radius. Only the first two start a grab; inserting or
    /// appending is complete at the press.
    /// </summary>
    private void Press(Vector2 mouse)
    {
        var (kind, index) = PickHandle(mouse);
        if (kind != Grab.None)
        {
            Begin(kind, mouse);
            grabIndex = index;
            Selected = index;
            // Drag writes into Road directly, so the copy for undo must be taken before it starts.
            // It reaches the history only once the drag moves something, so a plain click leaves
            // no undo step.
            beforeDrag = Road.Clone();
            dragHeight = Road.Nodes[index].Position.Y;
            return;
        }
        int node = PickNode(mouse);
        if (node >= 0)
        {
            Begin(Grab.Node, mouse);
            grabIndex = node;
            Selected = node;
            beforeDrag = Road.Clone();
            dragHeight = Road.Nodes[node].Position.Y;
            // Keeps the node from jumping to the pointer when it was picked off centre: a node at
            // X 10 with the pointer's ground at X 9.5 keeps an offset of 0.5 throughout the drag.
            dragOffset = GroundAt(mouse, dragHeight) is { } hit ? Road.Nodes[node].Position - hit : Vector3.Zero;
            dragOffset.Y = 0f;
            return;
        }
        if (PickRoad(mouse, out int insertAt, out var onRoad, out float roll))
        {
            Insert(insertAt, onRoad, roll);
            return;
        }
        // A new node continues at the last node's height, so the pointer is projected onto that
        // level and not onto zero.
        float height = Road.Nodes.Count > 0 ? Road.Nodes[^1].Position.Y : 0f;
        if (GroundAt(mouse, height) is { } ground) Append(ground);
    }

    private void Drag(Vector2 mouse)
    {
        var delta = In.MouseDelta;
        switch (grab)
        {
            case Grab.Turn:
                yaw += delta.X * 0.3f;
                // Pitch stays between 12 and 89 degrees, short of both level and straight down.
                pitch = Math.Clamp(pitch + delta.Y * 0.2f, 12f, 89f);
                return;
            case Grab.Pan:
            {
                var a = GroundAt(mouse - delta, 0f);
                var b = GroundAt(mouse, 0f);
                // Moves the target opposite to the pointer so the land seems to stick to it: from
                // X 40 to X 43 shifts the target by −3. If either ray misses the ground, the
                // target stays put for this frame.
                if (a is { } from && b is { } to) target += new Vector3(from.X - to.X, 0, from.Z - to.Z);
                target = new Vector3(RoadLimits.Coordinate(target.X), 0, RoadLimits.Coordinate(target.Z));
                return;
            }
        }
        // Keys still act during a drag and run before the mouse, so a delete or an undo may have
        // shortened the list since the press.
        if (grabIndex < 0 || grabIndex >= Road.Nodes.Count || GroundAt(mouse, dragHeight) is not { } hit) return;
        // The first movement makes the drag one edit; what it replaces is the road as it was at the press.
        if (beforeDrag != null)
        {
            History.Record(beforeDrag);
            beforeDrag = null;
        }
        var node = Road.Nodes[grabIndex];
        if (grab == Grab.Node)
        {
            var p = hit + dragOffset;
            // Only X and Z follow the pointer; the height stays the node's own.
            Road.Nodes[grabIndex] = Safe(node with { Position = new Vector3(p.X, node.Position.Y, p.Z) });
        }
        else
        {
            bool right = grab == Grab.RightHandle;
            if (!HandleFrame(grabIndex, right, out var dir, out float reach)) return;
            // The pointer's offset is projected onto the handle's line and divided by the
            // neighbour's distance: 6 m along with a reach of 20 m gives 0.3. Behind the node it
            // is negative until Safe clamps the node.
            float c = Vector3.Dot(hit - node.Position, dir) / reach;
            // The first pull on an automatic node makes both its handles manual, so the other one
            // is given the coefficient in use and not whatever the node had stored.
            var manual = node.ManualHandles ? node : node with { ManualHandles = true, LeftHandle = FormerCoefficient, RightHandle = FormerCoefficient };
            Road.Nodes[grabIndex] = Safe(right ? manual with { RightHandle = c } : manual with { LeftHandle = c });
        }
        // This path bypasses Edit, so it must ask for the re-loft itself.
        dirty = true;
    }

    private void Release()
    {
        grab = Grab.None;
        grabIndex = -1;
        beforeDrag = null;
        dragging = false;
        // Refresh holds guard checks back during a drag, so the final shape needs one more check.
        guardsDirty = true;
    }

    /// <summary>True while a node or handle is being dragged (the road re-lofts every frame meanwhile).</summary>
    public bool IsDragging => dragging && grab is Grab.Node or Grab.LeftHandle or Grab.RightHandle;

    private float FormerCoefficient => shape?.Former.Coefficient ?? RoadLimits.DefaultHandle;

    // ---- picking ----------------------------------------------------------------------------------------

    /// <summary>The point under the pointer on the level plane at the given height, or null (looking away from it).</summary>
    public Vector3? GroundAt(Vector2 screen, float height)
    {
        if (view == null) return null;
        var ray = view.ScreenPointToRay(screen);
        // A ray almost parallel to the plane would make the division below explode.
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return null;
        // Steps along the ray to the plane: from Y 100 with direction Y −0.5, height 0 is reached
        // at t = 200.
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        // Written as a negation so that NaN is refused along with planes behind the camera.
        if (!(t > 0f) || !float.IsFinite(t)) return null;
        var p = ray.Origin + ray.Direction * t;
        return Vec3.IsFinite(p) ? p : null;
    }

    private bool OnScreen(Vector3 world, out Vector2 screen)
    {
        screen = default;
        if (view == null) return false;
        var s = view.WorldToScreenPoint(world);
        // A depth that is not positive means the point is not in front of the camera, and its X
        // and Y must not be used for picking.
        if (!(s.Z > 0f) || !float.IsFinite(s.X) || !float.IsFinite(s.Y)) return false;
        screen = new Vector2(s.X, s.Y);
        return true;
    }

    /// <summary>The node nearest the pointer within the pick distance, or −1.</summary>
    public int PickNode(Vector2 mouse)
    {
        int best = -1;
        float bd = PickPixels;
        for (int i = 0; i < Road.Nodes.Count; i++)
        {
            if (!OnScreen(Road.Nodes[i].Position, out var s)) continue;
            float d = Vector2.Distance(s, mouse);
            // The strict comparison leaves out a node at exactly PickPixels and gives a tie to the
            // lower index.
            if (d < bd)
            {
                bd = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Where a node's handle is drawn: its tangent point, when it stands off the node.</summary>
    public bool HandlePoint(int index, bool right, out Vector3 point)
    {
        point = default;
        var former = shape?.Former;
        // The former holds the nodes of the last loft while Road may have changed since, so the
        // index is checked against both lists.
        if (former == null || !shape!.Shown || index < 0 || index >= former.Nodes.Count || index >= Road.Nodes.Count) return false;
        var node = former.Nodes[index];
        point = former.Transform.TransformPoint(right ? node.RightP : node.LeftP);
        // A loop's first node shows the left handle its closing twin carries.
        if (!right && Road.Closed && index == 0) point = former.Transform.TransformPoint(former.Nodes[^1].LeftP);
        // 0.09 is 0.3 squared: a handle within 0.3 of its node is neither drawn nor picked.
        return Vector3.DistanceSquared(point, Road.Nodes[index].Position) > 0.09f;
    }

    private (Grab kind, int index) PickHandle(Vector2 mouse)
    {
        var best = (Grab.None, -1);
        // Handles get a tighter radius than nodes, 12.8 pixels against 16, since they are tried
        // first.
        float bd = PickPixels * 0.8f;
        for (int i = 0; i < Road.Nodes.Count; i++)
        {
            foreach (bool right in new[] { false, true })
            {
                if (!HandlePoint(i, right, out var p) || !OnScreen(p, out var s)) continue;
                float d = Vector2.Distance(s, mouse);
                if (d < bd)
                {
                    bd = d;
                    best = (right ? Grab.RightHandle : Grab.LeftHandle, i);
                }
            }
        }
        return best;
    }

    /// <summary>
    /// The line a handle slides on (parallel to the chord between the node's neighbours) and the distance its
    /// coefficient is measured against (the neighbour on its side); false at an open end, whose handle is fixed.
    /// </summary>
    private bool HandleFrame(int index, bool right, out Vector3 direction, out float reach)
    {
        direction = default;
        reach = 0f;
        int n = Road.Nodes.Count;
        int li = index - 1, ri = index + 1;
        if (Road.Closed)
        {
            // Wraps at the seam: with four nodes, node 0 has node 3 on its left, and node 3 has
            // node 0 on its right.
            li = (li + n) % n;
            ri %= n;
        }
        if (li < 0 || ri >= n) return false;
        Vector3 p = Road.Nodes[index].Position, l = Road.Nodes[li].Position, r = Road.Nodes[ri].Position;
        var chord = right ? r - l : l - r;
        reach = Vector3.Distance(p, right ? r : l);
        // Refuses neighbours that coincide, as on a loop of two nodes, and a neighbour on top of
        // the node. Normalizing the chord or dividing by reach in Drag would otherwise give values
        // that are not finite.
        if (chord.LengthSquared() < 1e-6f || reach < 1e-3f) return false;
        direction = Vector3.Normalize(chord);
        return true;
    }

    /// <summary>Whether the pointer is on the road; if so, where a node inserted there goes in the list and its place.</summary>
    public bool PickRoad(Vector2 mouse, out int insertAt, out Vector3 point, out float roll)
    {
        insertAt = -1;
        point = default;
        roll = 0f;
        var former = shape?.Former;
        if (former == null || Samples.Length < 2) return false;
        float best = float.MaxValue, bestT = 0f;
        int bestSample = -1;
        for (int i = 0; i + 1 < Samples.Length; i++)
        {
            if (!OnScreen(Samples[i], out var a) || !OnScreen(Samples[i + 1], out var b)) continue;
            float d = DistanceToSegment(mouse, a, b, out float along);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Samples[i + 1] - Samples[i]));
            if (!OnScreen(Samples[i] + side * (Road.Width * 0.5f), out var edge)) continue;
            // Half the road's width as seen on screen at the segment's start, but at least 6
            // pixels so a road seen from afar can still be clicked.
            float halfWidth = Math.Max(6f, Vector2.Distance(a, edge));
            if (d <= halfWidth && d < best)
            {
                best = d;
                bestSample = i;
                bestT = along;
            }
        }
        if (bestSample < 0) return false;
        point = Vector3.Lerp(Samples[bestSample], Samples[bestSample + 1], bestT);
        // The place as a fraction of the whole sampled road: with 101 samples, halfway past sample
        // 25 gives 0.255.
        float t = (bestSample + bestT) / (Samples.Length - 1);
        float local = former.GetNodeT(t, out int piece);
        // Piece k runs from node k to node k + 1; on a loop the last piece closes back to node 0.
        piece = Math.Clamp(piece, 0, Math.Max(0, Road.Nodes.Count - (Road.Closed ? 1 : 2)));
        // The new node goes right after the piece's first node. On the closing piece of a
        // five-node loop that is index 5, the end of the list, which Insert accepts.
        insertAt = piece + 1;
        var from = Road.Nodes[piece];
        var to = Road.Nodes[(piece + 1) % Road.Nodes.Count];
        // The bank is blended between the two neighbours: from 10 to 30 degrees, a quarter of the
        // way along gives 15.
        roll = from.Roll + (to.Roll - from.Roll) * Math.Clamp(local, 0f, 1f);
        return true;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the nearest point between the ends, and a segment too short to divide by
        // counts as its start. For a (0,0), b (10,0) and p (4,3), t is 0.4 and the distance 3.
        t = len > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    // ---- camera -----------------------------------------------------------------------------------------

    private void PlaceCamera()
    {
        if (view == null) return;
        Quaternion rotation;
        Vector3 position;
        if (View == EditorView.TopDown)
        {
            // Straight down, north (+z) up on screen.
            rotation = Quat.LookRotation(new Vector3(0, -1, 0), new Vector3(0, 0, 1));
            position = target + new Vector3(0, distance, 0);
        }
        else
        {
            rotation = Quat.Euler(pitch, yaw, 0);
            // Backs away from the target along the view direction, so the target stays in the
            // centre at any angle.
            position = target - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        }
        view.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Centres the view on the road.</summary>
    public void FrameRoad()
    {
        // Without nodes, min and max would keep their extreme starting values and spoil the
        // target.
        if (Road.Nodes.Count == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var n in Road.Nodes)
        {
            min = Vector3.Min(min, n.Position);
            max = Vector3.Max(max, n.Position);
        }
        target = new Vector3((min.X + max.X) * 0.5f, 0, (min.Z + max.Z) * 0.5f);
        float span = Math.Max(max.X - min.X, max.Z - min.Z);
        // Leaves a margin around the longer side: a span of 200 gives 260, and a single node gets
        // the minimum of 60. The camera itself moves at the next PlaceCamera.
        distance = Math.Clamp(span * 1.1f + 40f, 60f, 2500f);
    }
}
