using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Plumpfin.Ads;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Tweening;
using Plumpfin.Services;

namespace Plumpfin.Gameplay;

/// <summary>
/// The player's fish: puffs up to scale 2 while the tap is held and shrinks to 0.44 when it is let go; repelling
/// surfaces push the puffed fish, deadly ones kill it, and it comes back 3 s later (or the death screen decides).
/// </summary>
public class SimplePufferflsh : Component
{
    /// <summary>Respawns whose physics is built ahead; later ones build it in their frame.</summary>
    public const int RespawnsAhead = 8;
    public const float BigScale = 2f, SmallScale = 0.44f, GrowSeconds = 0.4f, ShrinkSeconds = 0.3f;
    /// <summary>A lifetime death count above this (or below 0) is not one the game has counted; a count of int.MaxValue would overflow.</summary>
    public const int MaxStoredDeaths = 1_000_000_000;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public TweenAnimation? grow;
    private bool isBig;
    private RigidBody? rb;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public CameraMovement? cam;
    private PlumpfinGameManager? gameManager;
    public SceneObject? SmallFish;
    public SceneObject? BigFish;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Tween? ShrinkTween;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Tween? GrowTween;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public ParticleEmitter? trail;
    public Color TrailVisible = new(1f, 1f, 1f, 0.85f);
    public Color TrailInvisible = new(1f, 1f, 1f, 0f);
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private int Deaths;
    public SceneObject? DiedMenu;
    private bool isGrowing;

    private Action? growDone;
    private Action? respawn;
    private Action? backInTwo, backInOne;
    // a death takes the fish out at once; further deadly points of the same step are the same death
    private bool dying;

    public bool IsBig => isBig;
    public int DeathCount => Deaths;
    public RigidBody? Body => rb;

    protected override void OnStart()
    {
        Scene.Tweens.RecycleByDefault = true;
        rb = SceneObject.GetComponent<RigidBody>();
        // it comes back small, as it starts: its fixtures for that are made now, not in the respawn's frame
        Scene.Physics.PrepareRejoins(SceneObject, 1 + RespawnsAhead); // its first join takes one
        gameManager = PlumpfinGameManager.Instance;
        Deaths = Scene.Prefs.GetIntInRange(PrefKeys.Deaths, 0, 0, MaxStoredDeaths);
        firstLineDeaths = Deaths + 1;
        for (int i = 0; i < respawnLines.Length; i++) respawnLines[i] = RespawnLine(firstLineDeaths + i);
        growDone = GrowDone;
        respawn = Respawn;
        backInTwo = () => Say(BackInTwo);
        backInOne = () => Say(BackInOne);
    }

    private bool TouchOrMouseDown() => PlumpfinGameManager.Instance?.IsTapDown() ?? false;

    private void GrowDone() => isGrowing = false;

    public bool IsGrowing() => isGrowing;

    /// <summary>Whether the fish breaks what it hits: while puffing up, or faster than 3 units/s.</summary>
    public bool Destroys() => Destroys(0f);

    /// <summary>
    /// <see cref="Destroys()"/> for a hit that came in at <paramref name="hitSpeed"/>: a hit against something solid
    /// stops the fish before the contact is reported, so its speed after the hit alone would let fast fish through.
    /// </summary>
    public bool Destroys(float hitSpeed) => isGrowing || MathF.Max(rb?.Velocity.Length() ?? 0f, hitSpeed) > 3f;

    protected override void OnUpdate()
    {
        if (trail != null)
        {
            trail.Transform.Position = Transform.Position;
            float speed = rb?.Velocity.Length() ?? 0f;
            trail.StartColor = Color.Lerp(TrailInvisible, TrailVisible, speed / 50f);
        }

        bool tap = TouchOrMouseDown();
        if (tap) gameManager?.TouchOrMouseDown();

        if (tap && !isBig)
        {
            ShrinkTween?.Pause();
            if (GrowTween != null) GrowTween.RestartFromCurrent();
            else GrowTween = Eased(Scene.Tweens.ScaleTo(Transform, new Vector3(BigScale), GrowSeconds))
                .OnComplete(growDone).SetRecyclable(true).SetAutoKill(false);
            QOLM_Sounds.Instance?.PlayRandomSound(SoundNames.Boing1, SoundNames.Boing2, 0.4f);
            isBig = true;
            isGrowing = true;
        }
        else if (!tap && isBig)
        {
            GrowTween?.Pause();
            if (ShrinkTween != null) ShrinkTween.RestartFromCurrent();
            else ShrinkTween = Eased(Scene.Tweens.ScaleTo(Transform, new Vector3(SmallScale), ShrinkSeconds))
                .SetRecyclable(true).SetAutoKill(false);
            isBig = false;
            isGrowing = false;
        }

        SmallFish?.SetActive(!isBig);
        BigFish?.SetActive(isBig);
    }

    // both scale tweens take the puff animation's easing
    private Tween Eased(Tween t) => grow?.Curve != null ? t.SetEase(grow.Curve) : t.SetEase(grow?.Ease ?? Ease.OutBack);

    protected override void OnContactBegin(Contact contact)
    {
        QOLM_Sounds.Instance?.PlayRandomSound(SoundNames.Collision1, SoundNames.Collision2, 0.1f);
        // a touch that lasts a single step still counts: a bounce off a bumper or a spike
        Touching(contact);
    }

    protected override void OnContactStay(Contact contact) => Touching(contact);

    private void Touching(Contact contact)
    {
        var tag = contact.Other.SceneObject.Tag;
        bool repel = tag == Tags.Abstoss;
        if (!repel && tag != Tags.Deadly) return;
        var fishPos = new Vector2(Transform.Position.X, Transform.Position.Y);
        for (int i = 0; i < contact.PointCount; i++)
        {
            var p = contact.GetPoint(i).Point;
            var away = fishPos - p;
            var d = away.LengthSquared() > 1e-12f ? Vector2.Normalize(away) : Vector2.UnitY;
            var p3 = new Vector3(p, Transform.Position.Z);
            var d3 = new Vector3(d, 0f);
            if (repel)
            {
                if (!isBig || !Scene.Tweens.IsTweening(SceneObject)) continue;
                rb?.AddImpulse(away * 1.4f);
                QOLM_Effects.Instance?.PlayEffectAt(EffectNames.Splash, p3, d3);
            }
            else
            {
                if (dying) return;
                var killer = contact.Other.SceneObject;
                DeathCause = killer.Transform.Parent is { } owner ? owner.SceneObject.Name + "/" + killer.Name : killer.Name;
                Die(p3, d3);
            }
        }
    }

    /// <summary>The fish has left the level: it dies as on a deadly surface, where it is.</summary>
    public void DieOffLevel()
    {
        if (dying || !SceneObject.ActiveInHierarchy) return;
        DeathCause = "a fall off the level";
        Die(Transform.Position, Vector3.UnitY);
    }

    /// <summary>What killed the fish last: the deadly object's name, or a fall off the level (a designer's --test-piece lines say it).</summary>
    public string DeathCause { get; private set; } = "";

    private void Die(Vector3 point, Vector3 direction)
    {
        dying = true;
        PlumpfinGameManager.Instance?.FishDied();
        var ads = AdsManager.Instance;
        ads?.GetInterstitialReady(AdPlacement.GAME_OVER);
        ads?.ReadyToShowRewardedVideo(AdPlacement.GAME_OVER);
        QOLM_Sounds.Instance?.PlaySound(SoundNames.ElectroDeath, 0.4f);
        QOLM_Effects.Instance?.PlayEffectAt(EffectNames.Death, point + 0.5f * direction, direction);
        Invoke(respawn ?? Respawn, 3f);
        SceneObject.SetActive(false);
        // the beat before the respawn is never empty: a loud "Oops!" where it happened, then the count back
        Say(Oops);
        // no count back when this death may bring the continue screen instead (see Respawn)
        bool mayOfferContinue = Deaths + 1 > 4 && ads != null && ads.ShowAds && DiedMenu != null;
        if (!mayOfferContinue)
        {
            Invoke(backInTwo!, 1f);
            Invoke(backInOne!, 2f);
        }
    }

    public const string Oops = "Oops!", BackInTwo = "Back in 2", BackInOne = "Back in 1";

    private void Say(string text) => PlumpfinGameManager.Instance?.SpawnRisingText(text, Transform);

    private void Respawn()
    {
        Deaths++;
        Scene.Prefs.SetInt(PrefKeys.Deaths, Deaths);
        var ads = AdsManager.Instance;
        if (Deaths > 4 && ads != null && ads.ShowAds && ads.ToolkitRewardedReady() && DiedMenu != null)
        {
            DiedMenu.SetActive(true);
            return;
        }
        int line = Deaths - firstLineDeaths;
        Log.Debug(line >= 0 && line < respawnLines.Length ? respawnLines[line] : RespawnLine(Deaths));
        RespawnNow();
    }

    // the next deaths' log lines, made at start so a respawn formats nothing
    private readonly string[] respawnLines = new string[RespawnsAhead];
    private int firstLineDeaths;

    private static string RespawnLine(int deaths) =>
        "skipping death because we died less than 4 times: " + deaths.ToString(CultureInfo.InvariantCulture);

    /// <summary>A new run: a death still waiting for its respawn (a run ended meanwhile) is forgotten and the fish is back at once.</summary>
    internal void ReturnForNewRun()
    {
        CancelInvokes();
        if (dying) RespawnNow();
    }

    /// <summary>Back at the respawn point at once, a death still waiting for its respawn forgotten.</summary>
    internal void StartAgain()
    {
        CancelInvokes();
        RespawnNow();
    }

    internal void RespawnNow()
    {
        dying = false;
        PlumpfinGameManager.Instance?.Respawn();
        isBig = false;
        isGrowing = false;
        SmallFish?.SetActive(true);
        BigFish?.SetActive(false);
        GrowTween?.Pause();
        ShrinkTween?.Pause();
        Transform.LocalScale = new Vector3(SmallScale);
        SceneObject.SetActive(true);
        cam?.SetNow();
        QOLM_Effects.Instance?.PlayEffectAt(EffectNames.Respawn, Transform);
    }
}
