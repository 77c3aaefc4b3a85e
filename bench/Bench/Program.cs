namespace Parade.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Parade benchmarks");
        return 0;
    }
}
