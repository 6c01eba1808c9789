using Brivane;
using Brivane.Event;
using PedalPost.Engine.Scene;
using PedalPost.Framework;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;
using PedalPost.Framework.WebRequest;

namespace Game.Component;

/// <summary>
/// Brings up the developer panel in runs started with --dev. When the development server's address is
/// set, it first asks the server's "/version" and switches the debugger window on when the server answers.
/// </summary>
public sealed class GMComponent : FrameworkComponent
{
    public const string GM_VIEW_PATH = "Assets/Project/Prefabs/GM/GMView.prefab";
    public const string GM_VIEW_NAME = "GameView";

    /// <summary>Settings key of the development server's address ("http://host:port"); unset means no request.</summary>
    public const string DEV_SERVER_KEY = "Dev.ServerAddress";
    public const string VERSION_PATH = "/version";

    public bool enable;
    public string? gmView = GM_VIEW_PATH;

    private int _requestSerialId;
    private bool _subscribed;

    /// <summary>The panel once it is made.</summary>
    public Node? View { get; private set; }

    /// <summary>The address asked, when a request went out.</summary>
    public string? RequestUri { get; private set; }

    protected override void OnFirstFrame()
    {
        enable = LaunchOptions.Current.Dev;
        if (!enable || GameEntry.Event == null) return;
        GameEntry.Event.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        GameEntry.Event.Subscribe(PreloadFinishedEventArgs.EventId, OnPreloadFinished);
        _subscribed = true;
    }

    protected override void OnRemoved()
    {
        if (_subscribed && GameEntry.Event != null)
        {
            GameEntry.Event.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
            GameEntry.Event.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
            GameEntry.Event.Unsubscribe(PreloadFinishedEventArgs.EventId, OnPreloadFinished);
            _subscribed = false;
        }
        base.OnRemoved();
    }

    /// <summary>The version address on the development server, or null when none is set or it is not an http(s) address.</summary>
    public static string? VersionUri(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var baseUri)) return null;
        if (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps) return null;
        if (!string.IsNullOrEmpty(baseUri.Query) || !string.IsNullOrEmpty(baseUri.Fragment) || !string.IsNullOrEmpty(baseUri.UserInfo)) return null;
        return baseUri.GetLeftPart(UriPartial.Path).TrimEnd('/') + VERSION_PATH;
    }

    private void OnPreloadFinished(object? sender, GameEventArgs e)
    {
        var uri = VersionUri(GameEntry.Setting?.GetString(DEV_SERVER_KEY));
        if (uri == null || GameEntry.WebRequest == null)
        {
            // no development server to ask: the panel comes up without the debugger window
            ShowView();
            return;
        }
        RequestUri = uri;
        _requestSerialId = GameEntry.WebRequest.AddWebRequest(uri, this);
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestSuccessEventArgs args || args.UserData != this) return;
        GameEntry.Debugger.ActiveWindow = true;
        ShowView();
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestFailureEventArgs args || args.UserData != this) return;
        GameEntry.Debugger.ActiveWindow = false;
        ShowView();
    }

    private void ShowView()
    {
        if (View != null || string.IsNullOrEmpty(gmView) || GameEntry.Resource == null) return;
        GameEntry.Resource.LoadAsset(gmView, new LoadAssetCallbacks((_, asset, _, _) =>
        {
            if (View != null || asset is not PrefabAsset prefab || Scene == null) return;
            View = prefab.CreateCopy(Scene);
            View.Name = GM_VIEW_NAME;
        }));
    }
}
