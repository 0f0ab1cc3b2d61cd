namespace Throttle.Engine.Physics;

/// <summary>Two colliders, ordered by their ids so that (a, b) and (b, a) are the same pair.</summary>
internal readonly record struct ColliderPair
{
    public ColliderPair(Collider a, Collider b)
    {
        if (a.Id <= b.Id)
        {
            A = a;
            B = b;
        }
        else
        {
            A = b;
            B = a;
        }
    }

    public Collider A { get; }
    public Collider B { get; }

    public bool Has(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
}
