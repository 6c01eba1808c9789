namespace Brivane.Definition;

/// <summary>
/// The game's shared constant tables. Partial so that a room can add its own table (analytics event
/// names, A/B-test keys) next to its code.
/// </summary>
public static partial class Constant
{
    /// <summary>Load priorities handed to the resource manager.</summary>
    public static class AssetPriority
    {
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int FontAsset = 50;
        public const int UIFormAsset = 50;
        public const int SoundAsset = 30;
        public const int UISoundAsset = 30;
        public const int MusicAsset = 20;
        public const int SceneAsset = 0;
    }

    /// <summary>Settings-store keys.</summary>
    public static class Setting
    {
        public const string Language = "Setting.Language";
        public const string QualityLevel = "Setting.QualityLevel";
        public const string SoundGroupMuted = "Setting.{0}Muted";
        public const string SoundGroupVolume = "Setting.{0}Volume";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";
        public const string Vibrate = "Setting.Vibrate";
    }

    /// <summary>Keys of values carried between procedures in the procedure state machine's data.</summary>
    public static class ProcedureData
    {
        public const string NextSceneId = "NextSceneId";
        public const string GameMode = "GameMode";
    }

    public static class Layer
    {
        public const string DefaultLayerName = "Default";
        public const string UILayerName = "UI";

        public const int DefaultLayerId = PedalPost.Engine.Physics.PhysicsLayers.Default;
        public const int UILayerId = GameLayers.UI;

        public const string ENTITY_GROUP_PLATFORM = "Platform";
        public const string ENTITY_GROUP_ITEM = "Item";
        public const string ENTITY_GROUP_TOY = "Toy";

        /// <summary>The layer number of a layer name; -1 when the name is not a layer.</summary>
        public static int NameToLayer(string layerName) => GameEntry.GameScene.Layers.NameToLayer(layerName);
    }

    /// <summary>Asset paths and ids of the world: map, traffic, parked cars, the bicycle.</summary>
    public static class Game
    {
        public const string MAP_DATA_PATH = "Assets/Project/MapInfo/Map1.asset";
        public const string STATIC_CAR_PATH = "Assets/Project/Prefabs/Car/ParkedVehicle.prefab";
        public const string AI_CAR_RESOURCE_PATH = "Assets/Project/Prefabs/AIPrefabs/AutonomousCar.prefab";
        public const string BICYCLE_RESOURCE_PATH = "Assets/Project/Prefabs/AIPrefabs/AutonomousBicycle.prefab";
        public const string HUMAN_RESOURCE_PATH = "Assets/Project/Prefabs/AIPrefabs/AutonomousHuman.prefab";

        /// <summary>Map cell type of the road piece with parking spots.</summary>
        public const int HAVE_CAR_ENTITY_ID = RoadPieces.Parking;

        /// <summary>Entity type reported when the player's bicycle has been shown.</summary>
        public const uint CREATE_BICYCLE = 1;
    }

    public static class Prefab
    {
        public const string BICYCLE = "Assets/Project/Prefabs/Bicycles/Bicycle.prefab";
    }

    /// <summary>Screen asset paths; they are also the view names carried by the view events.</summary>
    public static class View
    {
        public const string GAMING_VIEW = "Assets/Project/UI/UIPrefabs/Gaming/GamingView.prefab";
        public const string CONTROL_VIEW = "Assets/Project/UI/UIPrefabs/Main/ControlView.prefab";
        public const string PHONE_VIEW = "Assets/Project/UI/UIPrefabs/Phone/PhoneView.prefab";
        public const string SETTING_VIEW = "Assets/Project/UI/UIPrefabs/Setting/SettingView.prefab";
        public const string ORDER_VIEW = "Assets/Project/UI/UIPrefabs/Order/OrderView.prefab";
        public const string GARAGE_VIEW = "Assets/Project/UI/UIPrefabs/Garage/GarageView.prefab";
        public const string MAP_VIEW = "Assets/Project/UI/UIPrefabs/Map/MapView.prefab";
        public const string BUBBLETIP_VIEW = "Assets/Project/UI/UIPrefabs/Popup/BubbleTipPopup.prefab";
        public const string GAME_FAIL_VIEW = "Assets/Project/UI/UIPrefabs/GameFail/GameFailView.prefab";
        public const string COMPLETE_VIEW = "Assets/Project/UI/UIPrefabs/Complete/CompleteView.prefab";
        public const string PAUSE_VIEW = "Assets/Project/UI/UIPrefabs/Pause/PauseView.prefab";
        public const string CONFIRM_VIEW = "Assets/Project/UI/UIPrefabs/Popup/ConfirmView.prefab";
        public const string CONTROLS_VIEW = "Assets/Project/UI/UIPrefabs/Setting/ControlsView.prefab";
    }

    /// <summary>Texture paths kept for screens that this game does not have; nothing reads them.</summary>
    public static class UIResource
    {
        public static readonly string[] CROWN_SMALL =
        [
            "Assets/Project/Textures/Common/crown_small_gold.png",
            "Assets/Project/Textures/Common/crown_small_silver.png",
        ];

        public static readonly string[] CROWN_BIG =
        [
            "Assets/Project/Textures/Common/crown_big_gold.png",
            "Assets/Project/Textures/Common/crown_big_silver.png",
        ];

        public const string GOLD_ICON = "Assets/Project/Textures/Common/icon_gold.png";
        public const string GEM_ICON = "Assets/Project/Textures/Common/icon_gem.png";
        public const string STAR_ICON = "Assets/Project/Textures/Common/icon_star.png";
        public const string LOCK_ICON = "Assets/Project/Textures/Common/icon_lock.png";
        public const string ADS_ICON = "Assets/Project/Textures/Common/icon_ads.png";
        public const string RED_POINT = "Assets/Project/Textures/Common/red_point.png";
    }

    /// <summary>Effect prefabs kept for effects that this game does not show; nothing reads them.</summary>
    public static class Effect
    {
        public const string CRASH_SMOKE = "Assets/Project/Prefabs/Effect/CrashSmoke.prefab";
        public const string COIN_BURST = "Assets/Project/Prefabs/Effect/CoinBurst.prefab";
        public const string DELIVERY_STARS = "Assets/Project/Prefabs/Effect/DeliveryStars.prefab";
        public const string SPEED_LINES = "Assets/Project/Prefabs/Effect/SpeedLines.prefab";
        public const string MARKER_GLOW = "Assets/Project/Prefabs/Effect/MarkerGlow.prefab";
        public const string CONFETTI = "Assets/Project/Prefabs/Effect/Confetti.prefab";
    }
}
