namespace BeatDuel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("BeatDuel");
        return 0;
    }
}
