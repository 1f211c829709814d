using System.Runtime.InteropServices;

namespace MergeArena.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to stop: the frame loop ends after its current frame and
/// the run shuts down the way closing the window does. Without this the runtime would end the
/// process where it stands, or the web space's host would take the signal for itself.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public StopSignals(Action stop)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    if (Interlocked.Exchange(ref _received, 1) == 0) Log.Write($"{Name(ctx.Signal)} received, stopping");
                    stop();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    private static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
