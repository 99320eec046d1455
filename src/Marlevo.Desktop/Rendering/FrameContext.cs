using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Desktop.Rendering;

/// <summary>What every program needs of the frame being drawn, worked out once before anything is drawn: the
/// view, the sun, ambient light and fog, the sea and its level, and the sky's colours. One instance is reused
/// from frame to frame.</summary>
sealed class FrameContext
{
    public RenderWorld World = null!;

    // The view, in the game's frame.
    public Vector3 CamPos, CamRight, CamUp, CamForward;
    public Quaternion ViewRotation;
    public float Near, Far, FovDeg, Aspect;
    /// <summary>Screen pixels per radian of view angle, for dropping things too small to see.</summary>
    public float PixelsPerRadian;
    /// <summary>False when the scene has no main camera and the fallback view is used (the waves do not fade).</summary>
    public bool HasMainCamera;
    public Frustum Frustum;

    // Light and fog.
    public Vector3 SunDir, SunColor;
    public Vector3 AmbientSky, AmbientEquator, AmbientGround;
    public Vector3 FogColor;
    /// <summary>Fog start and end (m), and 1 when linear fog is on, else 0.</summary>
    public Vector3 Fog;

    /// <summary>The first visible renderer with the ocean shader, and its material: the sea whose colours also
    /// tint the sky and whose waves the far sea follows.</summary>
    public MeshRenderer? Sea;
    public Material? SeaMaterial;
    public float SeaLevel;
    public Vector3 Zenith, Horizon;

    /// <summary>Counted while drawing.</summary>
    public RenderStats Stats;
    /// <summary>The parts of the frame left out (<see cref="SceneRenderer.Skipped"/>).</summary>
    public RenderParts Skipped;
    /// <summary>Ticked after every draw: hands the work so far to the driver now and then.</summary>
    public readonly FlushPacer Pacer = new();

    public void Begin(RenderWorld world, int width, int height, Vector3 fallbackPosition, Quaternion fallbackRotation)
    {
        World = world;
        Stats = default;
        SetView(world.MainCamera, width, height, fallbackPosition, fallbackRotation);
        SetLight(world);
        SetSea(world);
    }

    void SetView(Camera? cam, int width, int height, Vector3 fallbackPosition, Quaternion fallbackRotation)
    {
        HasMainCamera = cam != null;
        Quaternion rot;
        if (cam != null)
        {
            CamPos = cam.Transform.Position;
            rot = cam.Transform.Rotation;
            FovDeg = cam.fieldOfView;
            Near = Math.Max(0.01f, cam.nearClip);
            Far = Math.Max(Near + 1f, cam.farClip);
        }
        else
        {
            CamPos = fallbackPosition;
            rot = fallbackRotation;
            FovDeg = 60f; Near = 0.3f; Far = 6000f;
        }
        Aspect = (float)Math.Max(1, width) / Math.Max(1, height);
        PixelsPerRadian = Math.Max(1, height) * 0.5f / MathF.Tan(FovDeg * 0.5f * MathX.Deg2Rad);
        CamRight = Vector3.Transform(Vector3.UnitX, rot);
        CamUp = Vector3.Transform(Vector3.UnitY, rot);
        CamForward = Vector3.Transform(Vector3.UnitZ, rot);
        Frustum = new Frustum(CamPos, rot, FovDeg, Aspect, Near, Far);
        ViewRotation = rot;
    }

    void SetLight(RenderWorld world)
    {
        var settings = world.Settings;
        Light? sun = settings.sun;
        if (sun == null || !sun.IsActiveAndEnabled)
        {
            sun = null;
            foreach (var l in world.Lights)
                if (l.IsActiveAndEnabled) { sun = l; break; }
        }
        // Without any light the scene has only its ambient light.
        SunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY;
        SunColor = sun != null ? MaterialValues.Rgb(sun.color) * sun.intensity : Vector3.Zero;
        AmbientSky = MaterialValues.Rgb(settings.ambientSkyColor);
        AmbientEquator = MaterialValues.Rgb(settings.ambientEquatorColor);
        AmbientGround = MaterialValues.Rgb(settings.ambientGroundColor);
        FogColor = MaterialValues.Rgb(settings.fogColor);
        bool fogOn = settings.fog && settings.fogMode == FogMode.Linear;
        Fog = new Vector3(settings.fogStartDistance, settings.fogEndDistance, fogOn ? 1 : 0);
    }

    void SetSea(RenderWorld world)
    {
        Sea = null;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is MeshRenderer { mesh: not null, material.shader: ShaderNames.Ocean } mr && mr.IsVisible) { Sea = mr; break; }
        SeaMaterial = Sea?.material;
        SeaLevel = Sea != null ? Sea.Transform.Position.Y : 0f;
        if (Sea != null)
        {
            Zenith = MaterialValues.Rgb(Sea, SeaMaterial, PropIds.ZenithColor);
            Horizon = MaterialValues.Rgb(Sea, SeaMaterial, PropIds.HorizonColor);
        }
        else if (world.MainCamera is { } cam)
        {
            Zenith = MaterialValues.Rgb(cam.backgroundColor);
            Horizon = Vector3.Lerp(Zenith, FogColor, 0.8f);
        }
        else Zenith = Horizon = FogColor;
    }
}
