/*
 * Defines the two payloads that report how a web request ended, one for success and one for
 * failure. WebRequestComponent builds them in its update through Create, which acquires an
 * instance from ReferencePool and fills every property. Clear returns the properties to their
 * blank values. Listeners match a result to its request by SerialId, the number AddWebRequest
 * returned, or by their own UserData.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.WebRequest;

/// <summary>A web request answered with a success status; the body is in <see cref="WebResponseBytes"/>.</summary>
public sealed class WebRequestSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    /// <summary>
    /// The address text as the caller gave it, not the one reached after redirects.
    /// </summary>
    public string WebRequestUri { get; private set; } = "";

    /// <summary>
    /// Empty, not null, when the response had no body.
    /// </summary>
    public byte[] WebResponseBytes { get; private set; } = System.Array.Empty<byte>();

    public object? UserData { get; private set; }

    public static WebRequestSuccessEventArgs Create(int serialId, string webRequestUri, byte[] webResponseBytes, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.WebResponseBytes = webResponseBytes;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = default;
        WebRequestUri = "";
        // Lets go of the body, which may be megabytes long, so a pooled instance does not hold it.
        WebResponseBytes = System.Array.Empty<byte>();
        UserData = default;
    }
}

/// <summary>A web request failed: no connection, a time-out, an error status or a refused address.</summary>
public sealed class WebRequestFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = "";

    /// <summary>
    /// Carries the HTTP status only as text, such as "HTTP 404 Not Found"; time-outs and refused
    /// addresses have their own wording.
    /// </summary>
    public string ErrorMessage { get; private set; } = "";

    public object? UserData { get; private set; }

    public static WebRequestFailureEventArgs Create(int serialId, string webRequestUri, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestFailureEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        // Zero marks a blank instance, since the component's ids start at 1.
        SerialId = default;
        WebRequestUri = "";
        ErrorMessage = "";
        UserData = default;
    }
}
