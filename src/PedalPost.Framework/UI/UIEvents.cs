/*
 * Defines the event payloads that tell listeners how opening or closing a UI form went. Each type
 * takes its EventId from EventIds.Next() when the type is initialized and returns it through Id.
 * Instances come from ReferencePool: the static Create acquires one and fills every property, and
 * Clear puts the blank values back. The setters are private, so a handler can read a payload but
 * not alter it.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.UI;

/// <summary>A form finished loading and is open.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// Handed out at run time, so compare against this field, never against a literal number.
    /// </summary>
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;
    public UIForm? UIForm { get; private set; }
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(UIForm uiForm, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
        e.UIForm = uiForm;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        // Drops the references so that a pooled instance does not keep a form or the caller's data
        // alive.
        UIForm = null;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A form could not be opened (missing asset, not a prefab, no form logic on it).</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;
    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = "";
    public string UIGroupName { get; private set; } = "";
    public bool PauseCoveredUIForm { get; private set; }
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    /// <summary>
    /// Takes the details of the open call instead of a UIForm, as a failed open has no form to hand
    /// over.
    /// </summary>
    public static OpenUIFormFailureEventArgs Create(int serialId, string assetName, string groupName, bool pauseCovered, string error, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = assetName;
        e.UIGroupName = groupName;
        e.PauseCoveredUIForm = pauseCovered;
        e.ErrorMessage = error;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = UIGroupName = ErrorMessage = "";
        PauseCoveredUIForm = false;
        UserData = null;
    }
}

/// <summary>A form was closed.</summary>
public sealed class CloseUIFormCompleteEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();
    public override int Id => EventId;
    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = "";
    public string UIGroupName { get; private set; } = "";
    public object? UserData { get; private set; }

    /// <summary>
    /// Carries the id and names as plain values, because a UIForm handle can get a new SerialId
    /// when its instance is reused.
    /// </summary>
    public static CloseUIFormCompleteEventArgs Create(int serialId, string assetName, string groupName, object? userData)
    {
        var e = ReferencePool.Acquire<CloseUIFormCompleteEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = assetName;
        e.UIGroupName = groupName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = UIGroupName = "";
        UserData = null;
    }
}
