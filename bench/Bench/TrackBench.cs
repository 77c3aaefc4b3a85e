namespace Parade.Bench;

public static class TrackBench
{
    public static double Minutes = 30;
    public static void Run() => Report.Note("TrackBench", "not measured yet");
}
