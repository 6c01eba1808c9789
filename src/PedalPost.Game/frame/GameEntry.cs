/*
 * Holds static references to the framework's and the game's components, so that code anywhere can
 * reach them without a scene lookup. It is itself a component and fills the references in two
 * stages: GameScene when it is added to its node, and the services on its first frame, by asking
 * FrameworkRegistry for each type. GameSceneBuilder adds those components beforehand. Being
 * static, the references are shared by the whole process, and a later scene's GameEntry overwrites
 * them.
 */
using Brivane.Ad;
using Brivane.Analysis;
using Brivane.Config;
using Brivane.User;
using Game.Component;
using Game.Property;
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

/// <summary>The one place through which all code reaches every service of the application.</summary>
public sealed class GameEntry : PedalPost.Engine.Scene.Component
{
    /// <summary>
    /// The null! initialiser only quiets the compiler: these are null until the first frame of the
    /// first scene. After a rebuild they keep pointing at the previous scene's components until the
    /// new GameEntry has its first frame.
    /// </summary>
    public static BaseComponent Base { get; private set; } = null!;
    public static ConfigComponent Config { get; private set; } = null!;
    public static DataNodeComponent DataNode { get; private set; } = null!;
    public static DataTableComponent DataTable { get; private set; } = null!;
    public static DebuggerComponent Debugger { get; private set; } = null!;
    public static DownloadComponent Download { get; private set; } = null!;
    public static EntityComponent Entity { get; private set; } = null!;
    public static EventComponent Event { get; private set; } = null!;
    public static FsmComponent Fsm { get; private set; } = null!;
    public static NetworkComponent Network { get; private set; } = null!;
    public static ObjectPoolComponent ObjectPool { get; private set; } = null!;
    public static ProcedureComponent Procedure { get; private set; } = null!;
    public static ResourceComponent Resource { get; private set; } = null!;
    /// <summary>
    /// This is the framework's scene-management component, not the scene the game runs in, which is
    /// GameScene. The new keyword hides the inherited member of the same name, so inside this class
    /// the plain name Scene means this property.
    /// </summary>
    public static new SceneComponent Scene { get; private set; } = null!;
    public static SettingComponent Setting { get; private set; } = null!;
    public static SoundComponent Sound { get; private set; } = null!;
    public static UIComponent UI { get; private set; } = null!;
    public static WebRequestComponent WebRequest { get; private set; } = null!;

    /// <summary>
    /// Filled by InitCustomComponents, after the framework's services above. Like those, they can
    /// be replaced only from inside this class.
    /// </summary>
    public static BuiltinDataComponent BuiltinData { get; private set; } = null!;
    public static UserComponent User { get; private set; } = null!;
    public static AdComponent Ad { get; private set; } = null!;

    /// <summary>
    /// From here down to Task these are plain public fields, so code outside the class can assign
    /// them, unlike the properties above. InitCustomComponents overwrites whatever they hold when
    /// the first frame comes.
    /// </summary>
    public static RemoteConfigComponent RemoteConfig = null!;
    public static AnalysisComponent Analysis = null!;
    public static CameraComponent Camera = null!;
    public static FlyItemComponent FlyItem = null!;
    public static GamePropertyComponent Property = null!;
    public static GameAnalysis GameAnalysis = null!;
    public static IAPComponent IAP = null!;
    public static TestComponent Test = null!;
    public static GooglePlayComponent GooglePlay = null!;
    public static MapComponent Map = null!;
    public static CharacterComponent Character = null!;
    public static AIVehicleComponent AIVehicle = null!;
    public static TaskComponent Task = null!;

    /// <summary>The scene the game runs in: its clock, input, screen, log and trace, preferences.</summary>
    public static PedalPost.Engine.Scene.GameScene GameScene { get; private set; } = null!;

    // kept after the scene ends: quit handlers and the program's last lines still write to its log
    protected override void OnAdded() => GameScene = OwnScene;

    /// <summary>
    /// The lookups wait for the first frame because this component is added before many of those it
    /// looks up: at that moment Camera, Map or Task would not be there to find. Code that runs
    /// during the build, such as a hook in GameSceneBuilder.Configurators, therefore cannot rely on
    /// the service references yet, only on GameScene.
    /// </summary>
    protected override void OnFirstFrame()
    {
        InitBuiltinComponents();
        InitCustomComponents();
    }

    /// <summary>
    /// Each lookup is by exact component type, and the ! is no runtime check: if a lookup yields
    /// null, nothing fails here, and the error appears at the first use of that reference. A new
    /// framework service therefore needs a property, a line here and an AddComponent call in
    /// GameSceneBuilder.Build.
    /// </summary>
    private static void InitBuiltinComponents()
    {
        Base = FrameworkRegistry.GetComponent<BaseComponent>()!;
        Config = FrameworkRegistry.GetComponent<ConfigComponent>()!;
        DataNode = FrameworkRegistry.GetComponent<DataNodeComponent>()!;
        DataTable = FrameworkRegistry.GetComponent<DataTableComponent>()!;
        Debugger = FrameworkRegistry.GetComponent<DebuggerComponent>()!;
        Download = FrameworkRegistry.GetComponent<DownloadComponent>()!;
        Entity = FrameworkRegistry.GetComponent<EntityComponent>()!;
        Event = FrameworkRegistry.GetComponent<EventComponent>()!;
        Fsm = FrameworkRegistry.GetComponent<FsmComponent>()!;
        Network = FrameworkRegistry.GetComponent<NetworkComponent>()!;
        ObjectPool = FrameworkRegistry.GetComponent<ObjectPoolComponent>()!;
        Procedure = FrameworkRegistry.GetComponent<ProcedureComponent>()!;
        Resource = FrameworkRegistry.GetComponent<ResourceComponent>()!;
        Scene = FrameworkRegistry.GetComponent<SceneComponent>()!;
        Setting = FrameworkRegistry.GetComponent<SettingComponent>()!;
        Sound = FrameworkRegistry.GetComponent<SoundComponent>()!;
        UI = FrameworkRegistry.GetComponent<UIComponent>()!;
        WebRequest = FrameworkRegistry.GetComponent<WebRequestComponent>()!;
    }

    /// <summary>
    /// Follows the same pattern for the game's own components, which Build puts on the Game node. A
    /// component added there without a line here still exists, but has no shortcut on GameEntry.
    /// </summary>
    private static void InitCustomComponents()
    {
        BuiltinData = FrameworkRegistry.GetComponent<BuiltinDataComponent>()!;
        User = FrameworkRegistry.GetComponent<UserComponent>()!;
        Ad = FrameworkRegistry.GetComponent<AdComponent>()!;
        RemoteConfig = FrameworkRegistry.GetComponent<RemoteConfigComponent>()!;
        Analysis = FrameworkRegistry.GetComponent<AnalysisComponent>()!;
        Camera = FrameworkRegistry.GetComponent<CameraComponent>()!;
        FlyItem = FrameworkRegistry.GetComponent<FlyItemComponent>()!;
        Property = FrameworkRegistry.GetComponent<GamePropertyComponent>()!;
        GameAnalysis = FrameworkRegistry.GetComponent<GameAnalysis>()!;
        IAP = FrameworkRegistry.GetComponent<IAPComponent>()!;
        Test = FrameworkRegistry.GetComponent<TestComponent>()!;
        GooglePlay = FrameworkRegistry.GetComponent<GooglePlayComponent>()!;
        Map = FrameworkRegistry.GetComponent<MapComponent>()!;
        Character = FrameworkRegistry.GetComponent<CharacterComponent>()!;
        AIVehicle = FrameworkRegistry.GetComponent<AIVehicleComponent>()!;
        Task = FrameworkRegistry.GetComponent<TaskComponent>()!;
    }
}
