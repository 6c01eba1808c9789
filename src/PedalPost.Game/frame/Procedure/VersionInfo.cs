using System.Text.Json;

namespace Brivane.Definition
{
    /// <summary>The version record the version server answers with (JSON, one member per property).</summary>
    public sealed class VersionInfo
    {
        public bool ForceUpdateGame { get; set; }
        public string LatestGameVersion { get; set; } = "";
        public int InternalGameVersion { get; set; }
        public int InternalResourceVersion { get; set; }
        public string UpdatePrefixUri { get; set; } = "";
        public int VersionListLength { get; set; }
        public int VersionListHashCode { get; set; }
        public int VersionListZipLength { get; set; }
        public int VersionListZipHashCode { get; set; }

        /// <summary>The record in the UTF-8 JSON text, or null when the text is not one.</summary>
        public static VersionInfo? Parse(string text)
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            try
            {
                return JsonSerializer.Deserialize<VersionInfo>(text);
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }
}

namespace Brivane.Procedure
{
    /// <summary>Bytes received so far for one resource of the update.</summary>
    public sealed class UpdateLengthData(string name)
    {
        public string Name { get; } = name;
        public int Length { get; set; }
    }

    /// <summary>Keys of the values the update procedures hand on.</summary>
    public static class UpdateProcedureData
    {
        public const string VersionListLength = "VersionListLength";
        public const string VersionListHashCode = "VersionListHashCode";
        public const string VersionListZipLength = "VersionListZipLength";
        public const string VersionListZipHashCode = "VersionListZipHashCode";
        public const string UpdateResourceCount = "UpdateResourceCount";
        public const string UpdateResourceTotalZipLength = "UpdateResourceTotalZipLength";

        /// <summary>Reads the value and removes it.</summary>
        public static T Take<T>(PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager> fsm, string key)
        {
            var value = fsm.GetData<T>(key);
            fsm.RemoveData(key);
            return value!;
        }
    }
}
