using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

internal enum ContactEventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

internal readonly record struct ContactEvent(ContactEventKind Kind, Collider A, Collider B, Arbiter? Arbiter, Vector3 RelativeVelocity = default);
