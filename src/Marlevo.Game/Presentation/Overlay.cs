namespace Marlevo.Presentation;

/// <summary>The one scale every overlay draws at.</summary>
public static class Overlay
{
    /// <summary>Pixels per GUI unit: the short side of the screen over 720, never below 0.6, so small
    /// windows keep readable text.</summary>
    public static float Scale(int screenWidth, int screenHeight) => MathF.Max(0.6f, Math.Min(screenWidth, screenHeight) / 720f);
}
