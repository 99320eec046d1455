namespace Marlevo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var rest = args.Length > 0 ? args[1..] : [];
        switch (args.Length > 0 ? args[0] : "")
        {
            case "flight": return FlightBench.Run(rest);
            case "gui": return GuiBench.Run();
            default:
                Console.WriteLine("usage: dotnet run --project bench/Marlevo.Bench -c Release -- <benchmark>");
                Console.WriteLine("benchmarks: flight, gui");
                return args.Length == 0 ? 0 : 2;
        }
    }
}
