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
        // Writing the tunes needs neither a window nor a sound device.
        if (options.ExportMusicDir != null) return Audio.MusicExport.Run(options.ExportMusicDir);
        using var host = new DesktopHost(options);
        return host.Run();
    }
}
