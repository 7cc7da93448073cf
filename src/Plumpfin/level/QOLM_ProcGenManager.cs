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
    // the pieces' version the template lists were read at
    private int piecesVersion;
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
        Ready();
        daily = false;
        Rebuild();
    }

    /// <summary>
    /// A new chain whose pieces come from <paramref name="seed"/> alone: each category is gone through in an order
    /// drawn from it, so every player gets the same level that day. The stored use counts are neither read nor changed.
    /// </summary>
    public void RestartDaily(ulong seed)
    {
        Ready();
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

    // a new level takes the pieces as their files are now, when they changed since the last one
    private void Ready()
    {
        if (!isInit) Init();
        else if (Pieces != null && Pieces.Version != piecesVersion) ReadTemplates();
    }

    private void Init()
    {
        if (isInit) return;
        isInit = true;
        // the pieces hang under this object: in play one more than the chain holds until the oldest goes at the end
        // of the frame, at a restart the old ones until then and the new game's first ones
        Transform.ReserveChildren(Transform.ChildCount + LevelsInMemory + LevelsForward + 1);
        ReadTemplates();
        LevelStartStartCoordinates = LevelStart != null ? LevelStart.Transform.Position : Vector3.Zero;
        LevelStart?.Measure();
        level = new LinkedList<QOLM_ProcGenBlock>();
    }

    private void ReadTemplates()
    {
        piecesVersion = Pieces?.Version ?? 0;
        spawnNumbers = new Dictionary<Template, int>(ReferenceEqualityComparer.Instance);
        useKeys.Clear();
        easyPieces = GetAllTemplatesFromFolder("Easy");
        mediumPieces = GetAllTemplatesFromFolder("Medium");
        hardPieces = GetAllTemplatesFromFolder("Hard");
        checkpointPieces = GetAllTemplatesFromFolder("Checkpoint");
        endPieces = GetAllTemplatesFromFolder("End");
        boostPieces = GetAllTemplatesFromFolder("Boost");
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

        var prev = level.Last?.Value ?? LevelStart;
        var p = Copy(t, prev);
        if (p == null) return;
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

    // a copy of t joined to prev's exit, or null when t has no anchors to join by
    private QOLM_ProcGenBlock? Copy(Template t, QOLM_ProcGenBlock? prev)
    {
        var clone = Scene.Instantiate(t, Transform);
        PaletteLook.Instance?.Recolour(clone.Transform);
        var p = clone.GetComponent<QOLM_ProcGenBlock>();
        if (p == null)
        {
            Scene.Destroy(clone);
            return null;
        }
        p.Source = t;
        if (prev != null) p.PlaceAfterOther(prev);
        return p;
    }

    /// <summary>
    /// A piece's file was saved while the game runs: <paramref name="fresh"/> takes the place of <paramref name="old"/>
    /// among the pieces to come, and every copy of it in the chain is made again where it was, the pieces after it
    /// moved to join its new exit. Hands back the new copy the fish should start again in: the one it is in, else
    /// the next one ahead, else the last one behind; null when no copy is in play.
    /// </summary>
    public QOLM_ProcGenBlock? Replace(Template old, Template fresh, float fishX)
    {
        foreach (var list in new[] { easyPieces, mediumPieces, hardPieces, checkpointPieces, endPieces, boostPieces })
        {
            int i = Array.IndexOf(list, old);
            if (i >= 0) list[i] = fresh;
        }
        if (spawnNumbers.Remove(old, out var uses)) spawnNumbers[fresh] = uses;
        if (useKeys.Remove(old, out var key)) useKeys[fresh] = key;
        if (dailyNumbers.Remove(old, out var rank)) dailyNumbers[fresh] = rank;
        if (TestObject == old) TestObject = fresh;

        QOLM_ProcGenBlock? inIt = null, ahead = null, behind = null;
        QOLM_ProcGenBlock? prev = LevelStart;
        bool moved = false;
        for (var link = level.First; link != null; link = link.Next)
        {
            var p = link.Value;
            float depth = p.Transform.Position.Z;
            if (p.Source == old && Copy(fresh, prev) is { } copy)
            {
                Scene.Destroy(p.SceneObject);
                link.Value = p = copy;
                moved = true;
                float entry = p.StartBlock?.Transform.Position.X ?? p.Transform.Position.X;
                float exit = p.EndBlock?.Transform.Position.X ?? entry;
                if (fishX >= entry && fishX < exit) inIt = p;
                else if (fishX < entry) ahead ??= p;
                else behind = p;
            }
            else if (moved && prev != null) p.PlaceAfterOther(prev);
            else
            {
                prev = p;
                continue;
            }
            // the depth it had, so that neighbours still sit apart
            var at = p.Transform.Position;
            p.Transform.Position = new Vector3(at.X, at.Y, depth);
            p.Measure();
            prev = p;
        }
        if (moved) StockUpcoming();
        return inIt ?? ahead ?? behind;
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
