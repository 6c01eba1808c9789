using System.Numerics;
using Brivane;
using Brivane.Utils;
using PedalPost.Engine.Cameras;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;
using PedalPost.Framework;

namespace Game.Component;

/// <summary>The scene's cameras, found by tag: the world camera, the UI camera, the arrow camera and the follow rig.</summary>
public sealed class CameraComponent : FrameworkComponent
{
    public float CameraWideOffset;
    public float CameraHeightOffset;
    public Camera? UICamera;
    public Camera? MainCamera;
    public Camera? ArrowCamera;
    public FollowRig? VirtualCamera;
    public Vector3 arrowPosition;

    /// <summary>How far in front of the arrow camera the arrow floats.</summary>
    public const float ArrowDistance = 14f;

    /// <summary>The arrow is seen where the HUD's anchor is: its screen point carried into the arrow camera.</summary>
    public void PlaceArrowAt(PedalPost.Engine.UI.UIBox anchor)
    {
        if (ArrowCamera == null) return;
        // farther on a tall screen, so the arrow keeps its size in pixels in portrait and landscape
        var distance = ArrowDistance * Screen.Height / (float)Math.Max(1, Math.Min(Screen.Width, Screen.Height));
        var world = ArrowCamera.ScreenToWorldPoint(new Vector3(anchor.ScreenCenter, distance));
        arrowPosition = ArrowCamera.Node.WorldToLocal(world);
    }

    public void OnInit()
    {
        var scene = OwnScene;
        MainCamera = scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        UICamera = scene.FindWithTag("UICamera")?.GetComponent<Camera>();
        ArrowCamera = scene.FindWithTag("Chest")?.GetComponent<Camera>();
        VirtualCamera = scene.FindWithTag("FollowCamera")?.GetComponent<FollowRig>();
        if (MainCamera is { Orthographic: true } cam)
        {
            CameraHeightOffset = cam.OrthographicSize;
            CameraWideOffset = cam.OrthographicSize * CommonUtil.AspectRatio;
        }
    }
}
