using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Manifold = nkast.Aether.Physics2D.Collision.Manifold;

namespace Plumpfin.Platform.Physics;

/// <summary>
/// Turns the engine's touching contacts into component calls: records them after each (part of a) step, forgets
/// those that parted, then calls both sides (begin or stay, enter or stay) once the step is over.
/// </summary>
internal sealed class ContactDispatch
{
    private const int RecordsAhead = 64;

    /// <summary>Two colliders touching (or overlapping, for a trigger) in the current step. Pooled.</summary>
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public int IdA, IdB;
        public bool Trigger;
        public bool IsNew;
        public int Seen = -1;
        public int PointCount;
        /// <summary>From A towards B.</summary>
        public Vector2 Normal;
        public Vector2 P0, P1;

        public bool Live => A.Id == IdA && B.Id == IdB;
    }

    // sized up front so the first touches and partings of a run do not grow them
    private readonly Dictionary<long, Pair> pairs = new(64);
    private readonly List<Pair> active = new(64);
    private readonly Stack<Pair> recordPool = new(64);
    private readonly List<long> stale = new(64);
    private readonly Contact contactView = new();

    public ContactDispatch(AetherWorld world)
    {
        // registered once: triggers are solid fixtures whose contacts never push (see DisableTriggerContact)
        world.ContactManager.PreSolve = DisableTriggerContact;
        // the records too: a run's first touches take them instead of making them
        for (int i = 0; i < RecordsAhead; i++) recordPool.Push(new Pair());
    }

    public void Reserve(int contacts)
    {
        pairs.EnsureCapacity(contacts);
        active.Capacity = Math.Max(active.Capacity, contacts);
        stale.Capacity = Math.Max(stale.Capacity, contacts);
        recordPool.EnsureCapacity(contacts);
        for (int i = recordPool.Count; i < contacts; i++) recordPool.Push(new Pair());
    }

    public void Clear()
    {
        pairs.Clear();
        active.Clear();
        recordPool.Clear();
    }

    /// <summary>
    /// Triggers are ordinary fixtures (the engine's sensor test makes garbage every step) whose contacts are switched
    /// off before they are solved: they report touching but never push.
    /// </summary>
    private static void DisableTriggerContact(AContact contact, ref Manifold oldManifold)
    {
        if ((contact.FixtureA.Tag is Collider a && a.BuiltTrigger) || (contact.FixtureB.Tag is Collider b && b.BuiltTrigger))
            contact.Enabled = false;
    }

    private static long KeyOf(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Records the touching contacts after a (part of a) step. Only records: no component code runs here.</summary>
    public void Gather(AetherWorld world, int stepIndex)
    {
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is not Collider ca || c.FixtureB.Tag is not Collider cb) continue;
            if (ca.Id == 0 || cb.Id == 0) continue;
            long key = KeyOf(ca.Id, cb.Id);
            if (!pairs.TryGetValue(key, out var rec))
            {
                rec = recordPool.Count > 0 ? recordPool.Pop() : new Pair();
                rec.IsNew = true;
                pairs.Add(key, rec);
            }
            rec.A = ca;
            rec.B = cb;
            rec.IdA = ca.Id;
            rec.IdB = cb.Id;
            rec.Trigger = ca.BuiltTrigger || cb.BuiltTrigger;
            if (rec.Seen != stepIndex)
            {
                rec.Seen = stepIndex;
                active.Add(rec);
            }
            if (rec.Trigger) { rec.PointCount = 0; continue; }
            c.GetWorldManifold(out var n, out var pts);
            rec.PointCount = Math.Min(2, c.Manifold.PointCount);
            rec.Normal = PlaneMath.ToNumerics(n);
            rec.P0 = PlaneMath.ToNumerics(pts[0]);
            rec.P1 = PlaneMath.ToNumerics(pts[1]);
        }
    }

    /// <summary>Forgets pairs that did not touch in this step; they begin anew when they touch again.</summary>
    public void Prune(int stepIndex)
    {
        stale.Clear();
        foreach (var kv in pairs)
            if (kv.Value.Seen != stepIndex) stale.Add(kv.Key);
        for (int i = 0; i < stale.Count; i++)
        {
            var rec = pairs[stale[i]];
            pairs.Remove(stale[i]);
            rec.A = null!;
            rec.B = null!;
            rec.Seen = -1;
            recordPool.Push(rec);
        }
    }

    /// <summary>
    /// Calls the components of both sides: begin/enter in the first step of a touch, stay/stay in the steps after.
    /// Handlers may deactivate, destroy, push or create things; a pair whose collider left the world is not delivered further.
    /// </summary>
    public void Deliver()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var rec = active[i];
            bool first = rec.IsNew;
            rec.IsNew = false;
            if (rec.Trigger)
            {
                SendTrigger(rec, rec.A, rec.B, first);
                SendTrigger(rec, rec.B, rec.A, first);
            }
            else
            {
                SendContact(rec, rec.A, rec.B, -rec.Normal, first);
                SendContact(rec, rec.B, rec.A, rec.Normal, first);
            }
        }
        active.Clear();
    }

    private static Vector2 VelocityBefore(Collider c) => c.Owner?.PreStepVelocity ?? Vector2.Zero;

    private void SendContact(Pair rec, Collider self, Collider other, Vector2 normal, bool first)
    {
        if (!rec.Live) return;
        var view = contactView;
        view.Collider = self;
        view.Other = other;
        view.Normal = normal;
        view.PointCount = rec.PointCount;
        view.SetPoint(0, new ContactPoint(rec.P0, normal));
        view.SetPoint(1, new ContactPoint(rec.P1, normal));
        view.RelativeVelocity = VelocityBefore(other) - VelocityBefore(self);
        var obj = self.SceneObject;
        Dispatch(rec, obj, view, null, first);
        var bodyObj = self.Owner?.SceneObject;
        if (bodyObj != null && bodyObj != obj) Dispatch(rec, bodyObj, view, null, first);
    }

    private void SendTrigger(Pair rec, Collider self, Collider other, bool first)
    {
        if (!rec.Live) return;
        var obj = self.SceneObject;
        Dispatch(rec, obj, null, other, first);
        var bodyObj = self.Owner?.SceneObject;
        if (bodyObj != null && bodyObj != obj) Dispatch(rec, bodyObj, null, other, first);
    }

    private static void Dispatch(Pair rec, SceneObject obj, Contact? contact, Collider? triggerOther, bool first)
    {
        var list = obj.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (!rec.Live) return;
            var comp = list[i];
            if (!comp.Runs) continue;
            if (!comp.Started)
            {
                // an object made since the last frame step meets things before its first frame: its handlers can
                // count on OnStart having run, as they would on any later step
                comp.Started = true;
                comp.OnStart();
                if (!comp.Runs) continue;
                if (!rec.Live) return;
            }
            if (contact != null)
            {
                if (first) comp.OnContactBegin(contact);
                else comp.OnContactStay(contact);
            }
            else if (first) comp.OnTriggerEnter(triggerOther!);
            else comp.OnTriggerStay(triggerOther!);
        }
    }
}
