namespace Marlevo.Engine.Rendering;

/// <summary>The shader names a <see cref="Material"/> can ask for. The host draws each with its own program;
/// a name it does not know is drawn lit.</summary>
public static class ShaderNames
{
    /// <summary>Sunlit, fogged meshes: colour × texture × vertex colour, emission, metallic and smoothness.</summary>
    public const string Lit = "Lit";
    /// <summary>Height and slope colouring of the ground, sand to rock, darkening under water.</summary>
    public const string Terrain = "Terrain";
    /// <summary>The wave-displaced sea, coloured by the water's depth, reflecting the sky.</summary>
    public const string Ocean = "Ocean";
    /// <summary>A ring: a torus in its local x-y plane, lit as <see cref="Lit"/> near and drawn as a soft band
    /// facing the camera far away, where a thin tube would break up into dots.</summary>
    public const string Ring = "Ring";

    // Unlit, alpha-blended or additive sprites, points and particles, under any of these names.
    public const string Sprite = "Sprite";
    public const string SpritesDefault = "Sprites/Default";
    public const string Unlit = "Unlit";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string Particles = "Particles";
}

/// <summary>Names of the shader properties that the game sets on materials and renderers and the host reads
/// (see <see cref="ShaderProperty.Id"/> for their integer identifiers). Colours are stored as vectors.</summary>
public static class ShaderProps
{
    /// <summary>Per-renderer tint that overrides the material's colour.</summary>
    public const string Color = "_Color";
    public const string EmissionColor = "_EmissionColor";
    /// <summary>0..1; unset reads as <see cref="ShaderDefaults.Metallic"/>.</summary>
    public const string Metallic = "_Metallic";
    /// <summary>0..1; unset reads as <see cref="ShaderDefaults.Smoothness"/>.</summary>
    public const string Smoothness = "_Smoothness";
    /// <summary>Pixels across each point of a point mesh; unset reads as <see cref="ShaderDefaults.PointSize"/>.</summary>
    public const string PointSize = "_PointSize";
    /// <summary>Set on a material, the host draws its renderers as bright camera-facing streaks along their
    /// forward axis (tracer rounds), never thinner on screen than this many pixels.</summary>
    public const string StreakMinPixels = "_StreakMinPixels";

    // The ocean: four Gerstner waves (direction x, z; steepness; wavelength in metres), its clock (a global),
    // the depth map (red = depth / 50 m) and its colours, which also tint the sky.
    public const string WaveA = "_WaveA";
    public const string WaveB = "_WaveB";
    public const string WaveC = "_WaveC";
    public const string WaveD = "_WaveD";
    public const string OceanTime = "_OceanTime";
    public const string DepthMap = "_DepthMap";
    public const string DeepColor = "_DeepColor";
    public const string MidColor = "_MidColor";
    public const string ShallowColor = "_ShallowColor";
    public const string HorizonColor = "_HorizonColor";
    public const string ZenithColor = "_ZenithColor";

    // The clouds of the sky, set on the sea like its sky colours: their sunlit and shaded colours, and their
    // shape (cover 0..1, the height of the view direction above which they thin out, drift speed in m/s).
    public const string CloudLit = "_CloudLit";
    public const string CloudShade = "_CloudShade";
    public const string CloudShape = "_CloudShape";

    // The terrain material's palette and thresholds.
    public const string SandColor = "_SandColor";
    public const string GrassColor = "_GrassColor";
    public const string ForestColor = "_ForestColor";
    public const string RockColor = "_RockColor";
    public const string SeabedColor = "_SeabedColor";
    public const string SeaLevel = "_SeaLevel";
    public const string SandHeight = "_SandHeight";
    public const string RockSlope = "_RockSlope";
}

/// <summary>What an unset shader property means. Colours have no default: an unset colour reads as zero.</summary>
public static class ShaderDefaults
{
    public const float Metallic = 0f;
    public const float Smoothness = 0.3f;
    public const float PointSize = 2.5f;
}
