/*
 * Checks the life of a platform vibrator under its manager and the mapping from vibration kinds to
 * haptic calls. The constructor swaps the static factory for one that counts creations and wraps a
 * recording plugin, and Dispose puts the previous factory back. The manager tests compare the
 * recorded calls in order; the others use a vibrator directly, without a manager.
 */
using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.Tests.Framework;

public sealed class VibrateTests : IDisposable
{
    private sealed class RecordingPlugin : IHapticsPlugin
    {
        public List<string> Calls { get; } = new();
        public void SetupHaptics() => Calls.Add("setup");
        public void ImpactHeavy() => Calls.Add("heavy");
        public void ImpactMedium() => Calls.Add("medium");
        public void SelectionChanged() => Calls.Add("selection");
        public void ReleaseHaptics() => Calls.Add("release");
    }

    private readonly TestWorld t = new(withResources: true);
    private readonly RecordingPlugin plugin = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the factory as it was
    /// before the swap.
    /// </summary>
    private readonly Func<IVibrate> platformVibrator = VibratorFactory.CreatePlatformVibrator;
    private int created;

    public VibrateTests()
    {
        t.CopyGameResource("Prefabs/Framework/VibrateManager.json");
        VibratorFactory.CreatePlatformVibrator = () => { created++; return new iOSVibrator(plugin); };
    }

    public void Dispose()
    {
        // The factory is static, so leaving the replacement in place would affect later tests in
        // the same process.
        VibratorFactory.CreatePlatformVibrator = platformVibrator;
        t.Dispose();
    }

    private static OrvVibrateManager NewManager() =>
        Template.Instantiate("Prefabs/Framework/VibrateManager")!.GetComponent<OrvVibrateManager>()!;

    [Fact]
    public void The_vibrator_is_created_and_initialised_once_and_released_once_with_the_manager()
    {
        var manager = NewManager();
        // Creating the manager alone must not touch the plugin; setup waits for the first use.
        Assert.Empty(plugin.Calls);

        manager.Vibrate(VibrateType.Medium);
        manager.Vibrate(VibrateType.Heavy);
        Assert.Same(manager.Vibrator, manager.Vibrator);
        SceneObject.Destroy(manager.SceneObject);
        // The step lets the destruction run, after which the release must be recorded.
        t.Host.Step();

        Assert.Equal(1, created);
        Assert.Equal(new[] { "setup", "medium", "heavy", "release" }, plugin.Calls);
    }

    [Fact]
    public void A_manager_that_never_vibrated_releases_nothing()
    {
        var manager = NewManager();
        SceneObject.Destroy(manager.SceneObject);
        t.Host.Step();

        Assert.Equal(0, created);
        Assert.Empty(plugin.Calls);
    }

    [Theory]
    [InlineData(VibrateType.Heavy, "heavy")]
    [InlineData(VibrateType.Medium, "medium")]
    [InlineData(VibrateType.Selection, "selection")]
    [InlineData((VibrateType)7, "selection")]
    public void Each_kind_plays_its_feedback_on_iOS(VibrateType type, string expected)
    {
        // Vibrate is called without Initialize, so no "setup" entry precedes the expected one. The
        // undefined value 7 covers the fallback to selection.
        var vibrator = new iOSVibrator(plugin);
        vibrator.Vibrate(type);
        Assert.Equal(new[] { expected }, plugin.Calls);
    }

    [Fact]
    public void The_desktop_gets_the_empty_vibrator()
    {
        // Calls the default factory method directly, since the constructor has replaced the
        // delegate. The three calls afterwards pass if nothing throws.
        var vibrator = VibratorFactory.DefaultPlatformVibrator();
        Assert.IsType<EmptyVibrator>(vibrator);
        vibrator.Initialize();
        vibrator.Vibrate(VibrateType.Heavy);
        vibrator.Release();
    }
}
