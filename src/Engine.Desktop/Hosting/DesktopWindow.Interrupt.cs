using System.Runtime.InteropServices;

namespace Parade.Engine.Desktop;

public sealed partial class DesktopWindow
{
    private PosixSignalRegistration? interruptHandler, terminateHandler;
    private volatile bool interrupted;

    /// <summary>
    /// Ctrl+C in the terminal (or a plain kill) asks the window to close like its close button does, so the
    /// run ends through the same path: preferences flushed, a recording saved, the window put away. A second
    /// signal while that is under way is left to the runtime, which ends the process at once.
    /// </summary>
    private void CatchInterrupts()
    {
        try
        {
            interruptHandler = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnInterrupt);
            terminateHandler = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnInterrupt);
        }
        catch (PlatformNotSupportedException) { } // the runtime's own handling stays
    }

    private void OnInterrupt(PosixSignalContext context)
    {
        if (interrupted || disposed) return;
        interrupted = true;
        context.Cancel = true;
    }

    private void ReleaseInterrupts()
    {
        interruptHandler?.Dispose();
        terminateHandler?.Dispose();
        interruptHandler = terminateHandler = null;
    }
}
