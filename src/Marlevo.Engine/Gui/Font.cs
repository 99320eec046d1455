namespace Marlevo.Engine.Gui;

/// <summary>A font asset. The host rasterises it at each pixel size it is drawn with.
/// <see cref="Path"/> is the font file (TrueType/OpenType); null means the host's built-in font.</summary>
public sealed class Font
{
    public Font(string name, string? path = null, string? boldPath = null)
    {
        this.name = name;
        Path = path;
        BoldPath = boldPath;
    }

    public string name;
    public string? Path { get; }
    /// <summary>A bold face of the same family, when one exists; otherwise bold text is drawn with <see cref="Path"/>.</summary>
    public string? BoldPath { get; }
}
