using System.Numerics;

namespace PedalPost.Engine.Rendering;

/// <summary>The scene's light, fog and sky. Fog is measured from the camera and reaches full strength at <see cref="FogEnd"/>.</summary>
public sealed class RenderSettings
{
    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));

    /// <summary>The direction the sunlight travels (pointing down from the sun).</summary>
    public Vector3 SunDirection
    {
        get => _sunDirection;
        set => _sunDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : -Vector3.UnitY;
    }

    public Color SunColor { get; set; } = new(0.80f, 0.76f, 0.68f);

    /// <summary>Light from the sky on faces that look up, and from the ground on faces that look down.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.42f, 0.46f, 0.55f);
    public Color AmbientGroundColor { get; set; } = new(0.30f, 0.28f, 0.27f);

    public bool FogEnabled { get; set; } = true;

    /// <summary>Kept equal to the sky's horizon colour, so the far city melts into the sky.</summary>
    public Color FogColor { get; set; } = new(0.78f, 0.87f, 0.95f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 165f;

    /// <summary>
    /// What must stay in sight of the main camera: whatever stands on the line from the camera to this point,
    /// within <see cref="SeeThroughRadius"/> of it, is drawn see-through (a fine screen-door pattern, so merged
    /// meshes need no sorting). A radius of 0 switches it off.
    /// </summary>
    public Vector3 SeeThroughTarget { get; set; }
    public float SeeThroughRadius { get; set; }

    public Color SkyTopColor { get; set; } = new(0.33f, 0.58f, 0.90f);
    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.87f, 0.95f);

    /// <summary>Puts fog and horizon on one colour.</summary>
    public void SetHorizon(Color color)
    {
        SkyHorizonColor = color;
        FogColor = color;
    }
}
