using System.Numerics;
using Plumpfin.Platform.Audio;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Time;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;
using Plumpfin.Platform.Web;

namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// The game scene: its objects and the engine services its components reach, its singletons and its log and
/// event sinks. Several scenes may live in one process (tests run them on several threads at once); the one
/// game code means by <see cref="Current"/> is per thread.
/// </summary>
public sealed class Scene : IDisposable
{
    [ThreadStatic] private static Scene? current;

    private readonly List<SceneObject> objects = new();
    private readonly List<SceneObject> rootsScratch = new();

    /// <summary>A scene with <paramref name="preferences"/> (in memory when null); it becomes the current scene of this thread.</summary>
    public Scene(Preferences? preferences = null, ulong seed = 1, LogSink? log = null)
        : this(() => preferences ?? new Preferences(null), seed, log) { }

    /// <summary>
    /// A scene whose preferences are opened once it is current, so what loading them logs lands in
    /// <paramref name="log"/>.
    /// </summary>
    public static Scene WithPreferences(Func<Preferences> openPreferences, ulong seed, LogSink log) => new(openPreferences, seed, log);

    private Scene(Func<Preferences> openPreferences, ulong seed, LogSink? log)
    {
        Log = log ?? new LogSink();
        current = this;
        Prefs = openPreferences();
        Singletons = new Singletons();
        Analytics = new Analytics();
        Social = new SocialSdk();
        Web = new WebClient(this);
        Lifecycle = new Lifecycle(this);
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Routines = new Routines(Clock);
        Input = new PointerInput();
        Keys = new KeyboardInput();
        Ui = new UiSystem(this);
        Screen = new Screen();
        Random = new GameRandom(seed);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenEngine();
        Shader = new ShaderGlobals();
        Audio = new SceneAudio();
        Particles = new ParticleRegistry();
        Stock = new TemplateStock(this);
    }

    /// <summary>
    /// The scene game code on this thread is working in: the one being ticked, else the one last made or entered
    /// here. Singletons and the log are found through it.
    /// </summary>
    public static Scene? Current => current;

    internal Lifecycle Lifecycle { get; }

    /// <summary>
    /// Makes room in the scene's lists for <paramref name="objects"/> objects and <paramref name="components"/> live
    /// components, so a run that stays within them never grows them when a level piece joins.
    /// </summary>
    public void Reserve(int objects, int components)
    {
        this.objects.EnsureCapacity(objects);
        Lifecycle.Reserve(components);
    }
    /// <summary>The scene's singletons (each game <c>Instance</c> reads its slot here).</summary>
    public Singletons Singletons { get; }
    public LogSink Log { get; }
    public Analytics Analytics { get; }
    /// <summary>Opens the links of consent texts.</summary>
    public LinkOpener Links { get; } = new();
    public SocialSdk Social { get; }

    /// <summary>What the build sets (settings.json); the host loads them before it builds the game scene.</summary>
    public BuildSettings Settings { get; set; } = new();

    /// <summary>HTTP requests whose replies resume routines on the main thread.</summary>
    public WebClient Web { get; }

    /// <summary>Records each frame's time and input when set (every run of the program has one).</summary>
    public Replay.InputRecorder? Recorder { get; set; }

    /// <summary>The local wall-clock time the game reads (cool-downs): real time by default; a recorded or replayed run's start plus its unscaled time.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;
    /// <summary>The same clock in UTC, which is the same everywhere (the daily run's date).</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;
    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    /// <summary>The pointer as the game sees it (presses the UI took are removed) and as it was.</summary>
    public PointerInput Input { get; }
    public KeyboardInput Keys { get; }
    public GamepadInput Pad { get; } = new();
    public UiSystem Ui { get; }
    public Screen Screen { get; }
    public GameRandom Random { get; }
    public Preferences Prefs { get; }
    public PhysicsWorld Physics { get; }
    public TweenEngine Tweens { get; }
    public ShaderGlobals Shader { get; }
    public SceneAudio Audio { get; }
    public ParticleRegistry Particles { get; }
    /// <summary>Copies of templates made ahead of need.</summary>
    public TemplateStock Stock { get; }
    public bool IsDisposed { get; private set; }

    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Bumped whenever objects are created or destroyed: frames where it stays put are steady play.</summary>
    public int StructureVersion { get; private set; }

    /// <summary>The camera the frame is drawn with: the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Lifecycle.Count; i++)
                if (Lifecycle[i] is Camera cam && cam.IsActiveAndEnabled) return cam;
            return null;
        }
    }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, this);
        objects.Add(o);
        StructureVersion++;
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 localPosition, Transform? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>
    /// Clones a template (a ready copy from <see cref="Stock"/> when there is one); its root transform becomes the
    /// clone's local transform under <paramref name="parent"/>.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        Join(Stock.TryTake(template, out var ready) ? ready : Cloner.Clone(template.Root, this), parent);

    /// <summary>Clones an object tree (a template's or a live one).</summary>
    public SceneObject Instantiate(SceneObject source, Transform? parent = null) => Join(Cloner.Clone(source, this), parent);

    private SceneObject Join(SceneObject clone, Transform? parent)
    {
        Register(clone);
        parent?.AddChildRaw(clone.Transform);
        // the clone was built inactive and silent; now it joins the scene (OnCreate, OnEnabled)
        clone.HierarchyChanged(false);
        return clone;
    }

    private void Register(SceneObject o)
    {
        objects.Add(o);
        StructureVersion++;
        for (int i = 0; i < o.Transform.ChildCount; i++) Register(o.Transform.GetChild(i).SceneObject);
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.Scene != this) return;
        Lifecycle.RequestDestroy(obj);
    }

    internal void Forget(List<SceneObject> destroyed)
    {
        StructureVersion++;
        foreach (var o in destroyed) o.Scene = null;
        objects.RemoveAll(static o => o.Scene == null);
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Tag == tag) return o;
        return null;
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>Every live component of type T, in creation order (allocates: not for per-frame use).</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < Lifecycle.Count; i++)
            if (Lifecycle[i] is T t && !Lifecycle[i].Destroyed) list.Add(t);
        return list;
    }

    /// <summary>Makes this the current scene of the calling thread until the returned scope is disposed.</summary>
    public CurrentScope Enter()
    {
        var previous = current;
        current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Restores the scene that was current before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Scene? previous;
        internal CurrentScope(Scene? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    /// <summary>Destroys every object and lets go of everything the scene owns: nothing of it stays behind.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        using (Enter())
        {
            rootsScratch.Clear();
            foreach (var o in objects)
                if (o.Transform.Parent == null) rootsScratch.Add(o);
            foreach (var r in rootsScratch) Lifecycle.DestroyNow(r);
            Lifecycle.FlushDestroys();
            Tweens.Clear();
            Physics.Dispose();
            Web.Dispose();
            Analytics.Dispose();
            Social.Dispose();
            Prefs.FlushNow();
            Singletons.Clear();
        }
        if (current == this) current = null;
        Log.Dispose();
    }
}
