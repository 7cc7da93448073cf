using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.Gameplay;

/// <summary>
/// Keeps the scene's offset to the fish: slow catch-up while the fish is in view, fast when it has left it;
/// widens the view with speed, frames the water in the finale, stands still after game over.
/// </summary>
public class CameraMovement : Component
{
    public const float FollowRateX = 4f, FollowRateY = 2f, FollowRateZ = 3f, OutOfViewRate = 15f;

    public Transform? Plumpfin;
    /// <summary>Editor lists no behaviour reads; kept for the scene.</summary>
    public List<SceneObject> parallax = new();
    public List<float> parallaxValues = new();
    public FinaleStart? Ending;

    private Vector3 pos;
    private Vector3 StartDelta;
    private Vector3 StartPos;
    private float StartFOV;
    private RigidBody? PlumpfinRB;
    private Camera? mCam;
    private bool frozen;
    private bool EndingMode;
    private float FinaleStartLerp;
    private Vector3 lerpVec;
    private bool isInit;
    private float SetNowTime;

    public bool IsFrozen => frozen;
    public bool IsEndingMode => EndingMode;

    protected override void OnStart()
    {
        if (!isInit) Init();
    }

    private void Init()
    {
        isInit = true;
        StartDelta = Plumpfin != null ? Transform.Position - Plumpfin.Position : Vector3.Zero;
        StartPos = Transform.Position;
        PlumpfinRB = Plumpfin?.SceneObject.GetComponent<RigidBody>();
        mCam = SceneObject.GetComponent<Camera>();
        StartFOV = mCam?.FieldOfView ?? 60f;
        frozen = false;
        EndingMode = false;
    }

    public void SetEndingMode(bool t, FinaleStart? fn)
    {
        if (!isInit) Init();
        EndingMode = t;
        Ending = fn;
        if (t) FinaleStartLerp = 0f;
    }

    public void Respawn()
    {
        if (!isInit) Init();
        frozen = false;
        mCam ??= SceneObject.GetComponent<Camera>();
        if (mCam != null) mCam.FieldOfView = StartFOV;
        Transform.Position = StartPos;
    }

    public void GameOver()
    {
        frozen = true;
        QOLM_Effects.Instance?.PlayEffect(EffectNames.GameEnd);
    }

    /// <summary>
    /// Where the fish is in the view (x, y from 0 to 1 across the window, origin bottom-left) and the fraction of
    /// the window height its body spans. False when there is no fish or no camera.
    /// </summary>
    public bool FishOnScreen(out Vector2 viewport, out float screenHeight)
    {
        viewport = default;
        screenHeight = 0f;
        var cam = mCam ?? SceneObject.GetComponent<Camera>();
        if (Plumpfin == null || cam == null) return false;
        var centre = Plumpfin.Position;
        var shape = Plumpfin.SceneObject.GetComponent<CircleCollider>();
        var scale = Plumpfin.LossyScale;
        float radius = (shape?.Radius ?? 0.5f) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var v = cam.WorldToViewportPoint(centre);
        viewport = new Vector2(v.X, v.Y);
        var up = cam.Transform.Up * radius;
        screenHeight = MathF.Abs(cam.WorldToViewportPoint(centre + up).Y - cam.WorldToViewportPoint(centre - up).Y);
        return true;
    }

    /// <summary>The fish's respawn notice: starts a countdown nothing reads.</summary>
    public void SetNow() => SetNowTime = 3f;

    private static float Lerp(float a, float b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);

    protected override void OnLateUpdate()
    {
        if (SetNowTime > 0) SetNowTime -= Clock.DeltaTime;
        if (Plumpfin == null || frozen) return;
        float dt = Clock.DeltaTime;
        var fish = Plumpfin.Position;
        pos = fish + StartDelta;

        if (EndingMode && Ending?.Wasserspiegel != null)
        {
            float w = Ending.Wasserspiegel.Position.Y;
            pos.Y = Lerp(pos.Y, Lerp(pos.Y, w + 5f, 0.5f), FinaleStartLerp);
            FinaleStartLerp += dt * 0.8f;
        }

        bool inView = false;
        if (mCam != null)
        {
            var v = mCam.WorldToViewportPoint(fish);
            inView = v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f;
        }
        float rx = inView ? FollowRateX : OutOfViewRate;
        float ry = inView ? FollowRateY : OutOfViewRate;
        float rz = inView ? FollowRateZ : OutOfViewRate;
        var own = Transform.Position;
        lerpVec = new Vector3(Lerp(own.X, pos.X, dt * rx), Lerp(own.Y, pos.Y, dt * ry), Lerp(own.Z, pos.Z, dt * rz));
        Transform.Position = lerpVec;

        if (mCam != null)
        {
            var vel = PlumpfinRB?.Velocity ?? Vector2.Zero;
            float target = Lerp(60f, 80f, vel.LengthSquared() / 200f);
            mCam.FieldOfView = Lerp(mCam.FieldOfView, target, dt);
        }
    }
}
