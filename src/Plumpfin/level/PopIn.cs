using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>Springs its object up from flat when it is shown (the checkpoint flag): a damped overshoot in 0.8 s.</summary>
public class PopIn : Component
{
    public float Duration = 0.8f;
    private Vector3 fullScale = Vector3.One;
    private float t = -1f;

    protected override void OnCreate() => fullScale = Transform.LocalScale;

    protected override void OnEnabled()
    {
        t = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (t < 0f) return;
        t += Clock.DeltaTime;
        if (t >= Duration)
        {
            t = -1f;
            Transform.LocalScale = fullScale;
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float u = t / Duration;
        // 0 → overshoot → settle at 1, with a little sideways squash while it stretches
        float s = 1f - StableMath.Exp(-7f * u) * StableMath.Cos(13f * u);
        float squash = 1f + (1f - s) * 0.3f;
        Transform.LocalScale = new Vector3(fullScale.X * squash, fullScale.Y * MathF.Max(0.02f, s), fullScale.Z);
    }
}
