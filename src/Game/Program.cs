namespace CalmToybox.Game;

internal static class Program
{
    private static int Main()
    {
        Console.Error.WriteLine("Calm Toybox: the window host is not wired up yet.");
        return 1;
    }
}
