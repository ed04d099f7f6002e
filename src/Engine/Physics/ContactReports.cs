using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Tells components what the last step found: the trigger entries and exits the tracker saw, then
/// the solid contacts Jitter began inside the step, each in the order of collider ids.
/// </summary>
internal sealed class ContactReports
{
    readonly TriggerTracker _triggers;
    // Room for the contacts of a busy step, so the first pile-up of a level grows nothing.
    readonly List<ContactEvent> _contacts = new(256);
    readonly Collision _collision = new();

    public ContactReports(TriggerTracker triggers) => _triggers = triggers;

    struct ContactEvent
    {
        public Collider A, B;
        public int IdA, IdB;
        public Vector3 Point;
        /// <summary>From A towards B.</summary>
        public Vector3 Normal;
        /// <summary>B's velocity relative to A's.</summary>
        public Vector3 RelativeVelocity;
    }

    /// <summary>
    /// Called by Jitter inside the step when two shapes start touching. Both bodies hear of it; the
    /// first body reports it, unless it is a static collider, which has no ear.
    /// </summary>
    public void OnBeginCollide(Rigidbody self, Arbiter arbiter)
    {
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        if (body1.Tag is Rigidbody first && first != self) return;
        ref var data = ref arbiter.Handle.Data;
        var shapeA = FindShape(body1, data.Key.Key1) ?? FindShape(body1, data.Key.Key2);
        var shapeB = FindShape(body2, data.Key.Key1) ?? FindShape(body2, data.Key.Key2);
        if (shapeA == null || shapeB == null) return;
        var a = shapeA.Collider;
        var b = shapeB.Collider;
        var position1 = body1.Position.ToNumerics();
        Vector3 point, normal;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = position1 + data.Contact0.RelativePosition1.ToNumerics();
            normal = data.Contact0.Normal.ToNumerics();
        }
        else
        {
            var position2 = body2.Position.ToNumerics();
            point = (position1 + position2) * 0.5f;
            var d = position2 - position1;
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        var relative = (body2.Velocity - body1.Velocity).ToNumerics();
        // The collider that entered the world first (the lower id) is A, whichever body Jitter put first.
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            normal = -normal;
            relative = -relative;
        }
        _contacts.Add(new ContactEvent
        {
            A = a, B = b, IdA = a.Id, IdB = b.Id,
            Point = point,
            Normal = normal,
            RelativeVelocity = relative,
        });
    }

    // Jitter finds contacts in an order of its own (one that may change from one process to the
    // next); reported by collider ids, the same run reports the same way. Made with the world, not
    // at the first sort in the middle of play.
    readonly Comparison<ContactEvent> _contactsByIds = static (x, y) =>
        x.IdA != y.IdA ? x.IdA.CompareTo(y.IdA) : x.IdB.CompareTo(y.IdB);

    static ColliderShape? FindShape(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return shapes[i] as ColliderShape;
        return null;
    }

    /// <summary>
    /// Reports what the last step found: trigger entries and exits, then solid contacts, to the
    /// components of both objects, and to a body's object when the collider sits on a child.
    /// Of a pair, the collider that entered the world first hears first. A collider taken out of
    /// the world meanwhile (even by an earlier report) reports nothing more.
    /// </summary>
    public void Dispatch()
    {
        var triggers = _triggers.Events;
        for (int i = 0; i < triggers.Count; i++)
        {
            var e = triggers[i];
            if (!Live(e.A, e.IdA) || !Live(e.B, e.IdB)) continue;
            DeliverTrigger(e.A, e.B, e.Enter);
            if (Live(e.A, e.IdA) && Live(e.B, e.IdB)) DeliverTrigger(e.B, e.A, e.Enter);
        }
        triggers.Clear();

        if (_contacts.Count > 1) _contacts.Sort(_contactsByIds);
        for (int i = 0; i < _contacts.Count; i++)
        {
            var e = _contacts[i];
            if (!Live(e.A, e.IdA) || !Live(e.B, e.IdB)) continue;
            _collision.Collider = e.B;
            _collision.Point = e.Point;
            _collision.Normal = -e.Normal;
            _collision.RelativeVelocity = e.RelativeVelocity;
            DeliverCollision(e.A);
            if (!Live(e.A, e.IdA) || !Live(e.B, e.IdB)) continue;
            _collision.Collider = e.A;
            _collision.Point = e.Point;
            _collision.Normal = e.Normal;
            _collision.RelativeVelocity = -e.RelativeVelocity;
            DeliverCollision(e.B);
        }
        _contacts.Clear();
    }

    static bool Live(Collider c, int id) => c.InWorld && c.Id == id;

    static void DeliverTrigger(Collider self, Collider other, bool enter)
    {
        var obj = self.GameObject;
        CallTrigger(obj, other, enter);
        if (self.Owner is { } owner && owner.GameObject != obj) CallTrigger(owner.GameObject, other, enter);
    }

    static void CallTrigger(SceneObject obj, Collider other, bool enter)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Created || !c.IsActiveAndEnabled) continue;
            if (enter) c.OnTriggerEnter(other);
            else c.OnTriggerExit(other);
        }
    }

    void DeliverCollision(Collider self)
    {
        var obj = self.GameObject;
        CallCollision(obj);
        if (self.Owner is { } owner && owner.GameObject != obj) CallCollision(owner.GameObject);
    }

    void CallCollision(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Created || !c.IsActiveAndEnabled) continue;
            c.OnCollisionEnter(_collision);
        }
    }
}
