namespace Brivane.Utils;

/// <summary>Asset path patterns of the game and the list of tables and sprites loaded at preload.</summary>
public static class AssetUtil
{
    private static readonly string[] s_dataTableNames =
        ["Global", "BuildPrefab", "MapConfig", "CharacterStyle", "AIVehicle", "AIConfig", "Task"];

    private static readonly string[] s_spriteNames = [];

    /// <summary>The tables the preload loads, in load order.</summary>
    public static IReadOnlyList<string> GetDataTableNames() => s_dataTableNames;

    /// <summary>Sprites the preload loads up front; none in this game.</summary>
    public static IReadOnlyList<string> GetSpriteNames() => s_spriteNames;

    public static string GetDataTableAsset(string assetName, bool fromBytes) =>
        string.Format("Assets/Project/DataTables/{0}.{1}", assetName, fromBytes ? "bytes" : "txt");

    public static string GetPrefabAsset(string assetName) =>
        string.Format("Assets/Project/Prefabs/{0}.prefab", assetName);

    public static string GetMusicAsset(string assetName) =>
        string.Format("Assets/Project/Audio/Music/{0}.ogg", assetName);

    public static string GetSoundAsset(string assetName) =>
        string.Format("Assets/Project/Audio/Sound/{0}.ogg", assetName);

    public static string GetUIFormAsset(string assetName) =>
        string.Format("Assets/Project/UI/UIPrefabs/{0}.prefab", assetName);

    public static string GetUISoundAsset(string assetName) =>
        string.Format("Assets/Project/Audio/UISounds/{0}.wav", assetName);
}
