using System.Text.Json;
using Brivane.Definition;
using Brivane.UI.Common;
using Game.Component;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Framework;
using PedalPost.Framework.Resource;

namespace Brivane
{
    /// <summary>What the scene carries from the start: the build information and the loading page.</summary>
    public sealed class BuiltinDataComponent : FrameworkComponent
    {
        /// <summary>The build information record (JSON) the scene ships with.</summary>
        public const string BuildInfoAssetPath = "Assets/Project/Configs/BuildInfo.txt";

        /// <summary>Tag of the scene's loading page object.</summary>
        public const string LoadingTag = "Loading";

        public TextAsset? m_BuildInfoTextAsset;

        /// <summary>Template the resource update copies (updatable mode).</summary>
        public LoadingPage? loadingPage;

        /// <summary>Template the version check copies (updatable mode); its screen class comes with the version check.</summary>
        public Component? forceUpdatePopup;

        public BuildInfo? m_BuildInfo;

        public bool isDestroy;

        public BuildInfo? BuildInfo => m_BuildInfo;

        protected override void OnAdded()
        {
            base.OnAdded();
            // scene data: the record is part of the build, so it is read with the scene, not loaded later
            m_BuildInfoTextAsset ??= ReadBuiltinText(BuildInfoAssetPath);
        }

        private static TextAsset? ReadBuiltinText(string assetPath)
        {
            var file = ResourceComponent.ResolveFile(assetPath);
            if (file == null || !File.Exists(file)) return null;
            try
            {
                return new TextAsset(assetPath, File.ReadAllBytes(file));
            }
            catch (IOException e)
            {
                GameEntry.GameScene.Log.LogWarning($"{assetPath} cannot be read: {e.Message}");
                return null;
            }
        }

        /// <summary>Parses the build information; a missing or malformed record leaves it null.</summary>
        public void InitBuildInfo()
        {
            if (m_BuildInfoTextAsset == null || string.IsNullOrEmpty(m_BuildInfoTextAsset.Text))
            {
                Log.LogWarning("Build information is missing.");
                return;
            }
            try
            {
                m_BuildInfo = JsonSerializer.Deserialize(m_BuildInfoTextAsset.Text, BuildInfoJson.Default.BuildInfo);
                if (m_BuildInfo == null) Log.LogWarning("Build information is empty.");
            }
            catch (JsonException e)
            {
                m_BuildInfo = null;
                Log.LogError($"Build information is not valid JSON: {e.Message}");
                Trace.Error($"build information is not valid JSON: {e.Message}");
            }
        }

        /// <summary>Closes the scene's loading page, once.</summary>
        public void CloseLoading()
        {
            if (isDestroy) return;
            var node = Scene?.FindWithTag(LoadingTag);
            var page = node?.GetComponent<LoadingPage>();
            if (page == null) return;
            isDestroy = true;
            page.OnClose();
            // GameEntry fills its references when the scene starts; a page closed before that reports nothing
            GameEntry.GameAnalysis?.OnEventModuleConversion(ModuleConversionType.LoadingClose, AnalysisResult.Success);
        }
    }
}

namespace Brivane
{
    /// <summary>
    /// The game's version as the shipped build information gives it: the loading page and --version both
    /// read it, and the build takes the assembly version from the same record.
    /// </summary>
    public static class GameVersion
    {
        public static string Current => Parse(ReadRecord()) ?? AssemblyVersion();

        /// <summary>The "GameVersion" of a build information record, or null when it has none.</summary>
        public static string? Parse(string? json)
        {
            if (string.IsNullOrWhiteSpace(json)) return null;
            try
            {
                var v = JsonSerializer.Deserialize(json, BuildInfoJson.Default.BuildInfo)?.GameVersion;
                return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
            }
            catch (JsonException)
            {
                return null;
            }
        }

        private static string? ReadRecord()
        {
            var file = ResourceComponent.ResolveFile(BuiltinDataComponent.BuildInfoAssetPath);
            try
            {
                return file != null && File.Exists(file) ? File.ReadAllText(file) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        // a damaged record still leaves a version to show: the one the build took from it
        private static string AssemblyVersion()
        {
            var entry = System.Reflection.Assembly.GetEntryAssembly();
            var asm = entry?.GetName().Name == "PedalPost" ? entry : typeof(GameVersion).Assembly;
            var v = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(asm)?.InformationalVersion
                    ?? asm.GetName().Version?.ToString(3) ?? "0.0.0";
            var plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }
}

namespace Brivane.Definition
{
    /// <summary>The build information record (JSON, one member per property).</summary>
    public sealed class BuildInfo
    {
        public string GameVersion { get; set; } = "";
        public int InternalGameVersion { get; set; }

        /// <summary>Address format of the version record; "{0}" stands for the platform name.</summary>
        public string CheckVersionUrl { get; set; } = "";
        public string WindowsAppUrl { get; set; } = "";
        public string MacOSAppUrl { get; set; } = "";
        public string IOSAppUrl { get; set; } = "";
        public string AndroidAppUrl { get; set; } = "";
    }
}
