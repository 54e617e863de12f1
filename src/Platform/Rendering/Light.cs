using System.Numerics;

namespace Rollcourse.Platform;

public enum LightType { Directional }

/// <summary>The sun: light shines along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.97f, 0.9f);
    [ContentRange(0)] public float intensity = 1f;
    /// <summary>0 no shadow .. 1 black shadow.</summary>
    public float shadowStrength = 0.6f;

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Lights, this);
    protected internal override void OnDisable() => RenderRegistry.Lights.Remove(this);

    /// <summary>The first enabled light, which lights the scene.</summary>
    public static Light? main => RenderRegistry.Lights.Count > 0 ? RenderRegistry.Lights[0] : null;

    public Vector3 direction => transform.forward;
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: sky material, ambient light and fog.</summary>
public static class RenderSettings
{
    public static Material? skybox;
    public static Color ambientLight = new(0.50f, 0.55f, 0.65f);
    public static bool fog = true;
    public static Color fogColor = new(0.80f, 0.90f, 1.00f);
    public static FogMode fogMode = FogMode.Linear;
    public static float fogDensity = 0.01f;
    public static float fogStartDistance = 40f;
    public static float fogEndDistance = 220f;

    [ResetStatics]
    internal static void Reset()
    {
        skybox = null;
        ambientLight = new Color(0.50f, 0.55f, 0.65f);
        fog = true;
        fogColor = new Color(0.80f, 0.90f, 1.00f);
        fogMode = FogMode.Linear;
        fogDensity = 0.01f;
        fogStartDistance = 40f;
        fogEndDistance = 220f;
    }
}

/// <summary>
/// Scene object that carries the scene's <see cref="RenderSettings"/> in content files; they are applied
/// when it is enabled. When <see cref="fogFromHorizon"/> is set the fog takes the sky's horizon colour so
/// distant objects melt into the sky.
/// </summary>
public sealed class SceneLighting : Component
{
    public Material? skybox;
    public Color ambientLight = new(0.50f, 0.55f, 0.65f);
    public bool fog = true;
    public bool fogFromHorizon = true;
    public Color fogColor = new(0.80f, 0.90f, 1.00f);
    public FogMode fogMode = FogMode.Linear;
    public float fogDensity = 0.01f;
    public float fogStartDistance = 40f;
    public float fogEndDistance = 220f;

    protected internal override void OnEnable() => Apply();

    public void Apply()
    {
        RenderSettings.skybox = skybox;
        RenderSettings.ambientLight = ambientLight;
        RenderSettings.fog = fog;
        RenderSettings.fogColor = fogFromHorizon && skybox != null ? skybox.horizonColor : fogColor;
        RenderSettings.fogMode = fogMode;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
    }
}
