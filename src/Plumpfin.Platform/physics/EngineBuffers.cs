using System.Reflection;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using ContactPositionConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactPositionConstraint;
using ContactVelocityConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactVelocityConstraint;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using FixtureProxy = nkast.Aether.Physics2D.Dynamics.FixtureProxy;

namespace Plumpfin.Platform.Physics;

/// <summary>
/// Grows the physics engine's internal buffers ahead, while its world is still empty, to what a level needs: the
/// broad-phase tree, its move and pair buffers, the contact pool, the island and solver arrays, the body list. The
/// engine would grow them itself, doubling, in whatever frame first needs more, and the garbage left behind is what
/// a run would otherwise collect.
/// </summary>
/// <remarks>
/// The engine has no way to ask for capacity, so this reaches into its fields (those of Aether.Physics2D 2.2.0).
/// Each buffer is laid out exactly as the engine's own growth leaves it (the tree's free nodes in ascending order),
/// so a world grown ahead hands out the same proxy ids and steps the same as one that grew on the way. A field that
/// is not found is left alone: the engine then grows it as before.
/// </remarks>
internal static class EngineBuffers
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Grows the buffers of <paramref name="world"/> for <paramref name="bodies"/> bodies (one fixture each, as
    /// plain colliders have) and <paramref name="contacts"/> contacts at once. False when the world is not empty or
    /// the engine's fields are not the expected ones (nothing, or only part, was grown then).
    /// </summary>
    public static bool Reserve(AetherWorld world, int bodies, int contacts)
    {
        if (world.BodyList.Count != 0 || world.ContactManager.ContactCount != 0 || world.ContactManager.BroadPhase.ProxyCount != 0)
            return false;
        bool ok = true;
        if (typeof(nkast.Aether.Physics2D.Dynamics.BodyCollection).GetField("_list", Any)?.GetValue(world.BodyList) is List<AetherBody> list)
            list.Capacity = Math.Max(list.Capacity, bodies);
        else ok = false;
        ok &= SetArray(world, typeof(AetherWorld), "_stack", new AetherBody[bodies]);
        // the island's arrays follow the world's body and contact count
        world.Island.Reset(bodies, contacts, 0, world.ContactManager);
        ok &= GrowSolver(world, contacts);
        ok &= FillContactPool(world, contacts);
        var broadPhase = world.ContactManager.BroadPhase;
        var bpType = typeof(nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase<FixtureProxy>);
        ok &= GrowBuffer(broadPhase, bpType, "_moveBuffer", "_moveCapacity", 2 * bodies);
        ok &= GrowBuffer(broadPhase, bpType, "_pairBuffer", "_pairCapacity", 2 * bodies);
        ok &= GrowTree(bpType.GetField("_tree", Any)?.GetValue(broadPhase), 2 * bodies);
        return ok;
    }

    /// <summary>Room in a body's fixture list for the fixtures it will get (a body outside a world, not yet given any).</summary>
    public static void ReserveFixtures(AetherBody body, int fixtures)
    {
        if (fixtures <= 0 || body.FixtureList.Count != 0) return;
        if (typeof(nkast.Aether.Physics2D.Dynamics.FixtureCollection).GetField("_list", Any)?.GetValue(body.FixtureList) is List<Fixture> list)
            list.Capacity = Math.Max(list.Capacity, fixtures);
    }

    private static bool SetArray(object owner, Type type, string field, Array value)
    {
        var f = type.GetField(field, Any);
        if (f == null || f.FieldType != value.GetType()) return false;
        if (f.GetValue(owner) is Array old && old.Length >= value.Length) return true;
        f.SetValue(owner, value);
        return true;
    }

    /// <summary>An empty buffer with its capacity beside it (the broad phase's): nothing to copy over.</summary>
    private static bool GrowBuffer(object owner, Type type, string buffer, string capacity, int length)
    {
        var cap = type.GetField(capacity, Any);
        var items = type.GetField(buffer, Any);
        if (cap == null || cap.FieldType != typeof(int) || items == null || !items.FieldType.IsArray) return false;
        if ((int)cap.GetValue(owner)! >= length) return true;
        items.SetValue(owner, Array.CreateInstance(items.FieldType.GetElementType()!, length));
        cap.SetValue(owner, length);
        return true;
    }

    private static bool GrowSolver(AetherWorld world, int contacts)
    {
        var solver = world.Island.GetType().GetField("_contactSolver", Any)?.GetValue(world.Island);
        if (solver == null) return false;
        var t = solver.GetType();
        var vf = t.GetField("_velocityConstraints", Any);
        var pf = t.GetField("_positionConstraints", Any);
        if (vf == null || pf == null) return false;
        var oldV = vf.GetValue(solver) as ContactVelocityConstraint[];
        var oldP = pf.GetValue(solver) as ContactPositionConstraint[];
        if ((oldV?.Length ?? 0) >= contacts && (oldP?.Length ?? 0) >= contacts) return true;
        // as the solver grows them: every slot holds its own constraint objects
        var v = new ContactVelocityConstraint[contacts];
        var p = new ContactPositionConstraint[contacts];
        for (int i = 0; i < contacts; i++)
        {
            v[i] = oldV != null && i < oldV.Length ? oldV[i] : new ContactVelocityConstraint();
            p[i] = oldP != null && i < oldP.Length ? oldP[i] : new ContactPositionConstraint();
        }
        vf.SetValue(solver, v);
        pf.SetValue(solver, p);
        return true;
    }

    /// <summary>Puts fresh contacts into the engine's pool, which it takes from before it makes new ones.</summary>
    private static bool FillContactPool(AetherWorld world, int contacts)
    {
        var manager = world.ContactManager;
        var poolField = manager.GetType().GetField("_contactPoolList", Any);
        var next = typeof(AContact).GetProperty("Next", Any);
        var make = typeof(AContact).GetConstructor(Any, [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)]);
        if (poolField?.GetValue(manager) is not AContact pool || next == null || make == null) return false;
        // the pool is a list through Next, ending at its head
        int have = 0;
        for (var c = (AContact?)next.GetValue(pool); c != null && c != pool; c = (AContact?)next.GetValue(c)) have++;
        for (int i = have; i < contacts; i++)
        {
            var c = (AContact)make.Invoke([null, 0, null, 0]);
            next.SetValue(c, next.GetValue(pool));
            next.SetValue(pool, c);
        }
        return true;
    }

    /// <summary>An empty tree's node array, enlarged as its own growth would: every node free, linked in ascending order.</summary>
    private static bool GrowTree(object? tree, int nodes)
    {
        if (tree == null) return false;
        var t = tree.GetType();
        var nodesF = t.GetField("_nodes", Any);
        var capF = t.GetField("_nodeCapacity", Any);
        var countF = t.GetField("_nodeCount", Any);
        var freeF = t.GetField("_freeList", Any);
        if (nodesF == null || capF == null || countF == null || freeF == null) return false;
        if ((int)countF.GetValue(tree)! != 0) return false;
        if (nodesF.GetValue(tree) is not Array old || old.Length >= nodes) return true;
        var nodeType = old.GetType().GetElementType()!;
        var parent = nodeType.GetField("Parent", Any);
        var height = nodeType.GetField("Height", Any);
        if (parent == null || height == null) return false;
        var grown = Array.CreateInstance(nodeType, nodes);
        // one boxed node, set and copied into each slot: Next is kept in Parent while a node is free
        var node = grown.GetValue(0)!;
        height.SetValue(node, -1);
        for (int i = 0; i < nodes; i++)
        {
            parent.SetValue(node, i + 1 < nodes ? i + 1 : -1);
            grown.SetValue(node, i);
        }
        nodesF.SetValue(tree, grown);
        capF.SetValue(tree, nodes);
        freeF.SetValue(tree, 0);
        return true;
    }
}
