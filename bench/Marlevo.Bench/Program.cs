/*
 * Picks one benchmark by the first command-line argument and hands the remaining arguments to
 * those that take options. The benchmark's result becomes the process exit code.
 */
namespace Marlevo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Guards the slice, since taking args[1..] of an empty array would throw.
        var rest = args.Length > 0 ? args[1..] : [];
        switch (args.Length > 0 ? args[0] : "")
        {
            case "flight": return FlightBench.Run(rest);
            case "fighters": return FighterBench.Run(rest);
            case "gui": return GuiBench.Run();
            case "hud": return HudBench.Run();
            // This one returns nothing, so success is reported here.
            case "terrain": TerrainBench.Run(); return 0;
            case "raycast": return RaycastBench.Run();
            case "rings": return RingBench.Run();
            case "music": return MusicBench.Run();
            case "mixer": return MixerBench.Run();
            case "particles": return ParticleBench.Run();
            case "render": return RenderBench.Run(rest);
            case "water": return WaterBench.Run(rest);
            case "settings": return SettingsBench.Run();
            case "settings-kill": return SettingsKillBench.Run(rest);
            // Needs a further argument, which goes to Child as it stands. The usage text does not
            // list this mode.
            case "settings-kill-child": return SettingsKillBench.Child(rest[0]);
            case "scores": return ScoresBench.Run(rest);
            case "scores-kill": return ScoresKillTest.Run(rest);
            case "soak": return SoakBench.Run(rest);
            case "replays": return ReplayBench.Run(rest);
            default:
                Console.WriteLine("usage: dotnet run --project bench/Marlevo.Bench -c Release -- <benchmark>");
                Console.WriteLine("benchmarks: flight, fighters [--soak], gui, hud, terrain, raycast, rings, music, mixer, particles, render [stage | burn | smoke | demo] [--size WxH], water (foam | frame), settings, settings-kill [N], scores, scores-kill, soak [--hours H], replays");
                // Asking for nothing just shows the help and counts as success; an unknown name
                // gives 2, so a script notices a misspelt benchmark.
                return args.Length == 0 ? 0 : 2;
        }
    }
}
