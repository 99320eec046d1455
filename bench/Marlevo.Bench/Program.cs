namespace Marlevo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "particles": return ParticleBench.Run();
            default:
                Console.WriteLine("usage: dotnet run --project bench/Marlevo.Bench -c Release -- <benchmark>");
                Console.WriteLine("benchmarks: particles");
                return args.Length == 0 ? 0 : 1;
        }
    }
}
