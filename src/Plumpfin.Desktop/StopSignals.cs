using System.Runtime.InteropServices;
using Plumpfin.Hosting;

namespace Plumpfin.Desktop;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP (the terminal closed) end the run the way its last frame would: the frame finishes, the report and the preferences
/// are written, and the program exits with 128 + the signal's number. A signal during start-up is kept for the run,
/// which then ends before its first frame. A second signal ends the program at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private const int SigHup = 1, SigInt = 2, SigTerm = 15;

    private readonly PosixSignalRegistration[] registrations;
    private readonly object gate = new();
    private GameHost? host;
    private int status;

    public StopSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, SigInt)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, SigTerm)),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Stop(c, SigHup)),
        ];
    }

    /// <summary>The exit status of a signal received so far, or null.</summary>
    public int? Status
    {
        get { lock (gate) return status != 0 ? status : null; }
    }

    /// <summary>From now on a signal stops <paramref name="run"/>; one that came before stops it now.</summary>
    public void Attach(GameHost run)
    {
        lock (gate)
        {
            host = run;
            if (status != 0) run.RequestStop(status);
        }
    }

    private void Stop(PosixSignalContext context, int number)
    {
        lock (gate)
        {
            if (status != 0) return; // the default action: the process ends now
            context.Cancel = true;
            status = 128 + number;
            host?.RequestStop(status);
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
