using System.Globalization;
using System.Numerics;
using System.Text;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.SceneSetup;

namespace Plumpfin.LevelCheck;

/// <summary>
/// Plays one shipped piece in the real game scene: the fish is put in at the piece's entry (or at a point along
/// it), at rest or at speed, and steered by a policy until it passes the exit, dies, sticks, leaves the level, or
/// time runs out. Every run ends at the first death; a run that neither passes nor dies is what a trap looks like.
/// </summary>
public sealed class PiecePlaythrough : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>Alive and no farther along than it was this long ago: the fish is parked, whatever the player does.</summary>
    public const float ParkSeconds = 15f;
    /// <summary>How much farther along counts as progress.</summary>
    public const float Progress = 0.5f;
    /// <summary>Speed of a fish coming down the seam slope of the piece before.</summary>
    public const float ArrivalSpeed = 9f;
    /// <summary>The seam every piece starts and ends on runs down at 17 degrees.</summary>
    private static readonly Vector2 SeamDirection = new(0.956f, -0.292f);

    private readonly Scene scene;
    private readonly Engine engine;
    private readonly GameWorld world;
    private readonly SceneObject dropPoint;
    private readonly StringBuilder trace = new();
    private readonly bool isEnd;
    private bool held, started;
    // with the puff as toggles: a press is let go in the frame after it
    private readonly bool toggles;
    private bool tapUpDue;

    /// <summary>Consent given before, so no dialog stands between the first tap and the run.</summary>
    public const string StoredConsent = "{\"advertisingConsent\":1,\"notificationConsent\":0,\"analyticsConsent\":1}";

    /// <summary>
    /// Builds the game scene around <paramref name="piece"/> of <paramref name="contentDir"/> (which must load). With
    /// <paramref name="toggles"/> the player's puff is "toggle": a player's hold is played as a press when it starts and
    /// another when it ends.
    /// </summary>
    public PiecePlaythrough(string contentDir, string piece, ulong seed = 7, bool toggles = false)
    {
        Name = piece;
        isEnd = piece.StartsWith("End/", StringComparison.Ordinal);
        this.toggles = toggles;
        var prefs = new Preferences(null);
        prefs.SetString(PrefKeys.GdprAppConsent, StoredConsent);
        if (toggles) prefs.SetInt(PrefKeys.PuffToggle, 1);
        // the check says what matters; the game's own log lines from hundreds of scenes would bury it
        scene = new Scene(prefs, seed, new LogSink(console: false));
        engine = new Engine(scene);
        world = GameScene.Build(scene, new GameSceneOptions { ContentDir = contentDir, TestPiece = piece, MakeAhead = false });
        Generator = world.Game.procGen!;
        // one attempt meets a copy or two of its piece: the stock of copies a whole run would take ahead is waste here
        Generator.PiecesAhead = 0;
        if (Generator.TestObject == null)
        {
            scene.Dispose();
            throw new ArgumentException("no level piece " + piece + " in " + contentDir, nameof(piece));
        }
        engine.Tick(Dt);
        Piece = Generator.Chain.First!.Value;
        Entry = Piece.StartBlock!.Transform.Position;
        Exit = Piece.EndBlock!.Transform.Position;
        Zones = Piece.SceneObject.GetComponent<PieceNotes>()?.PuffZones ?? Array.Empty<PuffZone>();
        dropPoint = scene.CreateObject("Drop", Entry);
        Lowest = LowestPoint(Piece.SceneObject);
    }

    public string Name { get; }
    public QOLM_ProcGenManager Generator { get; }
    public QOLM_ProcGenBlock Piece { get; }
    public Vector3 Entry { get; }
    public Vector3 Exit { get; }
    public PuffZone[] Zones { get; }
    /// <summary>The lowest point of anything in the piece (world).</summary>
    public float Lowest { get; }
    public float Seconds { get; private set; }
    public Vector3 LastAlive { get; private set; }
    public string Trace => trace.ToString();
    public GameWorld World => world;

    /// <summary>Where the fish was, in piece coordinates, each time it rested on something during the last run.</summary>
    public List<Vector2> Grounded { get; } = new();

    public Vector2 Local(Vector3 world) => new(world.X - Piece.Transform.Position.X, world.Y - Piece.Transform.Position.Y);

    /// <summary>
    /// One attempt. The fish starts small just above the entry, moving down the seam at <paramref name="arrivalSpeed"/>.
    /// With <paramref name="stopAt"/> (piece coordinates), the fish is stopped dead the first time it rolls past that
    /// point, with everything it did on the way there (stars taken, gates open) kept. With <paramref name="clearX"/>,
    /// reaching that x alive is a pass. <paramref name="finger"/>, when given, gets the finger of every frame.
    /// </summary>
    public Outcome Run(Player player, float timeLimit, float arrivalSpeed = 0f, Vector2? stopAt = null, float clearX = float.NaN, List<bool>? finger = null)
    {
        var fish = world.Fish;
        var game = world.Game;
        if (!started)
        {
            // the first tap starts the run (and breaks the aquarium); then the fish goes where the run starts
            Press();
            Step();
            Release();
            Step();
            started = true;
        }
        var origin = Piece.Transform.Position;
        dropPoint.Transform.Position = new Vector3(origin.X + 0.4f, origin.Y + 0.5f, 0f);
        game.SetRespawnPos(dropPoint.Transform);
        Place(fish, SeamDirection * arrivalSpeed);
        Seconds = 0f;
        Grounded.Clear();
        trace.Clear();

        // a fish popped for sitting still was parked: the game's safety net is not a way out
        var still = Generator.SceneObject.GetComponent<StillFish>()!;
        int pops = still.Pops;
        float best = float.NegativeInfinity, bestAt = 0f, lastGroundX = float.NegativeInfinity;
        int lastTraceTick = -1;
        while (Seconds < timeLimit)
        {
            if (!fish.SceneObject.ActiveSelf) return still.Pops > pops ? Outcome.Parked : Outcome.Died;
            var p = fish.Transform.Position;
            var local = Local(p);
            LastAlive = p;
            if (local.X >= clearX) return Outcome.Passed;
            if (p.X >= Exit.X) return LandsOnTheNextPiece(fish) ? Outcome.Passed : Outcome.FlewOver;
            if (p.Y < Lowest - 12f || p.X < Entry.X - 8f) return Outcome.FellOut;
            if (local.X > best + Progress) { best = local.X; bestAt = Seconds; }
            if (Seconds - bestAt > ParkSeconds) return Outcome.Parked;

            float speed = fish.Body?.Velocity.Length() ?? 0f;
            bool onGround = OnGround(fish);
            if (stopAt is Vector2 stop && onGround && Vector2.Distance(local, stop) < 0.6f && fish.Body != null)
            {
                fish.Body.Velocity = Vector2.Zero;
                fish.Body.AngularVelocity = 0f;
                stopAt = null;
                bestAt = Seconds;
                trace.Append("stopped here\n");
            }
            if (onGround && MathF.Abs(local.X - lastGroundX) > 1.5f)
            {
                Grounded.Add(local);
                lastGroundX = local.X;
            }

            bool want = player.Wants(new Moment(Seconds, local, speed, onGround, fish.IsBig));
            finger?.Add(want);
            if (toggles)
            {
                // the game keeps the puff: press whenever it differs from what the player wants
                if (!tapUpDue && want != world.Game.IsTapDown()) Tap();
            }
            else if (want && !held) Press();
            else if (!want && held) Release();

            int tick = (int)(Seconds * 4f);
            if (tick != lastTraceTick)
            {
                lastTraceTick = tick;
                trace.Append(string.Create(CultureInfo.InvariantCulture, $"{Seconds:0.00}s ({local.X:0.0},{local.Y:0.0}) v={speed:0.0} {(fish.IsBig ? "BIG" : "small")}{(Puffing ? " held" : "")}\n"));
            }
            Step();
        }
        return Outcome.TimedOut;
    }

    /// <summary>Something solid right under the fish.</summary>
    private bool OnGround(SimplePufferflsh fish)
    {
        var p = fish.Transform.Position;
        var from = new Vector2(p.X, p.Y);
        float reach = fish.Transform.LossyScale.Y * 0.5f + 0.15f;
        return scene.Physics.Raycast(from, from - new Vector2(0f, reach), out _);
    }

    /// <summary>
    /// A fish that passes the exit flying must come down again on what follows (a copy of this piece) within a few
    /// seconds: a floor under it, close enough to land on. One flung clean over the level never does.
    /// </summary>
    private bool LandsOnTheNextPiece(SimplePufferflsh fish)
    {
        if (isEnd) return true; // the finale's fish flies out over the sea by design
        for (int i = 0; i < 180; i++)
        {
            if (!fish.SceneObject.ActiveSelf) return true;
            var p = fish.Transform.Position;
            var from = new Vector2(p.X, p.Y);
            float reach = fish.Transform.LossyScale.Y * 0.5f + 0.6f;
            if (scene.Physics.Raycast(from, from - new Vector2(0f, reach), out _)) return true;
            Step();
        }
        return false;
    }

    /// <summary>Keeps stepping (no input) until the game is over or the time runs out.</summary>
    public bool RunUntilGameOver(float timeLimit)
    {
        LetGo();
        float until = Seconds + timeLimit;
        while (Seconds < until)
        {
            if (world.Game.Mode == PlumpfinGameManager.GameModes.END) return true;
            Step();
        }
        return world.Game.Mode == PlumpfinGameManager.GameModes.END;
    }

    /// <summary>Back to small and in play at the drop point with the given velocity (after a death too).</summary>
    private void Place(SimplePufferflsh fish, Vector2 velocity)
    {
        LetGo();
        if (!fish.SceneObject.ActiveSelf || fish.IsBig)
        {
            // the death's own respawn would land in the middle of the next attempt
            fish.CancelInvokes();
            fish.RespawnNow();
        }
        // a frame with the finger up lets the shrink finish its bookkeeping before the fish is moved
        Step();
        fish.Transform.Position = dropPoint.Transform.Position;
        fish.Transform.LocalScale = new Vector3(SimplePufferflsh.SmallScale);
        if (fish.Body != null)
        {
            fish.Body.Velocity = velocity;
            fish.Body.AngularVelocity = 0f;
        }
    }

    private void Press()
    {
        scene.Input.QueueDown(FingerPoint);
        held = true;
    }

    private void Release()
    {
        scene.Input.QueueUp();
        held = false;
    }

    /// <summary>A press let go in the next frame: with toggles, one switches the puff.</summary>
    private void Tap()
    {
        scene.Input.QueueDown(FingerPoint);
        tapUpDue = true;
    }

    /// <summary>Where the finger goes down: in the play area.</summary>
    private Vector2 FingerPoint => new(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.25f);

    private bool Puffing => toggles ? world.Game.IsTapDown() : held;

    /// <summary>No finger on the fish: let go of a hold, or with toggles switch a puff off.</summary>
    private void LetGo()
    {
        if (held) Release();
        if (toggles && !tapUpDue && world.Game.IsTapDown()) Tap();
    }

    private void Step()
    {
        engine.Tick(Dt);
        Seconds += Dt;
        if (!tapUpDue) return;
        scene.Input.QueueUp();
        tapUpDue = false;
    }

    private static float LowestPoint(SceneObject root)
    {
        float low = root.Transform.Position.Y;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            low = MathF.Min(low, t.Position.Y);
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        return low;
    }

    public string Describe(Outcome outcome) =>
        Name + ": " + outcome + " after " + Seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s, last alive at "
        + Format(Local(LastAlive));

    public static string Format(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.0}, {v.Y:0.0}]");

    public void Dispose() => scene.Dispose();
}
