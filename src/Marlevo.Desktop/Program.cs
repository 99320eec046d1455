/*
 * Turns the command line into one job and returns its exit code. Help is tested first, then the
 * music export, then the sound export, so only the first one asked for runs; otherwise the window
 * host does.
 */
namespace Marlevo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine($"Marlevo: {e.Message}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // Writing the tunes or the effects needs neither a window nor a sound device.
        if (options.ExportMusicDir != null) return Audio.MusicExport.Run(options.ExportMusicDir);
        if (options.ExportSoundsDir != null) return Audio.SoundExport.Run(options.ExportSoundsDir);
        // `using` disposes the host even when Run throws.
        using var host = new DesktopHost(options);
        return host.Run();
    }
}
