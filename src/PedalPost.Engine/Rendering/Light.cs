using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Rendering;

/// <summary>
/// A small lamp (a bike's front or rear light): a glowing disc facing along its node's +z, with a soft halo that
/// turns toward the camera. It lights nothing else; the sun lights the scene.
/// </summary>
public sealed class Light : DrawnPart
{
    public Color Color { get; set; } = new(1f, 0.95f, 0.75f);

    /// <summary>Diameter of the lamp's disc in world units.</summary>
    public float Size { get; set; } = 0.12f;

    /// <summary>Diameter of the halo as a multiple of <see cref="Size"/>; 0 draws no halo.</summary>
    public float HaloScale { get; set; } = 3f;

    /// <summary>Halo strength 0..1.</summary>
    public float Intensity { get; set; } = 0.6f;
}
