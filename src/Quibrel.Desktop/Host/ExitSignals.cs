using System.Runtime.InteropServices;
using Quibrel.Platform.Core;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Turns SIGTERM (log-out, shutdown), SIGHUP (the terminal closed) and SIGINT (Ctrl+C) into a clean
/// close: the frame loop ends and the host saves on its way out, as when the window is closed.
/// A second signal while closing ends the process at once.
/// </summary>
internal sealed class ExitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    // Signals arrive on a thread of the runtime's: the quit goes to the world that listens.
    readonly World _world = World.Current;
    int _count;

    /// <summary>The signal that asked the game to close, if one did.</summary>
    public string? Received { get; private set; }

    public static ExitSignals Listen()
    {
        var signals = new ExitSignals();
        if (OperatingSystem.IsWindows()) return signals;
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGHUP, "SIGHUP"), (PosixSignal.SIGINT, "SIGINT") })
            signals._registrations.Add(PosixSignalRegistration.Create(signal, context => signals.On(context, name)));
        return signals;
    }

    void On(PosixSignalContext context, string name)
    {
        if (Interlocked.Increment(ref _count) > 1) return; // not cancelled: the default action ends the process
        context.Cancel = true;
        Received = name;
        Log.Info($"{name} received: saving and closing");
        _world.Run(Engine.Quit);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
