/*
 * Shared support for the UI tests: a disposable world with a fixed random seed and a headless
 * host, plus a rectangle comparison with a tolerance. Tests hold the fixture in a using
 * declaration, so the world is disposed even when an assertion fails.
 */
using System.Numerics;

namespace Parade.Engine.Tests.UI;

/// <summary>A world with a headless host of a given screen size, disposed at the end of a test.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Sink = new MemoryLogSink();
        World = new World(new WorldOptions { LogSink = Sink, Seed = 1 });
        Host = new HeadlessHost(World, 1f / 60f, width, height);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Sink { get; }
    public UiSystem Ui => UiSystem.Of(World);

    public void Resize(int width, int height)
    {
        // Only the input's screen size changes; no frame is run here.
        World.Input.ScreenWidth = width;
        World.Input.ScreenHeight = height;
    }

    public void Dispose() => World.Dispose();
}

internal static class RectAssert
{
    public static void Equal(RectF expected, RectF actual, float tolerance = 0.01f)
    {
        // Each of the four components is compared separately, so errors do not add up, and a NaN
        // fails.
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
