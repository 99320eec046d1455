namespace Marlevo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "gui") return GuiBench.Run();
        Console.WriteLine("usage: dotnet run --project bench/Marlevo.Bench -c Release -- <benchmark>");
        Console.WriteLine("benchmarks: gui");
        return 0;
    }
}
