namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// Copies of templates made ahead of need, a few each frame, so a frame that clones a template (a level piece ahead
/// of the fish, a broken vase) takes a ready copy instead of building one there and then. A ready copy is built
/// exactly as <see cref="Scene.Instantiate(Template, Transform?)"/> builds one and joins the scene only when taken,
/// so it is a fresh clone: whether one was ready changes nothing in the game, only when the work is done.
/// </summary>
public sealed class TemplateStock
{
    /// <summary>Copies made in one frame at most: the work is spread so that no frame stalls.</summary>
    public const int CopiesPerFrame = 3;

    private readonly Scene scene;
    private readonly Dictionary<Template, Stack<SceneObject>> ready = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Template, int> wanted = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<Template> toMake = new();
    private readonly Dictionary<Template, Transform> poses = new(ReferenceEqualityComparer.Instance);
    private SceneObject? poser;
    private readonly List<IPosesAhead> posers = new();

    internal TemplateStock(Scene scene) => this.scene = scene;

    /// <summary>Copies still to be made.</summary>
    public int Pending => toMake.Count;

    /// <summary>Ready copies of <paramref name="template"/>.</summary>
    public int ReadyCount(Template template) => ready.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>
    /// Asks for at least <paramref name="copies"/> ready copies of <paramref name="template"/> (those ready or on
    /// the way count); they are made over the next frames.
    /// </summary>
    public void Keep(Template template, int copies)
    {
        int have = ReadyCount(template) + wanted.GetValueOrDefault(template);
        for (int i = have; i < copies; i++) toMake.Enqueue(template);
        if (copies > have) wanted[template] = wanted.GetValueOrDefault(template) + copies - have;
    }

    /// <summary>
    /// As <see cref="Keep(Template, int)"/>, for copies that will be turned and scaled like <paramref name="posedLike"/>
    /// (the broken version of one object, put where it stood): their physics bodies are made for that pose, so they
    /// fit when a copy joins in it. The copies themselves are as any other.
    /// </summary>
    public void Keep(Template template, int copies, Transform posedLike)
    {
        poses[template] = posedLike;
        Keep(template, copies);
    }

    /// <summary>Asks for copies of every template in <paramref name="counts"/>, as many as counted.</summary>
    public void Keep(Counts counts)
    {
        foreach (var (t, n) in counts.All) Keep(t, n);
    }

    /// <summary>Takes a ready copy (built, not yet in the scene), or false when there is none.</summary>
    internal bool TryTake(Template template, out SceneObject copy)
    {
        if (ready.TryGetValue(template, out var s) && s.Count > 0)
        {
            copy = s.Pop();
            return true;
        }
        copy = null!;
        return false;
    }

    /// <summary>Makes the next few copies asked for (the frame's last step).</summary>
    internal void MakeSome()
    {
        for (int i = 0; i < CopiesPerFrame && toMake.Count > 0; i++) MakeOne();
    }

    /// <summary>Makes every copy asked for at once.</summary>
    public void MakeAll()
    {
        while (toMake.Count > 0) MakeOne();
    }

    private void MakeOne()
    {
        var t = toMake.Dequeue();
        wanted[t] = wanted[t] - 1;
        if (!ready.TryGetValue(t, out var s)) ready[t] = s = new Stack<SceneObject>();
        var copy = Cloner.Clone(t.Root, scene);
        posers.Clear();
        copy.GetComponentsInChildren(posers);
        foreach (var p in posers) p.PoseAhead();
        // its bodies and particle buffers too: the frame it joins only hands them over
        if (poses.TryGetValue(t, out var like)) PrepareBodiesPosed(copy, like);
        else scene.Physics.PrepareBodies(copy);
        posers.Clear();
        scene.Particles.Prepare(copy);
        s.Push(copy);
    }

    // under a parent turned and scaled as the copy will be: its shapes come out as they will be then
    private void PrepareBodiesPosed(SceneObject copy, Transform like)
    {
        poser ??= new SceneObject("pose", null);
        poser.Transform.LocalRotation = like.Rotation;
        poser.Transform.LocalScale = like.LocalScale;
        poser.Transform.AddChildRaw(copy.Transform);
        scene.Physics.PrepareBodies(copy);
        copy.Transform.SetParentDetached();
    }

    /// <summary>How many copies of which templates: a template and what its clones clone in turn.</summary>
    public sealed class Counts
    {
        private readonly Dictionary<Template, int> counts = new(ReferenceEqualityComparer.Instance);

        internal IEnumerable<KeyValuePair<Template, int>> All => counts;

        /// <summary>Adds <paramref name="copies"/> of <paramref name="template"/> and of what each of them clones.</summary>
        public void Add(Template? template, int copies = 1)
        {
            if (template == null || copies <= 0) return;
            counts[template] = counts.GetValueOrDefault(template) + copies;
            var inner = new List<IClonesTemplates>();
            template.Root.GetComponentsInChildren(inner);
            foreach (var c in inner)
                for (int i = 0; i < copies; i++) c.CountClones(this);
        }

        public int Of(Template template) => counts.GetValueOrDefault(template);

        public void Clear() => counts.Clear();
    }
}
