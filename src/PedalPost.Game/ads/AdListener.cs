/*
 * Defines the callbacks by which an ad manager reports an ad's life to the game, a listener that
 * does nothing with them, and the two banner positions. Show, completion, click and close each
 * have a short overload and one that adds a nullable platform and placement id. In the default
 * listener neither overload forwards to the other, so a subclass that overrides one does not see
 * calls made to the other.
 */
namespace Brivane.Ad;

/// <summary>What an ad manager tells the game about its ads; adType is one of the manager's kind names.</summary>
public interface AdListener
{
    void OnAdRequest(string adId, string adType);
    void OnAdLoaded(string adId, string adType, int adCode);
    void OnAdShow(string adId, string adType);
    void OnAdShow(string adId, string adType, string? adPlatform, string? adPlacementId);
    void OnAdShowCompleted(string adId, string adType, int result);
    void OnAdShowCompleted(string adId, string adType, int result, string? adPlatform, string? adPlacementId);
    void OnAdClicked(string adId, string adType);
    void OnAdClicked(string adId, string adType, string? adPlatform, string? adPlacementId);
    void OnAdClosed(string adId, string adType);
    void OnAdClosed(string adId, string adType, string? adPlatform, string? adPlacementId);
}

/// <summary>A listener that ignores everything; the component's listener until the launch sets one.</summary>
public class DefaultAdListener : AdListener
{
    /// <summary>
    /// The bodies are empty and virtual, so a subclass overrides the events it needs and the rest
    /// stay harmless.
    /// </summary>
    public virtual void OnAdRequest(string adId, string adType) { }
    public virtual void OnAdLoaded(string adId, string adType, int adCode) { }
    public virtual void OnAdShow(string adId, string adType) { }
    public virtual void OnAdShow(string adId, string adType, string? adPlatform, string? adPlacementId) { }
    public virtual void OnAdShowCompleted(string adId, string adType, int result) { }
    public virtual void OnAdShowCompleted(string adId, string adType, int result, string? adPlatform, string? adPlacementId) { }
    public virtual void OnAdClicked(string adId, string adType) { }
    public virtual void OnAdClicked(string adId, string adType, string? adPlatform, string? adPlacementId) { }
    public virtual void OnAdClosed(string adId, string adType) { }
    public virtual void OnAdClosed(string adId, string adType, string? adPlatform, string? adPlacementId) { }
}

public enum BannerPosition
{
    TOP = 0,
    Bottom = 1,
}
