using System.Runtime.InteropServices;
using Plumpfin.Hosting;

namespace Plumpfin.Desktop;

/// <summary>
/// SIGINT and SIGTERM end the run the way its last frame would: the frame finishes, the report and the preferences
/// are written, and the program exits with 128 + the signal's number. A second signal ends it at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private const int SigInt = 2, SigTerm = 15;

    private readonly PosixSignalRegistration[] registrations;

    private StopSignals(GameHost host)
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(host, c, SigInt)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(host, c, SigTerm)),
        ];
    }

    public static StopSignals Listen(GameHost host) => new(host);

    private static void Stop(GameHost host, PosixSignalContext context, int number)
    {
        if (host.StopRequested) return; // the default action: the process ends now
        context.Cancel = true;
        host.RequestStop(128 + number);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
