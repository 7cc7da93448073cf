using System.Diagnostics;
using System.Globalization;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.SceneSetup;

// Steady play on the game scene, headless: a scripted puff rhythm. Prints one figure a line.
// Allocation is counted over the steady frames: those in which no object was created or destroyed and which
// start after the first physics step since the last such change (a vase breaking clones its shards and a new level
// piece is cloned ahead; their bodies and first contacts are built at the next physics step, which may be a frame
// or two later; all that is an event, counted apart). The per-frame figure is the steady total over the steady
// frames, rounded.
// "runs [SEEDS] [SECONDS]": the long-run check of blind puff rhythms instead (see RunCheck).
if (args.Length > 0 && args[0] == "runs") return RunCheck.RunAll(args);
if (args.Length > 0 && args[0] == "run-one") return RunCheck.RunOne(args);

const float dt = 1f / 60f;
const int warmup = 600, frames = 3000;

var scene = new Scene(seed: 7, log: new LogSink(console: false));
var engine = new Engine(scene);
GameScene.Build(scene, new GameSceneOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content") });

var pointer = scene.Input;
var down = new System.Numerics.Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.2f);
var times = new double[frames];
long steadyBytes = 0, eventBytes = 0;
int steadyFrames = 0, lastStructure = -1;
double changedAt = -1;
var sw = new Stopwatch();

for (int f = 0; f < warmup + frames; f++)
{
    // hold for 0.8 s, let go for 0.5 s, over and over
    int phase = f % 78;
    if (phase == 0) pointer.QueueDown(down);
    else if (phase == 48) pointer.QueueUp();

    int structure = scene.StructureVersion;
    if (structure != lastStructure)
    {
        lastStructure = structure;
        changedAt = engine.PhysicsTime;
    }
    bool quietBefore = engine.PhysicsTime > changedAt;
    long before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    engine.Tick(dt);
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    if (f < warmup) continue;
    times[f - warmup] = sw.Elapsed.TotalMilliseconds;
    if (quietBefore && scene.StructureVersion == structure) { steadyBytes += bytes; steadyFrames++; }
    else eventBytes += bytes;
}

Array.Sort(times);
string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
Console.WriteLine("frames: " + frames);
Console.WriteLine("sim_ms_p50: " + Ms(times[frames / 2]));
Console.WriteLine("sim_ms_p99: " + Ms(times[frames * 99 / 100]));
Console.WriteLine("alloc_bytes_per_frame: " + (steadyFrames == 0 ? 0 : Math.Round((double)steadyBytes / steadyFrames)));
Console.WriteLine("steady_frames: " + steadyFrames);
Console.WriteLine("alloc_bytes_steady_total: " + steadyBytes);
Console.WriteLine("alloc_bytes_in_event_frames: " + eventBytes);
scene.Dispose();
return 0;
