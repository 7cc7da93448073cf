namespace Plumpfin.Platform.Time;

/// <summary>Something a routine can yield to wait on (a web request, say). Polled once per frame.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
