using System.Numerics;
using Brivane;
using Game;
using PedalPost.Engine.Cameras;
using PedalPost.Engine.Physics;
using PedalPost.Engine.Rendering;
using PedalPost.Engine.Scene;

namespace Game.Component;

/// <summary>
/// The scene's cameras and surroundings: the world camera with its follow rig, the arrow camera drawn
/// over the city, the UI camera, and the environment root (ground and scrolling clouds) that follows the rider.
/// </summary>
public static class GameCameras
{
    /// <summary>Layer of the direction arrow, which only the arrow camera draws.</summary>
    public const int ArrowLayer = 20;

    public static void Build(GameScene scene)
    {
        scene.Layers.Define(ArrowLayer, "Arrow");

        var main = scene.CreateNode("Main Camera");
        main.Tag = "MainCamera";
        var mainCam = main.AddComponent<Camera>();
        mainCam.IsMain = true;
        mainCam.FieldOfView = 55f;
        mainCam.NearClipPlane = 0.5f;
        mainCam.FarClipPlane = 600f;
        mainCam.CullingMask = ~(1 << ArrowLayer);
        mainCam.Depth = 0;
        // the view runs along streets walled by buildings: most cells in the frustum stand behind them
        mainCam.SkipHidden = true;

        var rig = scene.CreateNode("Follow Camera");
        rig.Tag = "FollowCamera";
        var follow = rig.AddComponent<FollowRig>();
        follow.CameraNode = main;
        // walls and facades pull the camera in; thin trunks and poles do not
        follow.ObstacleMask = 1 << Brivane.Definition.GameLayers.Building;
        // and what is left between the camera and the rider is drawn see-through
        follow.SeeThroughRadius = 1.3f;

        var arrow = scene.CreateNode("Arrow Camera");
        arrow.Tag = "Chest";
        var arrowCam = arrow.AddComponent<Camera>();
        arrowCam.ClearFlags = CameraClear.Depth;
        arrowCam.CullingMask = 1 << ArrowLayer;
        arrowCam.Depth = 1;
        arrowCam.FieldOfView = 30f;
        // the arrow lives far below the city so nothing else is ever in this camera's view
        arrow.Position = new Vector3(0f, -500f, 0f);

        var ui = scene.CreateNode("UI Camera");
        ui.Tag = "UICamera";
        var uiCam = ui.AddComponent<Camera>();
        uiCam.ClearFlags = CameraClear.Nothing;
        uiCam.CullingMask = 0;
        uiCam.Orthographic = true;
        uiCam.Depth = 2;

        var environment = scene.CreateNode("Environment");
        var env = EnvironmentBuilder.Build(environment);
        var clouds = env.Clouds.AddComponent<CloudAnimation>();
        clouds.cloduMat = env.CloudMaterial;

        var start = scene.CreateNode("Start Target");
        PedalPost.Framework.FrameworkRegistry.GetComponent<MapComponent>()?.SetSceneNodes(start, environment);
        follow.Follow = start;
    }
}
