using System.Numerics;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Scene;

namespace PedalPost.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>The sky gradient and depth.</summary>
    Skybox,
    /// <summary>The background colour and depth.</summary>
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras drew (overlays).</summary>
    Depth,
    Nothing,
}

/// <summary>A rectangle in fractions of the screen, from the top-left corner.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);
}

/// <summary>A half-line from a point along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Draws the layers in its culling mask from its node's pose: it looks along the node's +z with +x to the right
/// and +y up. Cameras draw in rising <see cref="Depth"/>. Screen points are in pixels from the top-left corner
/// of the screen (the same as pointer positions), with z the distance in front of the camera along its forward.
/// </summary>
public sealed class Camera : DrawnPart
{
    public const int AllLayers = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>
    /// Renderers wholly farther than this from the camera are not drawn; those left out of culling (the
    /// ground, the sky, the clouds) still are. Keep the fog's end within it, so nothing is seen to vanish.
    /// </summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;
    public bool Orthographic { get; set; }

    /// <summary>Leaves out renderers wholly hidden behind the opaque boxes of meshes nearer in view (perspective only).</summary>
    public bool SkipHidden { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set: renderers on nodes of layer i are drawn. A camera with mask 0 neither clears nor draws.</summary>
    public int CullingMask { get; set; } = AllLayers;

    /// <summary>Where on the screen the camera draws.</summary>
    public ViewportRect Rect { get; set; } = ViewportRect.Full;

    /// <summary>The camera the game looks through: screen points map into the world through it.</summary>
    public bool IsMain { get; set; }

    /// <summary>The enabled main camera of the scene, or null.</summary>
    public static Camera? MainOf(GameScene? scene) => scene?.GetSystem<RenderSystem>()?.FindMainCamera();

    /// <summary>The viewport in pixels: x, y from the top-left corner, width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var r = Rect;
            return (r.X * Screen.Width, r.Y * Screen.Height, MathF.Max(1f, r.Width * Screen.Width), MathF.Max(1f, r.Height * Screen.Height));
        }
    }

    /// <summary>Sets <see cref="Rect"/> from a rectangle in pixels of the current screen.</summary>
    public void SetPixelRect(float x, float y, float width, float height) =>
        Rect = new ViewportRect(x / Screen.Width, y / Screen.Height, width / Screen.Width, height / Screen.Height);

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Width / p.Height;
        }
    }

    /// <summary>World to the camera's own space (x right, y up, z forward), ignoring the node's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// World to OpenGL eye space: the camera's space with z mirrored, since OpenGL looks down −z. The mirror
    /// keeps the world's +x on the right of the picture; it also flips the winding of every face on screen.
    /// </summary>
    public Matrix4x4 ViewMatrix => WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL clip-space projection (depth −1..1), in System.Numerics' row-vector form.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                var h = OrthographicSize;
                var w = h * a;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var t = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            return new Matrix4x4(
                t / a, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Pixel position (from the top-left) and distance in front of the camera; z &lt; 0 is behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var depth = Vector3.Dot(world - Node.Position, Node.Forward);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var nx = clip.X / w;
        var ny = clip.Y / w;
        var p = PixelRect;
        return new Vector3(p.X + (nx * 0.5f + 0.5f) * p.Width, p.Y + (0.5f - ny * 0.5f) * p.Height, depth);
    }

    /// <summary>The world point at pixel (x, y) that lies z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToLocal(screen.X, screen.Y, screen.Z);
        return Node.Position + Vector3.Transform(local, Node.Rotation);
    }

    /// <summary>The ray from the near plane through pixel (x, y), for picking.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>Same as <see cref="WorldToScreenPoint"/> but in 0..1 of the viewport, from its top-left corner.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var p = PixelRect;
        return new Vector3((s.X - p.X) / p.Width, (s.Y - p.Y) / p.Height, s.Z);
    }

    private Vector3 ScreenToLocal(float x, float y, float z)
    {
        var p = PixelRect;
        var nx = (x - p.X) / p.Width * 2f - 1f;
        var ny = 1f - (y - p.Y) / p.Height * 2f;
        if (Orthographic)
        {
            var h = OrthographicSize;
            return new Vector3(nx * h * Aspect, ny * h, z);
        }
        var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Vector3(nx * t * Aspect * z, ny * t * z, z);
    }

    /// <summary>Whether a world sphere can be seen: inside or touching all six planes of the view volume.</summary>
    public bool IsVisible(Vector3 center, float radius)
    {
        var f = Frustum.FromViewProjection(ViewProjectionMatrix);
        return f.Intersects(center, radius);
    }
}
