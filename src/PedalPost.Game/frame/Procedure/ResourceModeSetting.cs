using System.Text.Json;
using Brivane.Utils;
using PedalPost.Framework.Resource;

namespace Brivane.Procedure;

/// <summary>
/// The deployment's resource mode: the member "ResourceMode" of the build information ("Package",
/// the default when the member is absent, or "Updatable"), with "UpdateRetryCount" for the resource
/// downloads and "UpdateTimeLimit" (seconds) for a whole update. Without the member the mode set on the resource manager stays.
/// </summary>
public static class ResourceModeSetting
{
    public const string ModeMember = "ResourceMode";
    public const string RetryMember = "UpdateRetryCount";
    public const string TimeLimitMember = "UpdateTimeLimit";

    /// <summary>Sets the resource manager's mode from the build information; anything unreadable keeps package mode.</summary>
    public static void Apply(BuiltinDataComponent builtinData, ResourceComponent resource)
    {
        var text = builtinData.m_BuildInfoTextAsset?.Text;
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            if (doc.RootElement.TryGetProperty(ModeMember, out var mode) && mode.ValueKind == JsonValueKind.String)
            {
                if (Enum.TryParse<ResourceMode>(mode.GetString(), ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && parsed != ResourceMode.Unspecified)
                    resource.ResourceMode = parsed;
                else
                    BrivaneLogger.LogWarning($"Unknown resource mode '{mode.GetString()}'; the packaged resources are used.");
            }
            if (doc.RootElement.TryGetProperty(RetryMember, out var retry) && retry.TryGetInt32(out var count) && count >= 0)
                resource.UpdateRetryCount = count;
            if (doc.RootElement.TryGetProperty(TimeLimitMember, out var limit) && limit.TryGetDouble(out var seconds) && seconds > 0 && double.IsFinite(seconds))
                resource.UpdateTimeLimit = seconds;
        }
        catch (JsonException e)
        {
            // the packaged resources are complete, so the game still runs, but the damage is said
            BrivaneLogger.LogError($"build information is not valid JSON ({e.Message}); the packaged resources are used.");
        }
    }
}
