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

namespace Plumpfin.Tests.Level;

/// <summary>
/// Plays one shipped piece in the real game scene: the fish is dropped at rest at the piece's entry and steered
/// by a simple policy until it passes the exit, sticks, falls out of the level, or time runs out.
/// Deaths send it back to the entry.
/// </summary>
internal sealed class PiecePlaythrough : IDisposable
{
    public enum Policy
    {
        /// <summary>Puffed over the piece's solution spans, and briefly whenever the fish has come to rest.</summary>
        Solution,
        /// <summary>Hold 0.5 s, let go 0.8 s, whatever happens: bad timing may kill, but must never trap.</summary>
        Rhythm,
    }

    public enum Outcome { Passed, Stuck, FellOut, FlewOver, TimedOut }

    public const float Dt = 1f / 60f;
    public static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly Scene scene;
    private readonly Engine engine;
    private readonly GameWorld world;
    private readonly SceneObject dropPoint;
    private readonly StringBuilder trace = new();
    private bool held;
    private readonly bool isEnd;

    public PiecePlaythrough(string piece, ulong seed = 7)
    {
        isEnd = piece.StartsWith("End/", StringComparison.Ordinal);
        scene = new Scene(new Preferences(null), seed);
        engine = new Engine(scene);
        world = GameScene.Build(scene, new GameSceneOptions { ContentDir = ContentDir, TestPiece = piece });
        Generator = world.Game.procGen!;
        Assert.True(Generator.TestObject != null, "test piece " + piece + " not found");
        engine.Tick(Dt);
        Piece = Generator.Chain.First!.Value;
        Entry = Piece.StartBlock!.Transform.Position;
        Exit = Piece.EndBlock!.Transform.Position;
        // above the floor at the entry (the anchor sits on the floor)
        dropPoint = scene.CreateObject("Drop", Entry + new Vector3(0.4f, 0.5f, 0f));
    }

    public QOLM_ProcGenManager Generator { get; }
    public QOLM_ProcGenBlock Piece { get; }
    public Vector3 Entry { get; }
    public Vector3 Exit { get; }
    public int Deaths { get; private set; }
    public float Seconds { get; private set; }
    public Vector3 LastAlive { get; private set; }
    public string Trace => trace.ToString();
    public GameWorld World => world;

    public Outcome Run(Policy policy, float timeLimit, float arrivalSpeed = 0f, float hold = 0.5f, float period = 1.3f, float phase = 0f)
    {
        var fish = world.Fish;
        var game = world.Game;
        var spans = Piece.SceneObject.GetComponent<PieceNotes>()?.PuffSpans ?? Array.Empty<Vector2>();
        float lowest = LowestPoint(Piece.SceneObject) - 12f;

        // the first tap starts the run (and breaks the aquarium); then the fish goes to the entry
        Press();
        Step();
        Release();
        Step();
        game.SetRespawnPos(dropPoint.Transform);
        Place(fish);
        // a fish coming down the previous piece's last slope (17 degrees) at this speed
        if (fish.Body != null) fish.Body.Velocity = new Vector2(0.956f, -0.292f) * arrivalSpeed;

        // stuck: alive and never more than a unit away from one spot for 8 seconds
        var still = fish.Transform.Position;
        float stillSince = 0f, slowFor = 0f, holdUntil = -1f, restUntil = -1f;
        bool wasAlive = true;
        int lastTraceTenth = -1;
        while (Seconds < timeLimit)
        {
            bool alive = fish.SceneObject.ActiveSelf;
            var p = fish.Transform.Position;
            if (!alive && wasAlive) Deaths++;
            wasAlive = alive;
            if (alive)
            {
                LastAlive = p;
                if (p.X >= Exit.X) return LandsOnTheNextPiece(fish) ? Outcome.Passed : Outcome.FlewOver;
                if (p.Y < lowest || p.X < Entry.X - 8f) return Outcome.FellOut;
                if (Vector3.Distance(p, still) > 1f) { still = p; stillSince = Seconds; }
                if (Seconds - stillSince > 8f) return Outcome.Stuck;
            }
            else stillSince = Seconds; // the respawn delay is not sticking

            float speed = fish.Body?.Velocity.Length() ?? 0f;
            bool want;
            if (policy == Policy.Rhythm) want = (Seconds + phase) % period < hold;
            else
            {
                float local = p.X - Piece.Transform.Position.X;
                bool inSpan = false;
                foreach (var s in spans)
                    if (local >= s.X && local <= s.Y) inSpan = true;
                slowFor = alive && speed < 1f ? slowFor + Dt : 0f;
                if (slowFor > 0.5f && Seconds > restUntil) { holdUntil = Seconds + 0.5f; restUntil = Seconds + 1.2f; slowFor = 0f; }
                want = inSpan || Seconds < holdUntil;
            }
            if (want && !held) Press();
            else if (!want && held) Release();

            int tenth = (int)(Seconds * 4f);
            if (tenth != lastTraceTenth)
            {
                lastTraceTenth = tenth;
                float lx = p.X - Piece.Transform.Position.X, ly = p.Y - Piece.Transform.Position.Y;
                trace.Append(string.Create(CultureInfo.InvariantCulture, $"{Seconds:0.00}s local({lx:0.0},{ly:0.0}) v={speed:0.0} {(alive ? (fish.IsBig ? "BIG" : "small") : "dead")}\n"));
            }
            Step();
        }
        return Outcome.TimedOut;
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
        if (held) Release();
        float until = Seconds + timeLimit;
        while (Seconds < until)
        {
            if (world.Game.Mode == PlumpfinGameManager.GameModes.END) return true;
            Step();
        }
        return world.Game.Mode == PlumpfinGameManager.GameModes.END;
    }

    private void Place(SimplePufferflsh fish)
    {
        fish.Transform.Position = dropPoint.Transform.Position;
        if (fish.Body != null)
        {
            fish.Body.Velocity = Vector2.Zero;
            fish.Body.AngularVelocity = 0f;
        }
    }

    private void Press()
    {
        scene.Input.QueueDown(new Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.25f));
        held = true;
    }

    private void Release()
    {
        scene.Input.QueueUp();
        held = false;
    }

    private void Step()
    {
        engine.Tick(Dt);
        Seconds += Dt;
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

    public void Dispose() => scene.Dispose();
}
