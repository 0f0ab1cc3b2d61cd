/*
 * Records one contact change between two colliders as an immutable value; RelativeVelocity is zero
 * unless passed.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Throttle.Engine.Physics;

internal enum ContactEventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

internal readonly record struct ContactEvent(ContactEventKind Kind, Collider A, Collider B, Arbiter? Arbiter, Vector3 RelativeVelocity = default);
