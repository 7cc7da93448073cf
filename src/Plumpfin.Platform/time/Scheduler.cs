using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Time;

/// <summary>Calls by delay in game time; the calls due in one frame run in the order they were scheduled.</summary>
public sealed class Scheduler
{
    private struct Entry
    {
        public Component Owner;
        public Action? Action;
        /// <summary>Called with the owner instead: a static delegate, so scheduling it makes no garbage.</summary>
        public Action<Component>? OwnerAction;
        public double Due;
        public bool Cancelled;
    }

    private readonly Clock clock;
    private readonly List<Entry> entries = new(64);

    internal Scheduler(Clock clock) => this.clock = clock;

    public int Pending => entries.Count;

    internal void Schedule(Component owner, Action action, float seconds) =>
        entries.Add(new Entry { Owner = owner, Action = action, Due = clock.GameTime + Math.Max(0f, seconds) });

    internal void Schedule(Component owner, Action<Component> action, float seconds) =>
        entries.Add(new Entry { Owner = owner, OwnerAction = action, Due = clock.GameTime + Math.Max(0f, seconds) });

    internal void Cancel(Component owner)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Owner == owner)
            {
                var e = entries[i];
                e.Cancelled = true;
                entries[i] = e;
            }
    }

    /// <summary>Runs the calls that are due; calls scheduled meanwhile wait for a later frame.</summary>
    internal void RunDue()
    {
        int n = entries.Count;
        double now = clock.GameTime + 1e-9;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            // a call whose owner waits to be destroyed is as good as cancelled
            if (e.Cancelled || e.Due > now || e.Owner.SceneObject.IsDestroyed) continue;
            e.Cancelled = true;
            entries[i] = e;
            if (e.OwnerAction != null) e.OwnerAction(e.Owner);
            else e.Action!();
        }
        int w = 0;
        for (int i = 0; i < entries.Count; i++)
            if (!entries[i].Cancelled) entries[w++] = entries[i];
        entries.RemoveRange(w, entries.Count - w);
    }
}
