/*
 * Turns live particles into textured quads queued in rlgl's batch. Draw copies the camera's axes
 * into fields, then goes over the emitters once for alpha blending and once for additive.
 * DrawGroup picks those of one look, so a group binds its texture once, and passes each particle
 * to Billboard, Streak, Paper or Splinter. These work out corners in world space from the camera
 * fields, so Draw must set them first, and Quad emits the result. The constructor makes textures
 * and so needs an open graphics context.
 */
using System.Numerics;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Raylib_cs;
using PColor = Plumpfin.Platform.Color;

namespace Plumpfin.Desktop;

/// <summary>
/// Draws the scene's particles inside the 3D pass, after the solids: camera-facing soft glows, rings and stars,
/// streaks for sparks, tumbling paper quads for confetti and glinting triangles for glass. Covering particles
/// first, then the glowing (additive) ones; depth-tested against the level but writing no depth.
/// Owns its small generated textures. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private const int TexSize = 64;
    private readonly Texture2D soft, ring, star;
    /// <summary>
    /// Raylib's own default texture, for looks coloured by their vertices alone; it is not ours, so
    /// Dispose leaves it.
    /// </summary>
    private readonly uint white;
    private bool disposed;

    // this frame's camera basis in world space
    private Vector3 camPos, camRight, camUp, camForward;

    public ParticleDrawer()
    {
        // Smoothstep of the distance to the rim: 1 at the centre, 0.5 at r = 0.5, and 0 from r =
        // 1, so the quad's corners stay invisible.
        soft = MakeTexture(static (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float a = MathF.Max(0f, 1f - r);
            return a * a * (3f - 2f * a);
        });
        ring = MakeTexture(static (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            // The band peaks at radius 0.78 and fades out at 0.62 and 0.94, inside the texture's
            // edge.
            float d = MathF.Abs(r - 0.78f) / 0.16f;
            return MathF.Max(0f, 1f - d * d);
        });
        star = MakeTexture(static (x, y) =>
        {
            // a five-pointed star: the edge radius swings between inner and outer with the angle
            float r = MathF.Sqrt(x * x + y * y);
            // The swapped arguments measure the angle from +y, the image's bottom. The top is at
            // pi, 2.5 steps of a fifth turn, so k is 0 there and a point faces up.
            float ang = MathF.Atan2(x, y);
            float k = MathF.Abs(((ang / (2f * MathF.PI / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f; // 0 at a point, 1 between
            float edge = 0.95f - 0.55f * k;
            float body = Math.Clamp((edge - r) / 0.06f, 0f, 1f);
            float glow = MathF.Max(0f, 1f - r) * 0.25f;
            return MathF.Max(body, glow);
        });
        white = Rlgl.GetTextureIdDefault();
    }

    /// <summary>
    /// Samples the function at texel centres over -1..1. The colour is plain white and the shape
    /// lies in alpha, so the vertex colour tints it.
    /// </summary>
    private static Texture2D MakeTexture(Func<float, float, float> alpha)
    {
        var pixels = new byte[TexSize * TexSize * 4];
        for (int j = 0; j < TexSize; j++)
            for (int i = 0; i < TexSize; i++)
            {
                float x = (i + 0.5f) / TexSize * 2f - 1f, y = (j + 0.5f) / TexSize * 2f - 1f;
                int o = (j * TexSize + i) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(Math.Clamp(alpha(x, y), 0f, 1f) * 255f);
            }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = TexSize, Height = TexSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The pixels are managed memory, pinned only inside this block, so a native copy is
            // passed on.
            return TextDrawer.LoadMipmapped(Raylib.ImageCopy(image));
        }
    }

    /// <summary>Call between BeginMode3D and EndMode3D, after the solids.</summary>
    public void Draw(Scene scene, Camera cam)
    {
        var emitters = scene.Particles.Emitters;
        if (emitters.Count == 0) return;
        var t = cam.Transform;
        camPos = t.Position;
        camRight = t.Right;
        camUp = t.Up;
        camForward = t.Forward;

        // Flushes the solids still queued; otherwise they would be drawn under the depth and
        // culling state set next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Paper and splinters turn their backs to the camera, and culling would hide them.
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawGroup(emitters, additive, ParticleLook.Soft, soft.Id);
            DrawGroup(emitters, additive, ParticleLook.Spark, soft.Id);
            DrawGroup(emitters, additive, ParticleLook.Ring, ring.Id);
            DrawGroup(emitters, additive, ParticleLook.Star, star.Id);
            DrawGroup(emitters, additive, ParticleLook.Confetti, white);
            DrawGroup(emitters, additive, ParticleLook.Shard, white);
            // Leaving additive mode flushes the queued quads, so depth writes and culling may only
            // be restored after the loop.
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// State is touched only once a matching emitter with live particles turns up. Nothing is
    /// sorted by distance: quads go out in emitter order, then array order.
    /// </summary>
    private void DrawGroup(IReadOnlyList<ParticleEmitter> emitters, bool additive, ParticleLook look, uint texture)
    {
        bool begun = false;
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            if (em.Additive != additive || em.Look != look || em.AliveCount == 0) continue;
            if (!begun)
            {
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            var toWorld = em.SimulationToWorld;
            bool local = em.Space == SimulationSpace.Local;
            float scale = em.DrawScale;
            var ps = em.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                // An alpha of 0.004 is about one step of the 0..255 byte.
                if (p.Color.A <= 0.004f || p.Size <= 0f) continue;
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                float size = p.Size * scale;
                // Makes room for a whole quad before its first vertex, flushing a full batch.
                Rlgl.CheckRenderBatchLimit(4);
                switch (look)
                {
                    case ParticleLook.Spark:
                        // A velocity is a direction, so the emitter's translation must not be
                        // added.
                        var vel = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                        Streak(pos, vel, size, p.Color);
                        break;
                    case ParticleLook.Confetti:
                        Paper(pos, p, size);
                        break;
                    case ParticleLook.Shard:
                        Splinter(pos, p, size);
                        break;
                    default:
                        Billboard(pos, size * 0.5f, p.Angle, p.Color);
                        break;
                }
            }
        }
        if (begun)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void Billboard(Vector3 c, float half, float angleDeg, PColor color)
    {
        float a = angleDeg * (MathF.PI / 180f);
        float cs = MathF.Cos(a) * half, sn = MathF.Sin(a) * half;
        // Both axes turn together in the camera's plane; at 90 degrees r points along camUp and u
        // along -camRight.
        var r = camRight * cs + camUp * sn;
        var u = camUp * cs - camRight * sn;
        Quad(c - r - u, c + r - u, c + r + u, c - r + u, color);
    }

    // a spark: a glow stretched back along its motion, seen side-on
    private void Streak(Vector3 head, Vector3 velocity, float width, PColor color)
    {
        // Drops the motion towards or away from the camera, which cannot show as length on a flat
        // streak.
        var along = velocity - Vector3.Dot(velocity, camForward) * camForward;
        float speed = along.Length();
        // Seen end-on there is no direction to divide out, so a round glow stands in.
        if (speed < 1e-4f)
        {
            Billboard(head, width, 0f, color);
            return;
        }
        var d = along / speed;
        // Width 0.1 at speed 10 gives a tail of 0.2 + 0.45 = 0.65.
        float length = width * 2f + speed * 0.045f;
        var side = Vector3.Normalize(Vector3.Cross(d, camForward)) * (width * 0.5f);
        var tail = head - d * length;
        var tip = head + d * (width * 0.5f);
        Quad(tail - side, tip - side, tip + side, tail + side, color);
    }

    // confetti: a paper rectangle tumbling about its own axis, brighter when it faces the camera
    private void Paper(Vector3 c, in Particle p, float size)
    {
        var q = Quaternion.CreateFromAxisAngle(p.Axis, p.Angle * (MathF.PI / 180f));
        var a = Vector3.Transform(Vector3.UnitX, q) * (size * 0.5f);
        var b = Vector3.Transform(Vector3.UnitY, q) * (size * 0.32f);
        var n = Vector3.Transform(Vector3.UnitZ, q);
        // The absolute value lights both sides alike, from 0.72 edge-on to 1 face-on.
        float facing = MathF.Abs(Vector3.Dot(n, camForward));
        var col = p.Color.Scaled(0.72f + 0.28f * facing);
        Quad(c - a - b, c + a - b, c + a + b, c - a + b, col);
    }

    // glass: a thin triangle that flashes as it turns towards the camera
    private void Splinter(Vector3 c, in Particle p, float size)
    {
        var q = Quaternion.CreateFromAxisAngle(p.Axis, p.Angle * (MathF.PI / 180f));
        // The seed varies the outline between splinters; 0.5 gives k = 1.
        float k = 0.7f + 0.6f * p.Seed;
        var v0 = Vector3.Transform(new Vector3(0f, 0.6f * k, 0f), q) * size;
        var v1 = Vector3.Transform(new Vector3(-0.3f, -0.4f, 0f), q) * size;
        var v2 = Vector3.Transform(new Vector3(0.4f * k, -0.25f, 0f), q) * size;
        var n = Vector3.Transform(Vector3.UnitZ, q);
        float facing = MathF.Abs(Vector3.Dot(n, camForward));
        // The fourth power keeps the flash brief: at 45 degrees it is already down to 0.25.
        float glint = facing * facing * facing * facing;
        var col = p.Color;
        col = new PColor(MathF.Min(1f, col.R * 0.7f + glint * 0.6f), MathF.Min(1f, col.G * 0.7f + glint * 0.6f),
            MathF.Min(1f, col.B * 0.75f + glint * 0.6f), col.A * (0.55f + 0.45f * glint));
        // Repeating the last corner collapses the quad's second triangle, so a triangle fits the
        // quad batch.
        Quad(c + v0, c + v1, c + v2, c + v2, col);
    }

    // our world is left-handed (z into the screen), Raylib's right-handed: z is mirrored on the way out
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, PColor color)
    {
        // Corners must run round the outline, starting with the bottom edge: v is 1 there because
        // the image's first row is its top.
        Rlgl.Color4ub(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(a.X, a.Y, -a.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(b.X, b.Y, -b.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X, c.Y, -c.Z);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(d.X, d.Y, -d.Z);
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step: 0.5 becomes 128.
    /// </summary>
    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadTexture(soft);
        Raylib.UnloadTexture(ring);
        Raylib.UnloadTexture(star);
    }
}
