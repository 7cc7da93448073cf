using System.Diagnostics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.SceneSetup;

// Steady play on the game scene, headless: a scripted puff rhythm. Prints one figure a line.
const float dt = 1f / 60f;
const int warmup = 600, frames = 3000;

var scene = new Scene(seed: 7);
var engine = new Engine(scene);
GameScene.Build(scene, new GameSceneOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content") });
Log.Configure(null, console: false);

var pointer = scene.Input;
var down = new System.Numerics.Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.2f);
var times = new double[frames];
long allocated = 0;
var sw = new Stopwatch();

for (int f = 0; f < warmup + frames; f++)
{
    // hold for 0.8 s, let go for 0.5 s, over and over
    int phase = f % 78;
    if (phase == 0) pointer.QueueDown(down);
    else if (phase == 48) pointer.QueueUp();

    long before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    engine.Tick(dt);
    sw.Stop();
    long after = GC.GetAllocatedBytesForCurrentThread();
    if (f < warmup) continue;
    times[f - warmup] = sw.Elapsed.TotalMilliseconds;
    allocated += after - before;
}

Array.Sort(times);
Console.WriteLine("frames: " + frames);
Console.WriteLine("sim_ms_p50: " + times[frames / 2].ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
Console.WriteLine("sim_ms_p99: " + times[frames * 99 / 100].ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
Console.WriteLine("alloc_bytes_per_frame: " + (allocated + frames - 1) / frames);
Console.WriteLine("alloc_bytes_total: " + allocated);
scene.Dispose();
