/*
 * Assembles the game's one scene in a fixed order and returns it without running a frame itself.
 * Static leftovers are reset and stored preferences loaded first; then framework components go on
 * one node and game components on another, followed by physics, rendering, tweens, UI, cameras,
 * the loading page and the route aids. The configurators run last, so a hook can count on
 * everything before it. The launch procedures are only configured here, and they later use the
 * components through GameEntry.
 */
using Brivane.Ad;
using Brivane.Analysis;
using Brivane.Config;
using Brivane.Procedure;
using Brivane.User;
using Game.Component;
using Game.Property;
using PedalPost.Engine.Scene;
using PedalPost.Framework;
using PedalPost.Framework.Base;
using PedalPost.Framework.DataNode;
using PedalPost.Framework.DataTable;
using PedalPost.Framework.Debugger;
using PedalPost.Framework.Download;
using PedalPost.Framework.Entity;
using PedalPost.Framework.Event;
using PedalPost.Framework.Network;
using PedalPost.Framework.ObjectPool;
using PedalPost.Framework.Procedure;
using PedalPost.Framework.Resource;
using PedalPost.Framework.SceneManagement;
using PedalPost.Framework.Setting;
using PedalPost.Framework.Sound;
using PedalPost.Framework.UI;
using PedalPost.Framework.WebRequest;
using ConfigComponent = PedalPost.Framework.Config.ConfigComponent;

namespace Brivane;

/// <summary>Builds the game's single scene: the framework node, the game node and their components.</summary>
public static class GameSceneBuilder
{
    /// <summary>Hooks that run after the components exist and before the first frame (content, procedures).</summary>
    public static readonly List<Action<GameScene>> Configurators = new();

    /// <summary>Builds into the given scene (the program's, which its host already serves) or a new one.</summary>
    public static GameScene Build(GameScene? into = null)
    {
        // The registry is static and outlives a scene, so it is reset before the first
        // AddComponent below; a reset further down would hit this scene's own components.
        FrameworkRegistry.Reset();
        // a click guard left locked by an earlier scene must not swallow this one's first tap
        global::BtnClickCD.Reset();
        // A given scene is filled in place, so the result is then the caller's own object; nothing
        // already in it is removed.
        var scene = into ?? new GameScene();
        // Must precede the launch: ProcedureLaunch stores first_start as 1 when the key is absent
        // and 0 when present, so without the loaded values a returning player would count as new.
        scene.Prefs.Load(PedalPost.Framework.Storage.DataFolder.File(PedalPost.Engine.Storage.PrefStore.FileName));
        Brivane.Definition.GameLayers.Define(scene);

        var framework = scene.CreateNode("Framework");
        framework.AddComponent<BaseComponent>();
        framework.AddComponent<ConfigComponent>();
        framework.AddComponent<DataNodeComponent>();
        framework.AddComponent<DataTableComponent>();
        framework.AddComponent<DebuggerComponent>();
        framework.AddComponent<DownloadComponent>();
        // Group names act as keys: HideAllEntity looks one up by string and returns silently when
        // none matches, so a rename has to reach the callers too.
        var entity = framework.AddComponent<EntityComponent>();
        // the four groups the game shows into; hidden objects wait in each group's pool
        entity.AddEntityGroup("Building", 256);
        entity.AddEntityGroup("AI", 128);
        entity.AddEntityGroup("Toy", 32);
        entity.AddEntityGroup("Effect", 64);
        // The trace handler reads GameEntry.GameScene only when an event fires, so it can be
        // attached before GameEntry is added.
        GameStateTrace.Attach(framework.AddComponent<EventComponent>());
        framework.AddComponent<FsmComponent>();
        framework.AddComponent<NetworkComponent>();
        framework.AddComponent<ObjectPoolComponent>();
        // ProcedureLaunch uses GameEntry.Setting and GameEntry.Sound on entry, and both are added
        // below, so the procedures must not start at this call.
        framework.AddComponent<ProcedureComponent>().Configure(LaunchProcedures.Create(), LaunchProcedures.Entrance);
        framework.AddComponent<ResourceComponent>();
        framework.AddComponent<SceneComponent>();
        Brivane.Common.SaveFailureNotice.Attach(framework.AddComponent<SettingComponent>(), scene);
        framework.AddComponent<SoundComponent>();
        Brivane.UI.UIGroups.Configure(framework.AddComponent<UIComponent>());
        framework.AddComponent<WebRequestComponent>();

        var game = scene.CreateNode("Game");
        scene.CreateNode("MainThreadDispatcher").AddComponent<Brivane.Common.MainThreadDispatcher>();
        game.AddComponent<GameEntry>();
        game.AddComponent<BuiltinDataComponent>();
        game.AddComponent<UserComponent>();
        game.AddComponent<AdComponent>();
        game.AddComponent<RemoteConfigComponent>();
        game.AddComponent<AnalysisComponent>();
        game.AddComponent<CameraComponent>();
        game.AddComponent<FlyItemComponent>();
        game.AddComponent<GamePropertyComponent>();
        game.AddComponent<GameAnalysis>();
        game.AddComponent<IAPComponent>();
        game.AddComponent<TestComponent>();
        game.AddComponent<GooglePlayComponent>();
        game.AddComponent<MapComponent>();
        game.AddComponent<CharacterComponent>();
        game.AddComponent<AIVehicleComponent>();
        game.AddComponent<TaskComponent>();
        game.AddComponent<ApplicationComponent>();
        game.AddComponent<TimeComponent>();
        game.AddComponent<ABTestComponent>();
        game.AddComponent<GMComponent>();
        game.AddComponent<PauseComponent>();
        game.AddComponent<MenuNavigator>();
        // ProcedureLaunch finds this with a null-tolerant lookup: without it the stored quality is
        // skipped with no error.
        game.AddComponent<GraphicsQuality>();
        scene.CreateNode("AppsFlyer").AddComponent<AppsFlyerComponent>();
        scene.CreateNode("Firebase").AddComponent<FirebaseComponent>();

        // The world must exist before its pairs can be switched off. AISound (13) then ignores
        // AIVehicle (8) and even itself, but still meets Player (9).
        Brivane.Definition.GameLayers.SetCollisions(PedalPost.Engine.Physics.PhysicsWorld.Install(scene));
        // For: one render system per scene, also when something asked for it earlier
        PedalPost.Engine.Rendering.RenderSystem.For(scene);
        scene.AddSystem(new PedalPost.Engine.Tweening.TweenSystem(scene));
        scene.AddSystem(new PedalPost.Engine.UI.UISystem(scene));
        GameCameras.Build(scene);
        // ProcedurePreload reports a missing or damaged table on this page, so it has to be built
        // before the preload runs.
        Brivane.UI.Common.LoadingPage.Build(scene);

        var route = scene.CreateNode("Route");
        route.AddComponent<Game.RouteGuide>();
        route.AddComponent<Game.RouteRibbon>();
        route.AddComponent<Game.RouteMinimap>();
        route.AddComponent<Game.WrongWayTip>();
        // the bot plays through the same pointer a person uses
        if (LaunchOptions.Current.Autopilot) scene.CreateNode("Autopilot").AddComponent<Autopilot>();

        // Hooks run in the order they were added. The list is static and not cleared here, so a
        // hook runs again on each later build; one that adds to the list while it is being walked
        // makes the loop throw.
        foreach (var configure in Configurators) configure(scene);
        return scene;
    }
}
