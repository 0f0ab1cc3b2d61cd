/*
 * Supports loops that call behaviours each frame or step. BehaviourInfo finds by reflection which
 * callbacks a type overrides, and BehaviourList keeps behaviours in numbered slots. Add returns
 * the slot, Remove empties it without moving the others, and Compact closes the gaps in order and
 * reports moved items through setSlot, so stored slot numbers can follow.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Throttle.Engine.Core;

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourInfo> Cache = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasPreCull, HasPreRender, HasQuit;
    public bool HasCollisionStay, HasTriggerStay;

    /// <summary>
    /// Looks on the instance first, then in the cache shared by type, so reflection is not repeated
    /// for each object.
    /// </summary>
    public static BehaviourInfo Of(Behaviour b) => b.InfoCache ??= Cache.GetOrAdd(b.GetType(), Build);

    private static BehaviourInfo Build(Type t) => new()
    {
        HasUpdate = Overrides(t, nameof(Behaviour.Update)),
        HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
        HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
        HasPreCull = Overrides(t, nameof(Behaviour.OnPreCull)),
        HasPreRender = Overrides(t, nameof(Behaviour.OnPreRender)),
        HasQuit = Overrides(t, nameof(Behaviour.OnApplicationQuit)),
        HasCollisionStay = Overrides(t, nameof(Behaviour.OnCollisionStay), typeof(Physics.Collision)),
        HasTriggerStay = Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Physics.Collider)),
    };

    private static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            null, parameters, null);
        // For an override the base definition belongs to Behaviour while the method found belongs
        // to a subclass. Without an override both are Behaviour. An override inherited from a
        // class in between counts too.
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}

/// <summary>A list that tolerates removal while it is being walked: slots are cleared and compacted later.</summary>
internal sealed class BehaviourList
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private bool holes;

    /// <summary>
    /// Includes emptied slots until Compact runs, so whoever walks the list must skip nulls.
    /// </summary>
    public int Count => count;

    public Behaviour? this[int i] => items[i];

    public int Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = b;
        return count++;
    }

    public void Remove(int slot)
    {
        // A slot of -1, the value behaviours start with, is ignored.
        if (slot < 0 || slot >= count) return;
        items[slot] = null;
        holes = true;
    }

    /// <summary>Closes the gaps; setSlot records each survivor's new index.</summary>
    public void Compact(Action<Behaviour, int> setSlot)
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            // With A, null, C in the slots, A stays at 0 unreported, C moves to 1 and setSlot gets
            // (C, 1).
            if (w != r)
            {
                items[w] = b;
                setSlot(b, w);
            }
            w++;
        }
        // Drops the stale references behind the survivors, which would otherwise keep objects in
        // memory.
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }
}
