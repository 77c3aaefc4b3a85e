namespace Parade.Bench;

public static class SoakBench
{
    public static double Minutes = 30;
    public static void Run() => Report.Note("SoakBench", "not measured yet");
}
