/*
 * Assembles the player's fish and its ghost from primitive shapes. Build makes the physics body,
 * the puff tween and the component that drives them, while BuildGhost makes a pale copy without
 * physics. Both go through Looks, which calls Body twice for a small and a puffed look, so a
 * change to the shapes reaches the fish and the ghost alike. Both looks always exist, and the
 * puffed one starts inactive.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Tweening;

namespace Plumpfin.SceneSetup;

/// <summary>The player fish: body, collider and its two looks built from primitives (unit radius 0.5 before scale).</summary>
public static class FishBuilder
{
    private static readonly Color Skin = Color.Hex("#FFB13B"), Belly = Color.Hex("#FFE7A8"), Fin = Color.Hex("#FF8A3D");
    private static readonly Color Eye = Color.Hex("#FFFFFF"), Pupil = Color.Hex("#141018"), Cheek = Color.Hex("#FF8FA3"), Spike = Color.Hex("#FFD27A");

    public static SimplePufferflsh Build(Scene scene, Vector3 position)
    {
        var fish = scene.CreateObject("Plumpfin", position);
        fish.Tag = Tags.Plumpfin;
        // The scale applies to the collider as well: its radius of 0.5 becomes 0.5 * SmallScale in
        // the world.
        fish.Transform.LocalScale = new Vector3(SimplePufferflsh.SmallScale);
        var rb = fish.AddComponent<RigidBody>();
        rb.Mass = 1f;
        // A bullet body is swept along its path, so a fast fish doesn't skip through thin
        // colliders between two steps.
        rb.IsBullet = true;
        rb.AngularDamping = 0.4f;
        var col = fish.AddComponent<CircleCollider>();
        col.Radius = 0.5f;
        col.Friction = 0.5f;
        col.Restitution = 0.25f;

        // the puff animation: an overshooting pop, so the fish visibly "boings"
        var grow = fish.AddComponent<TweenAnimation>();
        // The value climbs from 0 to 1.12 at 55% of the time, dips to 0.97 at 80% and settles at
        // exactly 1. The last key must stay at 1, or the puff would end off its target size.
        grow.Curve = new Curve(new Curve.Key(0f, 0f, 0f, 3.2f), new Curve.Key(0.55f, 1.12f, 0f, 0f), new Curve.Key(0.8f, 0.97f, 0f, 0f), new Curve.Key(1f, 1f, 0f, 0f));

        Looks(scene, fish.Transform, out var small, out var big);
        var puffer = fish.AddComponent<SimplePufferflsh>();
        puffer.SmallFish = small;
        puffer.BigFish = big;
        puffer.grow = grow;
        return puffer;
    }

    /// <summary>How much of the ghost shows: enough to follow, not enough to mistake it for the fish.</summary>
    public const float GhostOpacity = 0.4f;

    /// <summary>The fish's two looks without body or collider, see-through and a little paler.</summary>
    public static GhostFish BuildGhost(Scene scene)
    {
        var ghost = scene.CreateObject("GhostFish");
        ghost.Transform.LocalScale = new Vector3(SimplePufferflsh.SmallScale);
        // Has to come before the recolouring below, which works on the renderers created here.
        Looks(scene, ghost.Transform, out var small, out var big);
        var meshes = new List<MeshRenderer>();
        ghost.GetComponentsInChildren(meshes);
        foreach (var mesh in meshes)
        {
            mesh.Transparent = true;
            // Each colour moves 35% of the way to white: the skin's blue goes from 59 to about
            // 128. The alpha is set last, so the blend can't alter GhostOpacity.
            mesh.Color = Color.Lerp(mesh.Color, Color.White, 0.35f).WithAlpha(GhostOpacity);
        }
        var look = ghost.AddComponent<GhostFish>();
        look.SmallFish = small;
        look.BigFish = big;
        return look;
    }

    /// <summary>The small look, shown, and the puffed one, hidden, under <paramref name="fish"/>.</summary>
    private static void Looks(Scene scene, Transform fish, out SceneObject small, out SceneObject big)
    {
        small = scene.CreateObject("SmallFish", fish);
        small.AddComponent<UprightLook>();
        Body(scene, small.Transform, false);
        big = scene.CreateObject("BigFish", fish);
        big.AddComponent<UprightLook>();
        Body(scene, big.Transform, true);
        // Matches the small scale both callers start with; the component that receives the two
        // looks does the switching later.
        big.SetActive(false);
    }

    /// <summary>
    /// Both looks share the parts down to the tail; puffed only alters the body, eye and mouth
    /// sizes there, then adds cheeks and spikes.
    /// </summary>
    private static void Body(Scene scene, Transform look, bool puffed)
    {
        float r = 0.5f;
        Shapes.Visual(scene, look, "Body", Primitive.Sphere, Vector3.Zero, new Vector3(puffed ? 1.04f : 1f), Skin);
        Shapes.Visual(scene, look, "Belly", Primitive.Sphere, new Vector3(0.04f, -0.16f, -0.12f), new Vector3(0.78f, 0.6f, 0.8f), Belly);
        // the fish faces right, towards where the level goes; the face turns to the camera (-z)
        float eyeSize = puffed ? 0.34f : 0.28f;
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? 0.08f : 0.3f;
            var eye = Shapes.Visual(scene, look, "Eye", Primitive.Sphere, new Vector3(x, 0.12f, -0.36f), new Vector3(eyeSize), Eye);
            float pupil = eyeSize * (puffed ? 0.5f : 0.58f);
            // Offsets are fractions of the eye's size, so pupil and glint keep their place when
            // the eyes grow.
            Shapes.Visual(scene, eye.Transform, "Pupil", Primitive.Sphere, new Vector3(eyeSize * 0.12f, 0f, -eyeSize * 0.3f), new Vector3(pupil), Pupil);
            Shapes.Visual(scene, eye.Transform, "Glint", Primitive.Sphere, new Vector3(eyeSize * 0.2f, eyeSize * 0.16f, -eyeSize * 0.5f), new Vector3(eyeSize * 0.2f), Eye).GetComponent<MeshRenderer>()!.Emission = 1f;
        }
        Shapes.Visual(scene, look, "Mouth", Primitive.Sphere, new Vector3(0.42f, -0.08f, -0.2f), puffed ? new Vector3(0.12f, 0.12f, 0.12f) : new Vector3(0.1f, 0.06f, 0.1f), Color.Hex("#C2410C"));
        Shapes.Visual(scene, look, "Fin", Primitive.Sphere, new Vector3(-0.02f, -0.08f, -0.44f), new Vector3(0.26f, 0.14f, 0.08f), Fin, -25f);
        Shapes.Visual(scene, look, "FinTop", Primitive.Cone, new Vector3(-0.12f, r * 0.95f, 0f), new Vector3(0.22f, 0.24f, 0.08f), Fin, 20f);
        // A cone stands along +y, so the quarter turn lays it backwards, away from the mouth at
        // +x.
        Shapes.Visual(scene, look, "Tail", Primitive.Cone, new Vector3(-r * 1.08f, 0f, 0f), new Vector3(0.42f, 0.34f, 0.12f), Fin, 90f);
        if (!puffed) return;
        for (int i = 0; i < 2; i++)
            Shapes.Visual(scene, look, "Cheek", Primitive.Sphere, new Vector3(i == 0 ? 0.02f : 0.36f, -0.06f, -0.34f), new Vector3(0.16f, 0.1f, 0.06f), Cheek);
        const int spikes = 14;
        for (int i = 0; i < spikes; i++)
        {
            // Fourteen spikes stand about 25.7 degrees apart. The 0.2 radian shift keeps them off
            // the fish's axis: the nearest to the tail are at 2.89 and 3.34, on either side of pi.
            float a = i * MathF.Tau / spikes + 0.2f;
            var dir = new Vector3(StableMath.Cos(a), StableMath.Sin(a), 0f);
            // A distance of 0.525 puts the spikes just beyond the puffed body's radius of 0.52.
            var s = Shapes.Visual(scene, look, "Spike", Primitive.Cone, dir * (r * 1.05f), new Vector3(0.09f, 0.17f, 0.09f), Spike);
            // cones stand along +y; turn each to point outward
            s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a - MathF.PI / 2f);
        }
    }
}
