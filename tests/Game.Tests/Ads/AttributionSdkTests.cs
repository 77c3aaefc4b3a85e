using Parade.Engine;
using Parade.Game.Sdk;
using Parade.Game.Tests.Framework;

namespace Parade.Game.Tests.Ads;

public sealed class AttributionSdkTests : IDisposable
{
    private const string Key = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void One_instance_per_key_and_each_connect_is_counted_and_recorded_without_the_key()
    {
        var a = AttributionSdk.GetInstance(Key);
        Assert.Same(a, AttributionSdk.GetInstance(Key));
        Assert.NotSame(a, AttributionSdk.GetInstance("OTHERKEY000000000000000000000000"));

        a.Connect();
        a.Connect();

        Assert.Equal(2, a.ConnectCount);
        // The static count is the total over all instances; the one with the other key never
        // connected, so both counts are 2.
        Assert.Equal(2, AttributionSdk.ConnectCount);
        var lines = File.ReadAllLines(AttributionSdk.RecordFile!);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l =>
        {
            Assert.EndsWith(" connect", l);
            // Cutting off the suffix must leave a readable timestamp and nothing else.
            Assert.True(DateTimeOffset.TryParse(l[..^" connect".Length], out _));
            Assert.DoesNotContain(Key, l);
        });
    }

    [Fact]
    public void The_record_file_keeps_the_newest_connects_within_its_bound()
    {
        var a = AttributionSdk.GetInstance(Key);
        // The "O" format has a fixed length, so one measured line stands for all of them.
        int perLine = (DateTimeOffset.UtcNow.ToString("O") + " connect\n").Length;
        // Enough lines for about twice the limit, so older ones must be dropped along the way.
        int connects = (int)(2 * AttributionSdk.RecordFileMaxBytes / perLine);
        for (int i = 0; i < connects; i++) a.Connect();

        Assert.Equal(connects, a.ConnectCount);
        // The lower bound rules out a file that is simply emptied when it is full.
        Assert.InRange(new FileInfo(AttributionSdk.RecordFile!).Length, AttributionSdk.RecordFileMaxBytes / 3, AttributionSdk.RecordFileMaxBytes);
        Assert.All(File.ReadAllLines(AttributionSdk.RecordFile!), l => Assert.EndsWith(" connect", l));
    }

    [Fact]
    public void An_unwritable_record_file_is_reported_once_and_connects_are_still_counted()
    {
        AttributionSdk.RecordFile = t.Dir; // a folder, not a file
        var a = AttributionSdk.GetInstance(Key);

        a.Connect();
        a.Connect();

        Assert.Equal(2, a.ConnectCount);
        // Both writes fail, but only the first may warn.
        Assert.Single(t.Log.Messages(LogLevel.Warning));
    }
}
