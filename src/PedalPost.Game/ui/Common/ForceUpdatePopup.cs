using System.Diagnostics;
using Brivane.Definition;
using Brivane.Utils;
using PedalPost.Engine.UI;

namespace Brivane.UI.Common;

/// <summary>
/// Shown when the installed game is too old to go on: accept opens the store page in the system
/// browser, cancel quits. Nothing else leaves it.
/// </summary>
public sealed class ForceUpdatePopup : UGuiForm
{
    public const string AssetPath = "Assets/Project/UI/UIPrefabs/Common/ForceUpdatePopup.prefab";

    public Button? _btnAccept;
    public Button? _btnCancel;

    /// <summary>Opens an address outside the game; replaced in tests so no browser starts.</summary>
    public static Action<string> OpenUrl { get; set; } = StartBrowser;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnAccept?.OnClick.AddListener(OnClickAccept);
        _btnCancel?.OnClick.AddListener(OnClickCancel);
    }

    public void OnClickAccept()
    {
        if (!BtnClickCD.IsClick()) return;
        var url = StorePage(GameEntry.BuiltinData.BuildInfo);
        if (string.IsNullOrEmpty(url)) return;
        if (!IsWebAddress(url))
        {
            BrivaneLogger.LogError($"The store page '{url}' is not an http or https address; it is not opened.");
            return;
        }
        OpenUrl(url);
    }

    public void OnClickCancel()
    {
        // shut down between frames, never in the middle of the one that runs this click
        var scene = Node.Scene;
        if (scene == null) return;
        void Quit()
        {
            scene.BeforeFrame -= Quit;
            scene.Shutdown();
        }
        scene.BeforeFrame += Quit;
    }

    /// <summary>The store page of the platform the game runs on, else the Android page.</summary>
    public static string StorePage(BuildInfo? info)
    {
        if (info == null) return "";
        var page = OperatingSystem.IsWindows() ? info.WindowsAppUrl
            : OperatingSystem.IsMacOS() ? info.MacOSAppUrl
            : OperatingSystem.IsIOS() ? info.IOSAppUrl
            : "";
        return string.IsNullOrEmpty(page) ? info.AndroidAppUrl ?? "" : page;
    }

    /// <summary>Only absolute http and https addresses go to the shell: anything else could start a program.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static void StartBrowser(string url)
    {
        if (!IsWebAddress(url)) return;
        try
        {
            using var _ = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            BrivaneLogger.LogError($"The store page cannot be opened: {e.Message}");
        }
    }
}
