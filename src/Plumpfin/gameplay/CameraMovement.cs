using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.Gameplay;

/// <summary>
/// Keeps the scene's offset to the fish at rest: slow catch-up while the fish is in view, fast when it has left
/// it; widens the view with speed, frames the water in the finale, stands still after game over. On the move it
/// looks ahead: the fish slides towards the side it comes from and the camera pulls back until the view reaches
/// <see cref="LeadSeconds"/> of travel ahead of it; a puffed fish pulls it back too, so it stays whole and small
/// enough on screen not to hide what comes.
/// </summary>
public class CameraMovement : Component
{
    public const float FollowRateX = 4f, FollowRateY = 2f, FollowRateZ = 3f, OutOfViewRate = 15f;

    /// <summary>Seconds of travel the view keeps ahead of the fish's front (a little over the second a player needs).</summary>
    public float LeadSeconds = 1.4f;
    /// <summary>How far from the middle of the view the moving fish sits, against its direction (a share of the view).</summary>
    public float LeadShareX = 0.36f, LeadShareY = 0.28f;
    /// <summary>The largest share of the view's height the fish's body may span (the pull-back for a puffed fish).</summary>
    public float MaxFishShare = 0.2f;
    /// <summary>The whole fish keeps this share of the view clear of the window's edges.</summary>
    public float EdgeMargin = 0.04f;
    /// <summary>The farthest the camera pulls back, in units from the fish.</summary>
    public float MaxDistance = 60f;
    /// <summary>Where in the view's height the finale's water surface sits (a share from the bottom).</summary>
    public float SurfaceAt = 0.42f;
    /// <summary>The puff's scale tween swells past the big size before it settles.</summary>
    public float GrowOvershoot = 1.12f;

    public Transform? Plumpfin;
    /// <summary>Editor lists no behaviour reads; kept for the scene.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public List<SceneObject> parallax = new();
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public List<float> parallaxValues = new();
    public FinaleStart? Ending;

    private Vector3 pos;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Vector3 StartDelta;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Vector3 StartPos;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private float StartFOV;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private RigidBody? PlumpfinRB;
    private Camera? mCam;
    private bool frozen;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private bool EndingMode;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private float FinaleStartLerp;
    private Vector3 lerpVec;
    // how far the view is drawn from where it stands: it follows the drawn fish as it follows the stepped one
    private Vector3 drawOffset;
    private bool isInit;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private float SetNowTime;

    // the fish as the camera sees it from the rest layout, in the camera's own axes (x right, y up, z its depth)
    private Vector3 restLocal;
    // smoothed travel: velocity, speed (quick to rise, slow to fall), direction, and the fish's radius likewise
    private Vector2 velocity;
    private float speed;
    private Vector2 heading = Vector2.UnitX;
    private float radius;
    private bool snap;
    private SimplePufferflsh? puffer;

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
        puffer = Plumpfin?.SceneObject.GetComponent<SimplePufferflsh>();
        mCam = SceneObject.GetComponent<Camera>();
        StartFOV = mCam?.FieldOfView ?? 60f;
        frozen = false;
        EndingMode = false;
        restLocal = Vector3.Transform(-StartDelta, Quaternion.Inverse(Transform.Rotation));
        ResetTravel();
    }

    private void ResetTravel()
    {
        velocity = Vector2.Zero;
        speed = 0f;
        heading = Vector2.UnitX;
        radius = FishRadius();
    }

    private float FishRadius()
    {
        if (Plumpfin == null) return 0f;
        var scale = Plumpfin.LossyScale;
        return FishRadius(MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }

    private float FishRadius(float scale) =>
        (Plumpfin?.SceneObject.GetComponent<CircleCollider>()?.Radius ?? 0.5f) * scale;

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
        if (mCam != null)
        {
            mCam.FieldOfView = StartFOV;
            mCam.DrawOffset = drawOffset = Vector3.Zero;
        }
        Transform.Position = StartPos;
        ResetTravel();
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
        var v = cam.WorldToViewportPoint(centre);
        viewport = new Vector2(v.X, v.Y);
        var up = cam.Transform.Up * FishRadius();
        screenHeight = MathF.Abs(cam.WorldToViewportPoint(centre + up).Y - cam.WorldToViewportPoint(centre - up).Y);
        return true;
    }

    /// <summary>How many seconds of its travel the view shows ahead of the fish now (<see cref="ViewLead.Seconds"/>).</summary>
    public float LeadNow()
    {
        if (Plumpfin == null || mCam == null) return ViewLead.AtRest;
        return ViewLead.Seconds(mCam, Plumpfin.Position, FishRadius(), PlumpfinRB?.Velocity ?? Vector2.Zero);
    }

    /// <summary>The fish's respawn notice: the camera is on it in the next frame, framed as at rest.</summary>
    public void SetNow()
    {
        SetNowTime = 3f;
        if (!isInit) Init();
        ResetTravel();
        snap = true;
    }

    private static float Lerp(float a, float b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);

    /// <summary>Units of view, per unit of the camera's distance, from <paramref name="at"/> to the view's edge (less the margin) along <paramref name="dir"/>.</summary>
    private float Room(Vector2 dir, Vector2 at, float tanX, float tanY)
    {
        float room = float.MaxValue;
        if (MathF.Abs(dir.X) > 1e-3f)
            room = MathF.Min(room, ((dir.X > 0f ? 1f - at.X : at.X) - EdgeMargin) * 2f * tanX / MathF.Abs(dir.X));
        if (MathF.Abs(dir.Y) > 1e-3f)
            room = MathF.Min(room, ((dir.Y > 0f ? 1f - at.Y : at.Y) - EdgeMargin) * 2f * tanY / MathF.Abs(dir.Y));
        return MathF.Max(room, 1e-3f);
    }

    /// <summary>
    /// Where the camera stands beyond its rest offset so that the view looks ahead of the moving fish and holds the
    /// puffed one whole: the fish's place in the view and the camera's distance, from the smoothed travel.
    /// </summary>
    private Vector3 LookAhead(Camera cam, float dt)
    {
        var v = PlumpfinRB?.Velocity ?? Vector2.Zero;
        velocity = StableMath.Lerp(velocity, v, Math.Clamp(dt * 4f, 0f, 1f));
        float s = v.Length();
        // out quickly as it speeds up or puffs, back in gently
        speed = Lerp(speed, s, dt * (s > speed ? 8f : 0.8f));
        // a puff that has begun frames the fish at the size it is growing to
        float r = FishRadius();
        if (puffer is { IsBig: true }) r = MathF.Max(r, FishRadius(SimplePufferflsh.BigScale * GrowOvershoot));
        radius = r > radius ? r : Lerp(radius, r, dt * 1.5f);
        if (velocity.LengthSquared() > 0.25f)
        {
            var h = StableMath.Lerp(heading, Vector2.Normalize(velocity), Math.Clamp(dt * 5f, 0f, 1f));
            if (h.LengthSquared() > 1e-6f) heading = Vector2.Normalize(h);
        }

        // the tangents of the part of the view the window shows (a wide window letterboxes the portrait scene)
        cam.ShownArea(out var shownMin, out var shownMax);
        float tanY = StableMath.Tan(cam.DrawnFieldOfView * 0.5f * MathF.PI / 180f) * (shownMax.Y - shownMin.Y);
        float tanX = StableMath.Tan(cam.DrawnFieldOfView * 0.5f * MathF.PI / 180f) * cam.Aspect * (shownMax.X - shownMin.X);
        float rest = restLocal.Z;
        // at rest the fish sits where the scene's layout put it; on the move it slides against its heading
        var restAt = new Vector2(restLocal.X / (2f * rest * tanX) + 0.5f, restLocal.Y / (2f * rest * tanY) + 0.5f);
        float w = Math.Clamp(speed / 4f, 0f, 1f);
        var at = StableMath.Lerp(restAt, new Vector2(0.5f - LeadShareX * heading.X, 0.5f - LeadShareY * heading.Y), w);

        // far enough back that the view reaches the lead ahead of the fish's front, along the way it is heading
        // and the way it moves this instant (a bounce back turns it faster than the framing follows), and that the
        // fish stays small enough
        float ahead = speed * LeadSeconds + radius;
        float depth = MathF.Max(rest, radius / (MaxFishShare * tanY));
        depth = MathF.Max(depth, ahead / Room(heading, at, tanX, tanY));
        if (s > 0.5f) depth = MathF.Max(depth, (s * LeadSeconds + radius) / Room(v / s, at, tanX, tanY));
        depth = MathF.Min(depth, MaxDistance);

        float my = MathF.Min(0.5f, EdgeMargin + radius / (2f * depth * tanY));
        // over the finale's water the surface holds its place in the view, a little under the middle, and the
        // camera stands back far enough for the skipping fish above it
        if (EndingMode && Ending?.Wasserspiegel != null && Plumpfin != null)
        {
            float above = Plumpfin.Position.Y - Ending.Wasserspiegel.Position.Y;
            if (above > 0f) depth = MathF.Min(MaxDistance, MathF.Max(depth, above / (2f * tanY * (1f - SurfaceAt - my))));
            at.Y = Lerp(at.Y, SurfaceAt + above / (2f * depth * tanY), FinaleStartLerp);
        }

        // the whole fish inside the window, with the margin
        float mx = MathF.Min(0.5f, EdgeMargin + radius / (2f * depth * tanX));
        my = MathF.Min(0.5f, EdgeMargin + radius / (2f * depth * tanY));
        at = new Vector2(Math.Clamp(at.X, mx, 1f - mx), Math.Clamp(at.Y, my, 1f - my));

        var local = new Vector3((at.X - 0.5f) * 2f * depth * tanX, (at.Y - 0.5f) * 2f * depth * tanY, depth);
        var restNow = new Vector3((restAt.X - 0.5f) * 2f * rest * tanX, (restAt.Y - 0.5f) * 2f * rest * tanY, rest);
        return Vector3.Transform(restNow - local, Transform.Rotation);
    }

    protected override void OnLateUpdate()
    {
        if (SetNowTime > 0) SetNowTime -= Clock.DeltaTime;
        if (Plumpfin == null || frozen) return;
        float dt = Clock.DeltaTime;
        var fish = Plumpfin.Position;
        pos = fish + StartDelta;
        if (mCam != null) pos += LookAhead(mCam, dt);

        // the finale's framing (the surface in the view's middle third) blends in over 1.25 s
        if (EndingMode && Ending?.Wasserspiegel != null) FinaleStartLerp += dt * 0.8f;

        // in view: the whole fish, not only its centre; a fish the window's edge cuts is caught up with fast
        bool inView = false;
        if (mCam != null)
        {
            var v = mCam.WorldToViewportPoint(fish);
            mCam.ShownArea(out var min, out var max);
            inView = v.X > min.X && v.X < max.X && v.Y > min.Y && v.Y < max.Y && v.Z > 0f && ViewLead.Whole(mCam, fish, FishRadius(), EdgeMargin * 0.5f);
        }
        float rx = inView ? FollowRateX : OutOfViewRate;
        float ry = inView ? FollowRateY : OutOfViewRate;
        float rz = inView ? FollowRateZ : OutOfViewRate;
        // a point chasing a moving target at rate k trails it by speed / k: aim that much ahead of it
        pos.X += velocity.X / rx;
        if (!EndingMode) pos.Y += velocity.Y / ry;
        var own = Transform.Position;
        lerpVec = snap ? pos : new Vector3(Lerp(own.X, pos.X, dt * rx), Lerp(own.Y, pos.Y, dt * ry), Lerp(own.Z, pos.Z, dt * rz));
        // the same follow of the drawn fish's difference to the stepped one, drawn on top
        var drawnAhead = Plumpfin.DrawPosition - fish;
        drawOffset = snap ? drawnAhead : new Vector3(Lerp(drawOffset.X, drawnAhead.X, dt * rx), Lerp(drawOffset.Y, drawnAhead.Y, dt * ry), Lerp(drawOffset.Z, drawnAhead.Z, dt * rz));
        if (mCam != null) mCam.DrawOffset = drawOffset;
        snap = false;
        Transform.Position = lerpVec;

        if (mCam != null)
        {
            var vel = PlumpfinRB?.Velocity ?? Vector2.Zero;
            // less motion: a steady view between the slow and the fast one
            float target = QOLM_GameOptions.LessMotion ? 70f : Lerp(60f, 80f, vel.LengthSquared() / 200f);
            mCam.FieldOfView = Lerp(mCam.FieldOfView, target, dt);
        }
    }
}
