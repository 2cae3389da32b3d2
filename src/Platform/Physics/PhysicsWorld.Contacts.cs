using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GulpCity.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- contacts

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Runs inside World.Step: only records. Both bodies of a pair raise it; the touching set keeps one.</summary>
    void OnBegin(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        ArbiterKey key = cd.Key;
        if (!byShape.TryGetValue(key.Key1, out var e1) || !byShape.TryGetValue(key.Key2, out var e2)) return;
        long k = PairKey(e1.Id, e2.Id);
        var (a, b) = e1.Id < e2.Id ? (e1, e2) : (e2, e1);
        bool known = touching.ContainsKey(k);
        // Known: the second body's raise, or a collider that moved to a new body while touching.
        touching[k] = new TouchPair(a, b, key.Key1, key.Key2);
        if (known) return;
        ContactsBegun++;

        ref ContactData.Contact c = ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
            else if ((cd.UsageMask & ContactData.MaskContact3) != 0) c = ref cd.Contact3;
        }
        JVector point = arb.Body1.Position + c.RelativePosition1;
        JVector n = c.Normal; // from Body1 (the shape Key1) toward Body2
        Vector3 normalA = a == e1 ? -(Vector3)n : n;
        if (!float.IsFinite(normalA.X) || normalA == Vector3.Zero)
        {
            Vector3 d = (Vector3)a.Shape!.RigidBody!.Position - (Vector3)b.Shape!.RigidBody!.Position;
            normalA = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        pendingContacts.Add(new PendingContact(k, a, b, point, normalA));
    }

    void OnEnd(Arbiter arb)
    {
        ArbiterKey key = arb.Handle.Data.Key;
        if (byShape.TryGetValue(key.Key1, out var e1) && byShape.TryGetValue(key.Key2, out var e2))
            touching.Remove(PairKey(e1.Id, e2.Id));
    }

    /// <summary>Drops pairs whose contact Jitter2 discarded without an end event (a body turned kinematic, a shape moved).</summary>
    void VerifyTouching()
    {
        foreach (var (k, p) in touching)
        {
            bool valid = p.A.AttachedTo is not null && p.B.AttachedTo is not null
                         && world.GetArbiter(p.ShapeLow, p.ShapeHigh, out _);
            if (!valid) touching.Remove(k);
        }
    }
}
