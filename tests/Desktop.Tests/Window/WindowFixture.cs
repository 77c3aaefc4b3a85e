using Parade.Engine.Desktop;

namespace Parade.Desktop.Tests.Window;

/// <summary>The one window of the test run (raylib allows one per process), opened on first use.</summary>
public sealed class WindowFixture : IDisposable
{
    private DesktopWindow? window;

    public DesktopWindow Window => window ??= DesktopWindow.Open(new DesktopOptions
    {
        Title = "Parade window tests",
        // Pixel checks must not depend on how fast the machine is.
        FixedFrameTime = 1f / 60f,
        DefaultFrameRate = 0,
        VSync = false,
    });

    public void Dispose() => window?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
