using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>
/// Paper confetti on a screen's own canvas, so it bursts over the panels (the world's confetti is drawn under the
/// whole interface). Its pieces are made with the screen and reused; it runs on unscaled time.
/// </summary>
public class UiConfetti : Component
{
    public const float Seconds = 1.4f;
    /// <summary>Canvas units per second squared, downwards.</summary>
    public const float Gravity = 2200f;

    /// <summary>The pieces, children of a rectangle over the whole canvas, pinned to its top-left corner.</summary>
    public UiImage[] Pieces = [];
    public Color[] Colors = [Color.White];

    private Vector2[] velocity = [];
    private float[] spin = [], flutter = [];
    private float age = Seconds;

    public bool Playing => age < Seconds;

    protected override void OnCreate() => SizeBuffers();

    private void SizeBuffers()
    {
        if (velocity.Length == Pieces.Length) return;
        velocity = new Vector2[Pieces.Length];
        spin = new float[Pieces.Length];
        flutter = new float[Pieces.Length];
    }

    /// <summary>Bursts from <paramref name="canvasPoint"/> (canvas units, y down), up and out, then falls and fades.</summary>
    public void Burst(Vector2 canvasPoint)
    {
        if (Services.QOLM_GameOptions.LessMotion) return;
        SizeBuffers();
        var random = Scene.Random;
        for (int i = 0; i < Pieces.Length; i++)
        {
            var p = Pieces[i];
            float angle = random.Range(-2.6f, -0.54f); // upwards, fanned out
            float speed = random.Range(900f, 2000f);
            velocity[i] = new Vector2(StableMath.Cos(angle), StableMath.Sin(angle)) * speed;
            spin[i] = random.Range(-540f, 540f);
            flutter[i] = random.Range(6f, 14f);
            p.Position = canvasPoint + new Vector2(random.Range(-60f, 60f), random.Range(-40f, 40f));
            p.Rotation = random.Range(0f, 360f);
            p.Color = Colors[random.Range(0, Colors.Length)];
            p.Alpha = 1f;
            p.SceneObject.SetActive(true);
        }
        age = 0f;
    }

    protected override void OnUpdate()
    {
        if (!Playing) return;
        float dt = Clock.UnscaledDeltaTime;
        age += dt;
        bool done = !Playing;
        float k = age / Seconds;
        float alpha = 1f - k * k * k;
        for (int i = 0; i < Pieces.Length; i++)
        {
            var p = Pieces[i];
            if (done) { p.SceneObject.SetActive(false); continue; }
            // paper: air slows it, gravity pulls it down, it tumbles and flips
            velocity[i] = velocity[i] * MathF.Max(0f, 1f - 1.8f * dt) + new Vector2(0f, Gravity * dt);
            p.Position += velocity[i] * dt;
            p.Rotation += spin[i] * dt;
            p.Scale = new Vector2(StableMath.Cos(age * flutter[i] + i), 1f);
            p.Alpha = alpha;
        }
    }
}
