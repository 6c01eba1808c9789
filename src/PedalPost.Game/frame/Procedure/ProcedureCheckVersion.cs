/*
 * Fetches a version record from a server and decides whether the app, the version list or neither
 * must be updated. SendRequest builds the address and starts the request, and the success handler
 * parses the answer and sets flags. OnUpdate turns those flags into a state change. Problems along
 * the way go to Failed, whose page can run SendRequest again or set m_PlayWithLocalCopy, so the
 * procedure stays here until a request succeeds or the player chooses otherwise.
 */
using System.Text;
using Brivane.Definition;
using Brivane.UI;
using Brivane.UI.Common;
using Brivane.Utils;
using PedalPost.Framework.Event;
using PedalPost.Framework.Procedure;
using PedalPost.Framework.Resource;
using PedalPost.Framework.WebRequest;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>Asks the version server for the current version record; forces an app update or brings the resource version list up to date.</summary>
public class ProcedureCheckVersion : ProcedureBase
{
    private bool m_CheckVersionComplete;
    private bool m_NeedUpdateVersion;
    private bool m_PlayWithLocalCopy;
    /// <summary>
    /// Null from OnEnter until a response has been parsed; it keeps its value after the procedure
    /// is left, until the next entry.
    /// </summary>
    private VersionInfo? m_VersionInfo;

    public VersionInfo? VersionInfo => m_VersionInfo;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_CheckVersionComplete = false;
        m_NeedUpdateVersion = false;
        m_PlayWithLocalCopy = false;
        m_VersionInfo = null;
        GameEntry.Event.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        SendRequest();
    }

    /// <summary>
    /// Also serves as the retry action of the failure page, so it reads the build information anew
    /// and relies on the subscriptions made in OnEnter, which it does not repeat.
    /// </summary>
    private void SendRequest()
    {
        var buildInfo = GameEntry.BuiltinData.BuildInfo;
        if (buildInfo == null || string.IsNullOrEmpty(buildInfo.CheckVersionUrl))
        {
            Failed("there is no version address in the build information");
            return;
        }
        string url;
        try
        {
            // On Windows a "{0}" in the configured address becomes "Windows". An unsupported
            // platform or a malformed pattern throws here, and the catch below turns both into the
            // failure page.
            url = string.Format(buildInfo.CheckVersionUrl, GetPlatformPath());
        }
        catch (Exception e) when (e is NotSupportedException or FormatException)
        {
            Failed(e.Message);
            return;
        }
        GameEntry.WebRequest.AddWebRequest(url, this);
    }

    // the page offers Retry and Quit, and Play when an earlier update left everything here
    private void Failed(string error) =>
        UpdateFailure.Show("The version check", error, SendRequest, UpdateFailure.PlayIfComplete(() => m_PlayWithLocalCopy = true));

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // Tested first because this choice is made after a failed check, when
        // m_CheckVersionComplete is still false and the test below would return. The version list
        // step is skipped, but the resources are still checked.
        if (m_PlayWithLocalCopy)
        {
            ChangeState<ProcedureCheckResources>(procedureOwner);
            return;
        }
        if (!m_CheckVersionComplete) return;
        if (m_NeedUpdateVersion)
        {
            // Not null here: m_NeedUpdateVersion becomes true only in OnWebRequestSuccess, after
            // m_VersionInfo has been assigned.
            var info = m_VersionInfo!;
            procedureOwner.SetData(UpdateProcedureData.VersionListLength, info.VersionListLength);
            procedureOwner.SetData(UpdateProcedureData.VersionListHashCode, info.VersionListHashCode);
            procedureOwner.SetData(UpdateProcedureData.VersionListZipLength, info.VersionListZipLength);
            procedureOwner.SetData(UpdateProcedureData.VersionListZipHashCode, info.VersionListZipHashCode);
            ChangeState<ProcedureUpdateVersion>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedureCheckResources>(procedureOwner);
        }
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        var args = (WebRequestSuccessEventArgs)e;
        if (args.UserData != this) return;
        // Parse gives null for a record it cannot read, which is handled like a failed request and
        // can be retried.
        var info = VersionInfo.Parse(Encoding.UTF8.GetString(args.WebResponseBytes));
        if (info == null)
        {
            Failed("the version record cannot be read");
            return;
        }
        m_VersionInfo = info;
        // Returning here leaves m_CheckVersionComplete false, so OnUpdate never moves on with an
        // app that has to be replaced.
        if (info.ForceUpdateGame)
        {
            // the store page or quitting are the only ways on from here
            GameEntry.UI.OpenUIByAssetName(ForceUpdatePopup.AssetPath, UIGroups.Popup, false, false, null);
            return;
        }
        // A missing prefix becomes an empty string, and backslashes become forward slashes, so
        // "a\b" turns into "a/b".
        GameEntry.Resource.UpdatePrefixUri = (info.UpdatePrefixUri ?? "").Replace('\\', '/');
        m_CheckVersionComplete = true;
        // Only NeedUpdate leads to ProcedureUpdateVersion; any other result goes straight to the
        // resource check.
        m_NeedUpdateVersion = GameEntry.Resource.CheckVersionList(info.InternalResourceVersion) == CheckVersionListResult.NeedUpdate;
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        var args = (WebRequestFailureEventArgs)e;
        if (args.UserData != this) return;
        Failed(args.ErrorMessage);
    }

    /// <summary>The platform name the version address is filled with.</summary>
    public static string GetPlatformPath()
    {
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "MacOS";
        if (OperatingSystem.IsIOS()) return "IOS";
        if (OperatingSystem.IsAndroid()) return "Android";
        // the desktop build also runs on Linux, so it asks for its own record
        if (OperatingSystem.IsLinux()) return "Linux";
        // SendRequest catches this exception; another caller of this public method has to handle
        // it itself.
        throw new NotSupportedException($"Platform '{Environment.OSVersion.Platform}' is not supported.");
    }
}
