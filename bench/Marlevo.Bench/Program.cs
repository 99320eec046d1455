namespace Marlevo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "music": return MusicBench.Run();
            default:
                Console.WriteLine("usage: dotnet run --project bench/Marlevo.Bench -c Release -- <benchmark>");
                Console.WriteLine("benchmarks: music");
                return args.Length == 0 ? 0 : 1;
        }
    }
}
