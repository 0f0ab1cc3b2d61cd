/*
 * Turns contacts and trigger overlaps in this world into the collision and trigger callbacks of
 * behaviours. OnBeginCollide and OnEndCollide count the arbiters of each collider pair and queue
 * an enter or exit when the count leaves or returns to zero, while FlushTriggers queues the same
 * for triggers by comparing two sets of overlaps. DispatchEvents then drains the shared queue and
 * follows it with stay callbacks for pairs still touching. FlushTriggers has to run before
 * DispatchEvents for a trigger change to go out in the same dispatch. Purge takes a leaving
 * collider out of the shared state.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Holds the batch being sent, so callbacks that queue or purge events change the events list
    /// and not the one being walked.
    /// </summary>
    private readonly List<ContactEvent> dispatching = new();
    private readonly List<ColliderPair> stayScratch = new();
    private readonly List<(Collider, Collider)> triggerScratch = new();

    private void OnBeginCollide(Arbiter arb)
    {
        var key = arb.Handle.Data.Key;
        if (!ShapeOwners.TryGetValue(key.Key1, out var a) || !ShapeOwners.TryGetValue(key.Key2, out var b)) return;
        // Two shapes of one collider, such as two triangles of a mesh, make no event.
        if (ReferenceEquals(a, b)) return;
        var pair = new ColliderPair(a, b);
        // One lock covers arbiters, touching and events, so that the count and the queued event
        // agree when callbacks overlap.
        lock (arbiters)
        {
            if (!arbiters.TryAdd(arb, pair)) return; // raised on both bodies of a pair
            touching.TryGetValue(pair, out int n);
            // The count is of arbiters, not contact points. A box sliding onto a second road
            // triangle goes 0, 1, 2 and queues one enter; leaving both goes 2, 1, 0 and queues one
            // exit.
            touching[pair] = n + 1;
            if (n == 0)
            {
                // Velocities now, before the solver has answered the contact: how fast the bodies met.
                var rel = VelocityOf(pair.B) - VelocityOf(pair.A);
                events.Add(new ContactEvent(ContactEventKind.CollisionEnter, pair.A, pair.B, arb, rel));
            }
        }
    }

    private void OnEndCollide(Arbiter arb)
    {
        lock (arbiters)
        {
            // The pair stored at the beginning is used, so no shape lookup is needed here. An
            // arbiter that was never recorded, or was purged, ends silently.
            if (!arbiters.Remove(arb, out var pair)) return;
            if (!touching.TryGetValue(pair, out int n)) return;
            if (n <= 1)
            {
                touching.Remove(pair);
                events.Add(new ContactEvent(ContactEventKind.CollisionExit, pair.A, pair.B, null));
            }
            else touching[pair] = n - 1;
        }
    }

    /// <summary>Forgets every contact of a collider that leaves the world (no exit is reported for it).</summary>
    private void Purge(Collider c)
    {
        // With its arbiters gone, a later OnEndCollide for this collider finds nothing and queues
        // no exit.
        List<Arbiter>? gone = null;
        foreach (var (arb, pair) in arbiters)
            if (pair.Has(c)) (gone ??= new()).Add(arb);
        if (gone != null)
            foreach (var arb in gone) arbiters.Remove(arb);
        List<ColliderPair>? pairs = null;
        foreach (var pair in touching.Keys)
            if (pair.Has(c)) (pairs ??= new()).Add(pair);
        if (pairs != null)
            foreach (var p in pairs) touching.Remove(p);
        // Both sets must lose the pair: left in Previous, it would come out of the next
        // FlushTriggers as an exit.
        triggers.Current.RemoveWhere(p => ReferenceEquals(p.Trigger, c) || ReferenceEquals(p.Other, c));
        triggers.Previous.RemoveWhere(p => ReferenceEquals(p.Trigger, c) || ReferenceEquals(p.Other, c));
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = events.Count - 1; i >= 0; i--)
            if (ReferenceEquals(events[i].A, c) || ReferenceEquals(events[i].B, c)) events.RemoveAt(i);
    }

    /// <summary>
    /// Pairs only in Current enter and pairs only in Previous exit. Afterwards Previous holds the
    /// overlaps that stay callbacks are sent for, and Current is empty, ready to collect the next
    /// ones.
    /// </summary>
    private void FlushTriggers()
    {
        var cur = triggers.Current;
        var prev = triggers.Previous;
        foreach (var p in cur)
            if (!prev.Contains(p)) events.Add(new ContactEvent(ContactEventKind.TriggerEnter, p.Trigger, p.Other, null));
        foreach (var p in prev)
        {
            if (cur.Contains(p)) continue;
            // A missing pair still counts as overlapping when the other collider's body is asleep
            // and the trigger has no awake, non-static body. A crate that falls asleep inside a
            // fixed trigger zone therefore gets no false exit; it is carried over until something
            // wakes.
            bool asleep = (p.Other.Body is { } ob && !ob.IsActive && ob.MotionType != MotionType.Static)
                          && (p.Trigger.Body is not { } tbody || !tbody.IsActive || tbody.MotionType == MotionType.Static);
            if (asleep) triggerScratch.Add(p);
            else events.Add(new ContactEvent(ContactEventKind.TriggerExit, p.Trigger, p.Other, null));
        }
        foreach (var p in triggerScratch) cur.Add(p);
        triggerScratch.Clear();
        prev.Clear();
        prev.UnionWith(cur);
        cur.Clear();
    }

    private void DispatchEvents()
    {
        var rt = system.Runtime;
        if (events.Count > 0)
        {
            dispatching.Clear();
            dispatching.AddRange(events);
            events.Clear();
            foreach (var e in dispatching)
            {
                switch (e.Kind)
                {
                    case ContactEventKind.CollisionEnter:
                    case ContactEventKind.CollisionExit:
                        SendCollision(rt, e);
                        break;
                    case ContactEventKind.TriggerEnter:
                        // Both sides are told, each with the other as argument. The last number is
                        // the kind: 0 enter, 1 stay, 2 exit.
                        SendTrigger(rt, e.A, e.B, 0);
                        SendTrigger(rt, e.B, e.A, 0);
                        break;
                    case ContactEventKind.TriggerExit:
                        SendTrigger(rt, e.A, e.B, 2);
                        SendTrigger(rt, e.B, e.A, 2);
                        break;
                }
            }
            dispatching.Clear();
        }

        if (touching.Count > 0)
        {
            // Copied first because a callback may change touching; the check in the loop below
            // then drops pairs that an earlier callback ended.
            stayScratch.Clear();
            foreach (var p in touching.Keys)
                if (WantsStay(p.A, collision: true) || WantsStay(p.B, collision: true)) stayScratch.Add(p);
            foreach (var p in stayScratch)
            {
                if (!touching.ContainsKey(p)) continue;
                // The enter kind has no effect here, since stay overrides it and also makes the
                // relative velocity be measured afresh.
                SendCollision(rt, new ContactEvent(ContactEventKind.CollisionEnter, p.A, p.B, FindArbiter(p)), stay: true);
            }
        }
        if (triggers.Previous.Count > 0)
        {
            triggerScratch.Clear();
            foreach (var p in triggers.Previous)
                if (WantsStay(p.Trigger, collision: false) || WantsStay(p.Other, collision: false)) triggerScratch.Add(p);
            foreach (var (trig, other) in triggerScratch)
            {
                SendTrigger(rt, trig, other, 1);
                SendTrigger(rt, other, trig, 1);
            }
            triggerScratch.Clear();
        }
    }

    private Arbiter? FindArbiter(ColliderPair p)
    {
        foreach (var (arb, pair) in arbiters)
            if (pair == p) return arb;
        return null;
    }

    private void SendCollision(Runtime rt, ContactEvent e, bool stay = false)
    {
        var a = e.A;
        var b = e.B;
        var contactsA = new List<ContactPoint>(1);
        var contactsB = new List<ContactPoint>(1);
        var rel = stay ? VelocityOf(b) - VelocityOf(a) : e.RelativeVelocity;
        // A pair touching over several shapes (a box across two road triangles) has several arbiters: gather all.
        var key = new ColliderPair(a, b);
        // For an exit the pair's last arbiter has already been removed, so the contact lists are
        // normally empty.
        foreach (var (arb, pair) in arbiters)
            if (pair == key) ReadContacts(arb, a, contactsA, contactsB);
        // Each side sees the other collider, and the velocity is the other's minus its own, hence
        // the sign change for B.
        var forA = new Collision(b, contactsA, rel);
        var forB = new Collision(a, contactsB, -rel);
        int kind = stay ? 1 : e.Kind == ContactEventKind.CollisionEnter ? 0 : 2;
        Send(rt, a, b => Call(b, kind, forA));
        Send(rt, b, bh => Call(bh, kind, forB));

        static void Call(Behaviour bh, int kind, Collision c)
        {
            if (kind == 0) bh.OnCollisionEnter(c);
            else if (kind == 1) bh.OnCollisionStay(c);
            else bh.OnCollisionExit(c);
        }
    }

    /// <summary>
    /// Linear velocity of the owning body, without spin; a collider with no rigid body counts as
    /// still.
    /// </summary>
    private static Vector3 VelocityOf(Collider c) => c.Owner?.Body is { } b ? JitterConvert.V(b.Velocity) : Vector3.Zero;

    private static void ReadContacts(Arbiter arb, Collider a, List<ContactPoint> forA, List<ContactPoint> forB)
    {
        ref var cd = ref arb.Handle.Data;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        // The receiver a sits on body 1 or body 2; normals are turned to point from the other side towards it.
        bool aIsBody1 = ReferenceEquals(a.Body, b1);
        var p1 = b1.Position;
        var p2 = b2.Position;
        for (int i = 0; i < 4; i++)
        {
            uint mask = i switch
            {
                0 => ContactData.MaskContact0,
                1 => ContactData.MaskContact1,
                2 => ContactData.MaskContact2,
                _ => ContactData.MaskContact3,
            };
            // An arbiter has four contact slots, and only those flagged in UsageMask hold a live
            // contact.
            if ((cd.UsageMask & mask) == 0) continue;
            ref var c = ref i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3;
            var w1 = JitterConvert.V(p1 + c.RelativePosition1);
            var w2 = JitterConvert.V(p2 + c.RelativePosition2);
            var n = JitterConvert.V(c.Normal);
            // Distance between the two surface points along the normal. Its sign is dropped below,
            // so 0.02 and -0.02 are both reported as -0.02.
            float sep = Vector3.Dot(w2 - w1, n);
            var point = (w1 + w2) * 0.5f;
            // The library's normal points from body 1 towards body 2.
            var towardsA = aIsBody1 ? -n : n;
            forA.Add(new ContactPoint(point, towardsA, -MathF.Abs(sep)));
            forB.Add(new ContactPoint(point, -towardsA, -MathF.Abs(sep)));
        }
    }

    private static void SendTrigger(Runtime rt, Collider receiver, Collider other, int kind)
    {
        Send(rt, receiver, b =>
        {
            if (kind == 0) b.OnTriggerEnter(other);
            else if (kind == 1) b.OnTriggerStay(other);
            else b.OnTriggerExit(other);
        });
    }

    /// <summary>Calls the behaviours of the collider's object and, if different, of its rigid body's object.</summary>
    private static void Send(Runtime rt, Collider c, Action<Behaviour> call)
    {
        // Checked at sending time, because an earlier callback in the same batch may have
        // destroyed the receiver.
        if (!c.IsAlive) return;
        var go = c.AttachedObject;
        if (go == null) return;
        SendTo(rt, go, call);
        var owner = c.Owner;
        if (owner != null && owner.AttachedObject is { } og && !ReferenceEquals(og, go)) SendTo(rt, og, call);
    }

    private static void SendTo(Runtime rt, GameObject go, Action<Behaviour> call)
    {
        if (!go.IsAlive) return;
        var comps = go.ComponentList;
        // Count is read again on each turn, as a callback may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            // Contact callbacks reach disabled behaviours too, so a behaviour can enable itself on a contact.
            if (comps[i] is Behaviour b && b.Awoken && b.IsAlive) rt.Lifecycle.Call(b, call);
        }
    }

    /// <summary>
    /// Looks at the same two objects that Send calls, so the two must change together. It spares
    /// gathering contacts for pairs where no behaviour handles stay.
    /// </summary>
    private static bool WantsStay(Collider c, bool collision)
    {
        if (HasStay(c.AttachedObject, collision)) return true;
        var owner = c.Owner;
        return owner != null && !ReferenceEquals(owner.AttachedObject, c.AttachedObject) && HasStay(owner.AttachedObject, collision);
    }

    private static bool HasStay(GameObject? go, bool collision)
    {
        if (go == null) return false;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            var info = BehaviourInfo.Of(b);
            if (collision ? info.HasCollisionStay : info.HasTriggerStay) return true;
        }
        return false;
    }
}
