/*
 * Prints the virtual cameras, the tagged player and the log entries of a loaded world, then the
 * player and camera positions two seconds into a run; it asserts nothing.
 */
using Parade.Engine;
namespace Parade.Game.Tests.Ingame;
public class DebugProbe
{
    [Fact]
    public void Probe()
    {
        using var w = new RunnerWorld();
        var cams = w.World.FindAll<VirtualCamera>(true);
        foreach (var c in cams) Console.WriteLine($"{c.Name} follow={c.Follow?.Name} body={c.Body}");
        Console.WriteLine("player tag obj: " + w.World.FindWithTag("Player"));
        foreach (var e in w.Log.Entries) Console.WriteLine(e);
        w.Start();
        w.Seconds(2);
        Console.WriteLine($"player {w.PlayerPosition} cam {Camera.Main?.Transform.Position}");
    }
}
