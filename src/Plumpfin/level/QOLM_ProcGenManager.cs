using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Ads;
using Plumpfin.Economy;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;

namespace Plumpfin.Level;

/// <summary>
/// Assembles the level of a run from hand-made pieces: a short chain ahead of the fish, extended by one piece
/// each time the fish enters a new one and trimmed behind. The plan picks the category, the least-used template
/// of it (counted over the installation's lifetime) is taken, and after the play length an end piece closes the run.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = KeptNames.Shell)]
public class QOLM_ProcGenManager : Component
{
    public enum Difficulty { EASY = 0, MEDIUM = 1, HARD = 2, CHECKPOINT = 3, END = 4, BOOST = 5 }

    private Template[] easyPieces = Array.Empty<Template>();
    private Template[] mediumPieces = Array.Empty<Template>();
    private Template[] hardPieces = Array.Empty<Template>();
    private Template[] checkpointPieces = Array.Empty<Template>();
    private Template[] endPieces = Array.Empty<Template>();
    private Template[] boostPieces = Array.Empty<Template>();
    private Dictionary<Template, int> spawnNumbers = new(ReferenceEqualityComparer.Instance);
    // the use count's preference key of each template, made once: a piece joins every few seconds
    private readonly Dictionary<Template, string> useKeys = new(ReferenceEqualityComparer.Instance);
    // the daily run's counts: a shuffle of each category drawn from the day's seed, kept apart from the stored ones
    private readonly Dictionary<Template, int> dailyNumbers = new(ReferenceEqualityComparer.Instance);
    private bool daily;
    private Dictionary<Template, int> Counts => daily ? dailyNumbers : spawnNumbers;
    // a daily piece used goes behind every other of its category (its rank is below the number of pieces), so the
    // category is gone through in the day's order instead of falling back to load order on ties
    private int UseStep => daily ? dailyNumbers.Count : 1;

    /// <summary>When set, every piece added is a clone of this one and no use count changes.</summary>
    public Template? TestObject;
    public const string PrefsKeyPrefix = PrefKeys.LevelPartNumPrefix;
    /// <summary>Depth between neighbouring pieces: drawing only, the play plane ignores depth.</summary>
    public const float JointDepthStep = 0.02f;

    /// <summary>
    /// Use counts are held below this when read: at int.MaxValue a piece was never the least used (nothing is below the
    /// start value of the search), so an only end piece never came, and the count overflowed on its next use.
    /// </summary>
    public const int MaxUseCount = 1_000_000;
    /// <summary>The difficulty plan, one entry per piece, repeated from the start when exhausted.</summary>
    public Difficulty[] LevelDesign = { Difficulty.EASY };
    public int LevelsForward = 3;
    public int LevelsInMemory = 5;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private int LevelDesignMarker;
    /// <summary>Seconds of play after which the next piece is an end piece.</summary>
    public float PlayLength = 90f;
    private LinkedList<QOLM_ProcGenBlock> level = new();
    // the chain's links of pieces gone, for the pieces to come
    private readonly Stack<LinkedListNode<QOLM_ProcGenBlock>> spareLinks = new(8);
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Vector3 LevelStartStartCoordinates;
    private bool isInit;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private bool SpawnedEnd;
    /// <summary>The scene's fixed start piece; the first piece attaches to its exit, later it closes the chain behind.</summary>
    public QOLM_ProcGenBlock? LevelStart;

    /// <summary>The resource folders the templates are loaded from.</summary>
    public IPieceSource? Pieces;
    /// <summary>Pieces (and what they clone) made ahead after every reset, as the plan and the use counts will pick them: more than a run takes.</summary>
    public int PiecesAhead = 24;

    private readonly TemplateStock.Counts upcoming = new();
    private readonly Dictionary<Template, int> forecastUses = new(ReferenceEqualityComparer.Instance);

    // read by tests and the report
    internal int PieceCount => level.Count;
    internal bool HasSpawnedEnd => SpawnedEnd;
    internal int PlanMarker => LevelDesignMarker;
    internal LinkedList<QOLM_ProcGenBlock> Chain => level;
    internal int UseCount(Template t) => spawnNumbers.TryGetValue(t, out var n) ? n : -1;
    /// <summary>Copies of <paramref name="t"/> the pieces to come may clone, as asked of the stock at the last reset.</summary>
    internal int UpcomingCopies(Template t) => upcoming.Of(t);

    protected override void OnStart() => Init();

    /// <summary>Pieces the fish has entered since the program started (a piece passed is the next one entered).</summary>
    public int PiecesEntered { get; private set; }

    public void EnteredElement()
    {
        PiecesEntered++;
        AddLevelElement();
        RemoveFirstElement();
    }

    /// <summary>A new chain from the player's own least-used counts.</summary>
    public void Restart()
    {
        daily = false;
        Rebuild();
    }

    /// <summary>
    /// A new chain whose pieces come from <paramref name="seed"/> alone: each category is gone through in an order
    /// drawn from it, so every player gets the same level that day. The stored use counts are neither read nor changed.
    /// </summary>
    public void RestartDaily(ulong seed)
    {
        if (!isInit) Init();
        daily = true;
        dailyNumbers.Clear();
        var random = new GameRandom(seed);
        foreach (var list in new[] { easyPieces, mediumPieces, hardPieces, checkpointPieces, endPieces, boostPieces })
        {
            var order = new int[list.Length];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            for (int i = order.Length - 1; i > 0; i--)
            {
                int j = random.Range(0, i + 1);
                (order[i], order[j]) = (order[j], order[i]);
            }
            for (int rank = 0; rank < order.Length; rank++) dailyNumbers[list[order[rank]]] = rank;
        }
        Rebuild();
    }

    private void Rebuild()
    {
        if (!isInit) Init();
        SpawnedEnd = false;
        if (LevelStart != null) LevelStart.Transform.Position = LevelStartStartCoordinates;
        if (level.Count > 0)
        {
            foreach (var piece in level) Scene.Destroy(piece.SceneObject);
            while (level.First is { } link)
            {
                level.RemoveFirst();
                spareLinks.Push(link);
            }
        }
        // a link for every piece the chain holds, and the one added before the oldest goes: the chain fills up
        // to LevelsInMemory during a game, and each link made then would be garbage made in play
        while (spareLinks.Count + level.Count < LevelsInMemory + 1) spareLinks.Push(new LinkedListNode<QOLM_ProcGenBlock>(null!));
        LevelDesignMarker = 0;
        for (int i = 0; i < LevelsForward; i++) AddLevelElement();
        StockUpcoming();
    }

    // the choice is deterministic, so the pieces of the run to come are known: their copies are made over the next frames
    private void StockUpcoming()
    {
        upcoming.Clear();
        if (TestObject != null) upcoming.Add(TestObject, PiecesAhead);
        else if (LevelDesign.Length > 0 && !SpawnedEnd)
        {
            forecastUses.Clear();
            foreach (var (t, n) in Counts) forecastUses[t] = n;
            int marker = LevelDesignMarker;
            bool end = false;
            for (int i = 0; i < PiecesAhead && !end; i++)
            {
                var d = LevelDesign[marker];
                marker = (marker + 1) % LevelDesign.Length;
                end = d == Difficulty.END;
                var t = LeastUsed(GetLevelList(d), forecastUses);
                if (t == null) continue;
                forecastUses[t] += UseStep;
                upcoming.Add(t);
            }
            // the end piece the play length brings
            if (!end) upcoming.Add(LeastUsed(endPieces, forecastUses));
        }
        Scene.Stock.Keep(upcoming);
    }

    /// <summary>Adds <see cref="LevelsForward"/> pieces without clearing anything.</summary>
    public void GenerateLevel()
    {
        for (int i = 0; i < LevelsForward; i++) AddLevelElement();
    }

    private void Init()
    {
        if (isInit) return;
        isInit = true;
        // the pieces hang under this object: in play one more than the chain holds until the oldest goes at the end
        // of the frame, at a restart the old ones until then and the new game's first ones
        Transform.ReserveChildren(Transform.ChildCount + LevelsInMemory + LevelsForward + 1);
        spawnNumbers = new Dictionary<Template, int>(ReferenceEqualityComparer.Instance);
        easyPieces = GetAllTemplatesFromFolder("Easy");
        mediumPieces = GetAllTemplatesFromFolder("Medium");
        hardPieces = GetAllTemplatesFromFolder("Hard");
        checkpointPieces = GetAllTemplatesFromFolder("Checkpoint");
        endPieces = GetAllTemplatesFromFolder("End");
        boostPieces = GetAllTemplatesFromFolder("Boost");
        LevelStartStartCoordinates = LevelStart != null ? LevelStart.Transform.Position : Vector3.Zero;
        LevelStart?.Measure();
        level = new LinkedList<QOLM_ProcGenBlock>();
    }

    private void AddLevelElement()
    {
        if (SpawnedEnd) return;
        if (LevelDesign.Length == 0) return;
        var d = LevelDesign[LevelDesignMarker];
        LevelDesignMarker = (LevelDesignMarker + 1) % LevelDesign.Length;
        float passed = PlumpfinGameManager.Instance?.GetTimePassed() ?? 0f;
        if (passed > PlayLength) d = Difficulty.END;
        if (d == Difficulty.END)
        {
            SpawnedEnd = true;
            // asked only so that both ads are loading before the run ends
            AdsManager.Instance?.GetInterstitialReady(AdPlacement.GAME_OVER);
            AdsManager.Instance?.ReadyToShowRewardedVideo(AdPlacement.LEVEL_COMPLETE);
        }

        Template? t = TestObject;
        if (t == null)
        {
            t = GetLeastUsedOfType(d);
            if (t == null) return;
            IncreaseUseOfObject(t);
        }

        var clone = Scene.Instantiate(t, Transform);
        PaletteLook.Instance?.Recolour(clone.Transform);
        var p = clone.GetComponent<QOLM_ProcGenBlock>();
        if (p == null)
        {
            // a template without anchors cannot join the chain
            Scene.Destroy(clone);
            return;
        }
        var prev = level.Last?.Value ?? LevelStart;
        if (prev != null) p.PlaceAfterOther(prev);
        // neighbours sit a hair apart in depth, so the faces where they overlap at the joint do not flicker
        if (level.Count % 2 == 0) p.Transform.Position += new Vector3(0f, 0f, JointDepthStep);
        else p.Transform.Position -= new Vector3(0f, 0f, JointDepthStep);
        p.Measure();
        if (spareLinks.TryPop(out var spare))
        {
            spare.Value = p;
            level.AddLast(spare);
        }
        else level.AddLast(p);
    }

    private void RemoveFirstElement()
    {
        if (level.Count == 0 || level.Count < LevelsInMemory) return;
        var link = level.First!;
        var oldest = link.Value;
        level.RemoveFirst();
        spareLinks.Push(link);
        Scene.Destroy(oldest.SceneObject);
        if (LevelStart != null && level.First != null) LevelStart.PlaceBeforeOther(level.First.Value);
    }

    private Template[] GetAllTemplatesFromFolder(string folder)
    {
        var found = Pieces?.LoadFolder("ProcGen/" + folder);
        if (found == null || found.Count == 0) return Array.Empty<Template>();
        var arr = new Template[found.Count];
        for (int i = 0; i < arr.Length; i++)
        {
            var t = found[i];
            arr[i] = t;
            var key = PrefsKeyPrefix + t.Name;
            useKeys[t] = key;
            spawnNumbers[t] = Scene.Prefs.GetIntInRange(key, 0, 0, MaxUseCount);
        }
        return arr;
    }

    private Template? GetLeastUsedOfType(Difficulty diff) => LeastUsed(GetLevelList(diff), Counts);

    private static Template? LeastUsed(Template[] list, Dictionary<Template, int> counts)
    {
        if (list.Length == 0) return null;
        Template? best = null;
        int least = int.MaxValue;
        foreach (var t in list)
            if (counts.TryGetValue(t, out var n) && n < least)
            {
                best = t;
                least = n;
            }
        return best;
    }

    private void IncreaseUseOfObject(Template obj)
    {
        if (daily)
        {
            if (dailyNumbers.TryGetValue(obj, out var d)) dailyNumbers[obj] = d + UseStep;
            return;
        }
        if (!spawnNumbers.TryGetValue(obj, out var n)) return;
        spawnNumbers[obj] = n + 1;
        Scene.Prefs.SetInt(useKeys.TryGetValue(obj, out var key) ? key : PrefsKeyPrefix + obj.Name, n + 1);
    }

    private Template[] GetLevelList(Difficulty diff) => diff switch
    {
        Difficulty.MEDIUM => mediumPieces,
        Difficulty.HARD => hardPieces,
        Difficulty.CHECKPOINT => checkpointPieces,
        Difficulty.END => endPieces,
        Difficulty.BOOST => boostPieces,
        _ => easyPieces,
    };
}
