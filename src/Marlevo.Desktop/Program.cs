namespace Marlevo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Marlevo: the desktop window is not built yet.");
        return 0;
    }
}
