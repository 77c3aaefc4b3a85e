namespace Parade.Bench;

public static class ScreenBench
{
    public static double Minutes = 30;
    public static void Run() => Report.Note("ScreenBench", "not measured yet");
}
