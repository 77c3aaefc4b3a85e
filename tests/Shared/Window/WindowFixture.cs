using Parade.Engine.Desktop;

namespace Parade.Tests;

/// <summary>
/// The one window of a test process (raylib allows one), opened on first use. Its title names the test
/// assembly, so tests that find their window on the shared display never pick another process's.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private DesktopWindow? window;

    public DesktopWindow Window => window ??= DesktopWindow.Open(new DesktopOptions
    {
        Title = "Parade window tests: " + typeof(WindowFixture).Assembly.GetName().Name,
        // Pixel checks must not depend on how fast the machine is.
        FixedFrameTime = 1f / 60f,
        DefaultFrameRate = 0,
        VSync = false,
    });

    /// <summary>Closes the window, for a test that runs the game's own window; the next use opens a new one.</summary>
    public void Close()
    {
        window?.Dispose();
        window = null;
    }

    public void Dispose() => window?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
