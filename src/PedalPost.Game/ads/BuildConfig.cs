using System.Text.Json;
using System.Text.Json.Serialization;
using PedalPost.Framework.Resource;
using Brivane.Utils;

namespace Brivane;

/// <summary>Fields every publishing channel's record has.</summary>
public class ChannelConfig
{
    public string AppName { get; set; } = "";
    public string PackageName { get; set; } = "";
    public string VersionName { get; set; } = "";
    public int VersionCode { get; set; }
    public string Channel { get; set; } = "";
    public string TalkingDataAppkey { get; set; } = "";
}

/// <summary>The channel record this build ships with: service keys and the ad ids.</summary>
public sealed class AndroidMarloI18nConfig : ChannelConfig
{
    public string GAGameKey { get; set; } = "";
    public string GASecretKey { get; set; } = "";
    public string FacebookAppId { get; set; } = "";
    public string AdmobAppId { get; set; } = "";
    public string ApplovinSDKKey { get; set; } = "";
    public AdConfig AdConfig { get; set; } = new();
    public string FirebaseConfig { get; set; } = "";
    public string AdjustAppToken { get; set; } = "";
    public string AppsFlyerDevKey { get; set; } = "";
}

/// <summary>How the local stand-in of the ad mediation service behaves (ours: there is no real service here).</summary>
public sealed class AdServiceStandInConfig
{
    /// <summary>Seconds from a request to the ad being ready (also after each show).</summary>
    public double LoadDelaySeconds { get; set; } = 2;

    /// <summary>Length of a rewarded video; the reward comes only at its end.</summary>
    public double RewardedVideoSeconds { get; set; } = 15;

    /// <summary>Length of an interstitial's countdown.</summary>
    public double InterstitialSeconds { get; set; } = 5;

    /// <summary>An interstitial's close button appears after this long.</summary>
    public double InterstitialClosableAfterSeconds { get; set; } = 3;
}

/// <summary>Adjust event tokens of the game events Adjust would record (six-character dashboard tokens).</summary>
public sealed class AdjustEventTokens
{
    public string AdGetReward { get; set; } = "";
    public string PurchaseSuccess { get; set; } = "";
}

/// <summary>
/// The built-in build configuration: one record per publishing channel. Every id and key in it is a
/// deployment setting, read from "Assets/Project/Configs/BuildConfig.json".
/// </summary>
public sealed class BuildConfig
{
    public const string ASSET_PATH = "Assets/Project/Configs/BuildConfig.json";

    private static readonly object s_gate = new();
    private static BuildConfig? s_loaded;

    public AndroidMarloI18nConfig MarloI18n { get; set; } = new();

    /// <summary>Other channels' records; this build reads none of them.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? OtherChannels { get; set; }

    public AdjustEventTokens AdjustEventTokens { get; set; } = new();

    public AdServiceStandInConfig AdServiceStandIn { get; set; } = new();

    /// <summary>The configuration, loaded once. A missing or broken file gives empty ids (no ads, no keys) and a log line.</summary>
    public static BuildConfig Load()
    {
        lock (s_gate)
        {
            if (s_loaded != null) return s_loaded;
            s_loaded = Read(ResourceComponent.ResolveFile(ASSET_PATH));
            return s_loaded;
        }
    }

    /// <summary>Replaces the loaded configuration (tests, tools); null makes the next <see cref="Load"/> read the file again.</summary>
    public static void Override(BuildConfig? config)
    {
        lock (s_gate) s_loaded = config;
    }

    public static BuildConfig Parse(string json) =>
        JsonSerializer.Deserialize(json, ConfigJson.Default.BuildConfig) ?? throw new JsonException("The build configuration is empty.");

    private static BuildConfig Read(string? file)
    {
        if (file == null || !File.Exists(file))
        {
            BrivaneLogger.LogError("Config", $"Build configuration '{ASSET_PATH}' not found; services start without ids.");
            return new BuildConfig();
        }
        try
        {
            return Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            BrivaneLogger.LogError("Config", $"Build configuration '{ASSET_PATH}' cannot be read: {e.Message}");
            return new BuildConfig();
        }
    }
}
