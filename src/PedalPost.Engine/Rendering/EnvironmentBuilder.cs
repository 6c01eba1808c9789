using System.Numerics;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Rendering;

/// <summary>The surroundings made by <see cref="EnvironmentBuilder.Build"/>; the cloud material is the one to scroll.</summary>
public sealed record EnvironmentNodes(Node Ground, Node Clouds, Material GroundMaterial, Material CloudMaterial);

/// <summary>
/// The ground plane and the cloud layer, as children of an environment root that the game keeps on the rider,
/// so both reach past the fog wherever he rides. The sky itself is the world camera's clear.
/// </summary>
public static class EnvironmentBuilder
{
    public static EnvironmentNodes Build(Node root, float groundSize = 1400f, float cloudHeight = 45f, float cloudSize = 1000f,
        Color? groundColor = null)
    {
        var groundMaterial = new Material("Ground", groundColor ?? new Color(0.42f, 0.55f, 0.36f)) { RenderQueue = Material.QueueBackground };
        var ground = root.AddChild("Ground");
        // a hair below the streets so road pieces never fight it for depth
        ground.LocalPosition = new Vector3(0f, -0.05f, 0f);
        var gr = ground.AddComponent<MeshDrawer>();
        gr.Set(MeshBuilder.Plane("GroundPlane", new Vector2(groundSize, groundSize)), groundMaterial);
        gr.AlwaysVisible = true;

        var cloudMaterial = new Material("Clouds", new Color(1f, 1f, 1f, 0.9f))
        {
            Texture = CloudTexture(256, 7),
            TextureScale = new Vector2(5f, 5f),
            Unlit = true,
            Transparent = true,
            Fog = false,
            FadeWithDistance = true,
            DoubleSided = true,
        };
        var clouds = root.AddChild("Clouds");
        clouds.LocalPosition = new Vector3(0f, cloudHeight, 0f);
        var cr = clouds.AddComponent<MeshDrawer>();
        cr.Set(MeshBuilder.Plane("CloudPlane", new Vector2(cloudSize, cloudSize)), cloudMaterial);
        cr.AlwaysVisible = true;
        return new EnvironmentNodes(ground, clouds, groundMaterial, cloudMaterial);
    }

    /// <summary>White puffs on transparency from tiling value noise, so the texture repeats without seams.</summary>
    public static Texture CloudTexture(int size, int seed)
    {
        var rnd = new Random(seed);
        const int cells = 8;
        var octaves = 4;
        var lattices = new float[octaves][];
        for (var o = 0; o < octaves; o++)
        {
            var n = cells << o;
            lattices[o] = new float[n * n];
            for (var i = 0; i < lattices[o].Length; i++) lattices[o][i] = (float)rnd.NextDouble();
        }
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float v = 0f, amp = 0.5f, total = 0f;
                for (var o = 0; o < octaves; o++)
                {
                    var n = cells << o;
                    v += amp * Sample(lattices[o], n, x * n / (float)size, y * n / (float)size);
                    total += amp;
                    amp *= 0.5f;
                }
                v /= total;
                // only the brighter half of the noise becomes cloud, with soft edges
                var a = Math.Clamp((v - 0.52f) / 0.2f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                var i = (y * size + x) * 4;
                var shade = (byte)(235 + 20 * a);
                px[i] = shade;
                px[i + 1] = shade;
                px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }
        return Texture.FromPixels("CloudNoise", size, size, px);
    }

    private static float Sample(float[] lattice, int n, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float At(int ix, int iy) => lattice[((iy % n + n) % n) * n + (ix % n + n) % n];
        var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }
}
