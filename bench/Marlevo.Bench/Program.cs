namespace Marlevo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "terrain": TerrainBench.Run(); return 0;
            case "raycast": return RaycastBench.Run();
            case "rings": return RingBench.Run();
            default:
                Console.WriteLine("usage: dotnet run --project bench/Marlevo.Bench -c Release -- <benchmark>");
                Console.WriteLine("benchmarks: terrain, raycast, rings");
                return args.Length == 0 ? 0 : 1;
        }
    }
}
