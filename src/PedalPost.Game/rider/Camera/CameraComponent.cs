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

    public void OnInit()
    {
        var scene = Node.Scene ?? GameScene.Current!;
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
