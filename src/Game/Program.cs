namespace Parade.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Parade: the game host is being assembled.");
        return 0;
    }
}
