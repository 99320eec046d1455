/*
 * Holds the per-runtime lists and settings a frame is drawn from. Renderers, cameras and lights
 * enter and leave as their components attach and detach, and MainCamera is searched for among the
 * cameras on each read.
 */
namespace Marlevo.Engine.Rendering;

public enum FogMode { Off, Linear }

/// <summary>Scene-wide look: sun, sky, ambient light and fog.</summary>
public sealed class RenderSettings
{
    public Light? sun;
    public Material? skybox;
    public Color ambientSkyColor = new(0.62f, 0.72f, 0.86f);
    public Color ambientEquatorColor = new(0.55f, 0.6f, 0.62f);
    public Color ambientGroundColor = new(0.32f, 0.34f, 0.3f);
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.72f, 0.82f, 0.92f);
    public float fogStartDistance = 600f;
    public float fogEndDistance = 3800f;
    public bool fog = true;
}

/// <summary>Everything the host needs to draw a frame; filled by components, read by the host.</summary>
public sealed class RenderWorld
{
    readonly List<Renderer> renderers = new();
    public IReadOnlyList<Renderer> Renderers => renderers;
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public RenderSettings Settings { get; } = new();
    public ShaderGlobals Globals { get; } = new();
    /// <summary>
    /// Rises with every Add and Remove, so a reader can compare it with the last value seen instead
    /// of comparing lists.
    /// </summary>
    public int RendererListVersion { get; private set; }

    internal void Add(Renderer r) { renderers.Add(r); RendererListVersion++; }
    internal void Remove(Renderer r) { renderers.Remove(r); RendererListVersion++; }

    public Camera? MainCamera
    {
        get
        {
            // The earliest added match wins, and disabling it lets the next one take over without
            // any registration.
            foreach (var c in Cameras)
                if (c.IsActiveAndEnabled && c.SceneObject.tag == Camera.MainCameraTag) return c;
            return null;
        }
    }
}
