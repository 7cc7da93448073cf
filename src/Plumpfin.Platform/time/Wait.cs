namespace Plumpfin.Platform.Time;

/// <summary>What routines yield: null waits one frame.</summary>
public static class Wait
{
    public static readonly object EndOfFrame = new();

    /// <summary>Game-time seconds (stands still while the time scale is 0).</summary>
    public static IWait Seconds(float seconds) => new SecondsWait(seconds, false);

    public static IWait SecondsRealtime(float seconds) => new SecondsWait(seconds, true);

    public static IWait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait : IWait
    {
        public readonly float Seconds;
        public readonly bool Realtime;
        public double End;
        public SecondsWait(float seconds, bool realtime) { Seconds = seconds; Realtime = realtime; }
        public bool KeepWaiting => true; // decided by the runner, which knows the clock
    }

    private sealed class UntilWait : IWait
    {
        private readonly Func<bool> condition;
        public UntilWait(Func<bool> condition) => this.condition = condition;
        public bool KeepWaiting => !condition();
    }
}
