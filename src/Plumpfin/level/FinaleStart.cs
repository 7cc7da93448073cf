using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;

namespace Plumpfin.Level;

/// <summary>
/// The finale's start trigger and controller: registers the finale, fades in the caption and the distance, puts
/// balloons over the water ahead of the fish, keeps the water under it, measures the distance and ends the run
/// once the fish has sunk 3 units below the surface.
/// </summary>
public class FinaleStart : Component, IClonesTemplates
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private bool HasStarted;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private SceneObject? Plumpfin;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? finaleCaption;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? finaleScore;
    public Color TextVisible = Color.White;
    public Color TextInvisible = Color.White.WithAlpha(0f);
    /// <summary>The balloon placed over the water.</summary>
    public Template? Luftballon;
    /// <summary>The water body, kept under the fish.</summary>
    public SceneObject? Wasser;
    /// <summary>Marks the water surface; its world height is the surface height.</summary>
    public Transform? Wasserspiegel;
    /// <summary>The labels' fade: 0 hidden, 1 shown.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public float lerperSlerper;
    /// <summary>The farthest distance reached, in whole units (shown as metres).</summary>
    public float MaxDistance;
    private bool disabled;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Vector3 LastBallonSpawnPos;

    // "\n\n37m" for every distance shown so far: the label changes without building a string each frame
    private static readonly Dictionary<int, string> DistanceTexts = new();
    private int shownDistance = -1;
    private EntryLine line;

    /// <summary>Balloons made ahead for one finale (one every 20 to 30 units the fish skips on).</summary>
    public const int BalloonsAhead = 12;
    /// <summary>Distance labels made ahead, in metres.</summary>
    public const int DistancesAhead = 400;

    internal bool Started => HasStarted;
    /// <summary>The fish once it has entered the finale.</summary>
    internal SceneObject? Fish => Plumpfin;

    /// <summary>The balloons one finale places, and its distance labels, are made before the run needs them.</summary>
    public void CountClones(TemplateStock.Counts counts)
    {
        counts.Add(Luftballon, BalloonsAhead);
        // the post-game screen's line of the distance too
        NumberTexts.WarmDistances(DistancesAhead);
        lock (DistanceTexts)
            for (int n = 0; n <= DistancesAhead; n++)
                if (!DistanceTexts.ContainsKey(n)) DistanceTexts[n] = Label(n);
    }

    private static string Label(int n) => "\n\n" + n.ToString(CultureInfo.InvariantCulture) + "m";
    internal bool Disabled => disabled;
    internal Vector3 LastBalloonPosition => LastBallonSpawnPos;

    public void DisableFinale()
    {
        disabled = true;
        lerperSlerper = 1f;
    }

    protected override void OnStart()
    {
        HasStarted = false;
        if (finaleCaption != null) finaleCaption.Color = TextInvisible;
        if (finaleScore != null) finaleScore.Color = TextInvisible;
        var surface = Wasserspiegel != null ? Wasserspiegel.Position : Transform.Position;
        LastBallonSpawnPos = new Vector3(Transform.Position.X, surface.Y + 1.5f, surface.Z);
        SpawnBalloon();
        finaleCaption?.SceneObject.SetActive(false);
        finaleScore?.SceneObject.SetActive(false);
    }

    private void SpawnBalloon()
    {
        if (Luftballon == null) return;
        var b = Scene.Instantiate(Luftballon, Transform.Parent);
        b.Transform.Position = LastBallonSpawnPos;
    }

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    internal void Enter(Collider other)
    {
        if (HasStarted) return;
        var fish = FishTag.Of(other);
        if (fish != null) Begin(fish);
    }

    // the finale starts wherever the fish passes its line, however high it flies over the lip
    private void WatchLine()
    {
        var fish = PlumpfinGameManager.Instance?.PlumpFin;
        if (line.Crossed(Transform.Position.X, fish)) Begin(fish!);
    }

    private void Begin(SceneObject fish)
    {
        Plumpfin = fish;
        PlumpfinGameManager.Instance?.RegisterEndOfLevel(this);
        finaleCaption?.SceneObject.SetActive(true);
        finaleScore?.SceneObject.SetActive(true);
        lerperSlerper = 0f;
        MaxDistance = 0f;
        disabled = false;
        HasStarted = true;
    }

    protected override void OnUpdate()
    {
        if (!HasStarted) WatchLine();
        if (!HasStarted || Plumpfin == null) return;
        var fish = Plumpfin.Transform.Position;
        float surface = Wasserspiegel != null ? Wasserspiegel.Position.Y : Transform.Position.Y;
        float dt = Clock.DeltaTime;

        if (fish.Y < surface - 3f && !disabled)
        {
            QOLM_Sounds.Instance?.PlaySound(SoundNames.GameOverHappy, 0.35f);
            PlumpfinGameManager.Instance?.SetGameOver();
        }

        if (!disabled)
        {
            if (fish.X > LastBallonSpawnPos.X)
            {
                LastBallonSpawnPos.X += 20f + Scene.Random.Range(0f, 10f);
                SpawnBalloon();
            }
            if (Wasser != null)
            {
                var w = Wasser.Transform.Position;
                Wasser.Transform.Position = new Vector3(fish.X + 150f, w.Y, w.Z);
            }
        }

        lerperSlerper = Math.Clamp(lerperSlerper + 2f * dt * (disabled ? -1f : 1f), 0f, 1f);
        var col = Color.Lerp(TextInvisible, TextVisible, lerperSlerper);
        if (finaleCaption != null) finaleCaption.Color = col;
        if (finaleScore != null) finaleScore.Color = col;

        if (!disabled)
        {
            float d = MathF.Round(MathF.Abs(fish.X - Transform.Position.X), MidpointRounding.ToEven);
            MaxDistance = MathF.Max(MaxDistance, d);
            if (finaleScore != null) finaleScore.Text = DistanceText(MaxDistance);
        }
    }

    private string DistanceText(float distance)
    {
        int n = (int)distance;
        if (n == shownDistance && finaleScore != null) return finaleScore.Text;
        shownDistance = n;
        lock (DistanceTexts)
        {
            if (!DistanceTexts.TryGetValue(n, out var s))
                DistanceTexts[n] = s = Label(n);
            return s;
        }
    }
}
