/*
 * Checks that authored numbers outside their allowed range are corrected and reported instead of
 * reaching a running system. A storm effect with bad numbers is written to a temporary folder,
 * loaded as a template and instantiated twice. The log is then searched for one error per bad
 * field, and the components of both copies are read back to see the values in use. Last, the world
 * is stepped to show that the corrected particle system still runs.
 */
namespace Parade.Engine.Tests.Content;

public class ContentRangeTests
{
    [Fact]
    public void Particle_counts_and_sizes_out_of_range_are_named_with_file_object_and_field_and_kept_in_bounds_in_every_instance()
    {
        using var dir = new TempDir();
        // LifetimeMax 1 is wrong only beside LifetimeMin 2, because the lower bound of the one is
        // the value of the other. Burst 0 with count 5 and OutlineWidth 4 are in range, so they
        // must come through unchanged and unreported.
        dir.Write("Effects/Storm.json", """
            { "name": "Storm", "children": [ { "name": "Sparks", "components": [ { "type": "ParticleSystem",
                "MaxParticles": 2000000000, "EmissionRate": 1e30, "Duration": 0, "LifetimeMin": 2, "LifetimeMax": 1,
                "StartSize": -1, "Bursts": [ { "Time": 0, "Count": 5 }, { "Time": 0.5, "Count": 2000000000 } ] } ] },
              { "name": "Label", "components": [ { "type": "UiRect" }, { "type": "Text", "FontSize": 1e9, "OutlineWidth": 4 } ] } ] }
            """);
        var (world, host, sink) = ContentWorlds.Create(dir.Path);
        var template = world.Resources.Load<ObjectTemplate>("Effects/Storm")!;
        var storm = world.Instantiate(template);
        var second = world.Instantiate(template);   // reported once per file, corrected in every instance

        var errors = sink.Errors();
        foreach (var (field, text) in new[]
        {
            ("MaxParticles", "2000000000 is outside 0 to 10000; 10000 is used"),
            ("EmissionRate", "is outside 0 to 10000"),
            ("Duration", "0 is outside 0.01 to 3600"),
            ("LifetimeMax", "1 is outside 2 to 3600; 2 is used"),
            ("StartSize", "-1 is outside 0 to 1000; 0 is used"),
            ("Bursts[1].Count", "2000000000 is outside 0 to 10000"),
        })
        {
            var error = Assert.Single(errors, e => e.Contains($"field '{field}'", StringComparison.Ordinal));
            Assert.Contains("'Effects/Storm.json'", error);
            Assert.Contains("object 'Storm/Sparks'", error);
            Assert.Contains("component ParticleSystem", error);
            Assert.Contains(text, error);
        }
        Assert.Single(errors, e => e.Contains("field 'FontSize'", StringComparison.Ordinal) && e.Contains("component Text", StringComparison.Ordinal));
        // Six errors for Sparks plus one for the label's FontSize make seven. An eighth would mean
        // that an in-range value was reported, or that the second instance repeated the reports.
        Assert.Equal(7, errors.Length);

        var sparks = storm.FindChild("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleSystem.ParticleLimit, sparks.MaxParticles);
        Assert.Equal(5, sparks.Bursts[0].Count);
        Assert.Equal(4f, storm.FindChild("Label")!.GetComponent<Text>()!.OutlineWidth);
        var secondSparks = second.FindChild("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleSystem.ParticleLimit, secondSparks.MaxParticles);
        Assert.Equal(ParticleSystem.ParticleLimit, secondSparks.Bursts[1].Count);
        Assert.Equal(Text.FontSizeLimit, second.FindChild("Label")!.GetComponent<Text>()!.FontSize);
        host.Step(30);   // the clamped system simulates without stalling the frame
        // The lower bound of 1 shows that the corrected system still emits, and was not simply
        // switched off.
        Assert.InRange(sparks.ParticleCount, 1, ParticleSystem.ParticleLimit);
        host.Dispose();
    }
}
