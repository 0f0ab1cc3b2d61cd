using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Bike;

namespace Throttle.Game.Flow;

/// <summary>
/// The finish gate: a trigger volume across the whole road and its verges, higher and lower than the line's
/// tape. A player's bike passing anywhere through it crosses the finish line, also beside the posts. After the
/// crossing the race is over: the rider's controls let go and the bike rolls to a halt on the run-out.
/// </summary>
public sealed class FinishGate : Behaviour
{
    /// <summary>The finish line this gate reports to.</summary>
    public finishScript? finish;

    /// <summary>Linear drag put on the bike after the line, per second: it stops within a few tens of metres.</summary>
    public float haltDrag = 1.2f;

    protected override void Start()
    {
        if (Alive(finish)) finish!.FinishCrossed += Halt;
    }

    protected override void OnDestroy()
    {
        if (Alive(finish)) finish!.FinishCrossed -= Halt;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Alive(finish) || !Alive(other)) return;
        var contact = new Collision(other, Array.Empty<ContactPoint>(), System.Numerics.Vector3.Zero);
        if (!contact.GameObject.CompareTag(FlowTags.Vehicle)) return;
        finish!.CrossedBy(contact);
    }

    private void Halt(GameObject vehicle)
    {
        var bike = vehicle.GetComponent<BikeControl>();
        if (Alive(bike)) bike!.activeControl = false;
        var body = vehicle.GetComponent<Rigidbody>();
        if (Alive(body)) body!.Drag = MathF.Max(body!.Drag, haltDrag);
    }
}
