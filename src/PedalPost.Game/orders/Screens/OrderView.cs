/*
 * Fills the order cards from an OrderViewVO and plays the slide that follows a delivery. OnOpen
 * picks the plain or the animated layout by whether the delivered order has an icon path, and
 * OpenCo then starts the tweens from the positions and the _animIndex that layout left. AfterSlide
 * clears up when the slide completes. While the list is open, refresh events change only the
 * cards' button states.
 */
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;
using PedalPost.Framework;
using PedalPost.Framework.Event;

namespace Game;

/// <summary>
/// The order list on the phone: up to three order cards. After a delivery the delivered card slides
/// out to the left while the new order slides into its slot.
/// </summary>
public class OrderView : UGuiPopupForm
{
    /// <summary>
    /// The X offset at which the delivered card ends its slide.
    /// </summary>
    public const float AnimOutX = -387f;
    public const float AnimTime = 0.5f;

    public Node _objMask = null!;

    /// <summary>The "more slots later" note under the last slot; hidden when every slot holds an order.</summary>
    public Node? _objMoreLater;
    public OrderItem[] _items = [];
    /// <summary>
    /// The extra card that shows the delivered order; it is driven apart from _items and hidden
    /// outside the slide.
    /// </summary>
    public OrderItem _animItem = null!;
    /// <summary>
    /// Slot taking part in the slide, set by both layouts and read by OpenCo.
    /// </summary>
    public int _animIndex;

    private Action? _afterSlide;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Each card records its resting position here, before any layout or tween moves it.
        foreach (var item in _items) item.OnInit();
        _animItem.OnInit();
        _afterSlide = AfterSlide;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(RefreshViewEventArgs.EventId, OnEventRefreshView);
        if (userData is OrderViewVO vo)
        {
            if (string.IsNullOrEmpty(vo.completeTargetIcon)) ShowWithoutAnim(vo);
            else ShowWithAnim(vo);
            // Released only after the layout has copied what it needs, because a pooled object can
            // be handed out again.
            ReferencePool.Release(vo);
        }
        GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create(null));
    }

    private void ShowWithoutAnim(OrderViewVO vo)
    {
        // The smallest of the three counts keeps every index in range: with showTaskCount 2, three
        // orders and three cards, n is 2, the third card is hidden and the note shows.
        var n = Math.Min(vo.showTaskCount, Math.Min(vo.Length, _items.Length));
        for (var i = 0; i < n; i++)
        {
            var item = _items[i];
            item.SetActive(true);
            // a slide cut short by a close must not leave a card off its place
            item.tran.AnchorOffset = item.initPosition;
            item.OnShow(vo.taskIDs[i], vo.names[i], vo.targetIcon[i], vo.rewards[i], vo.distances[i], vo.times[i]);
            // With nothing accepted every card offers accept; once one order is taken, it shows as
            // accepted and the others turn grey.
            if (!vo.isAccepted) item.SetStateAccept();
            else if (vo.isAccepteds[i]) item.SetStateAccepted();
            else item.SetStateAcceptGrey();
        }
        for (var i = n; i < _items.Length; i++) _items[i].SetActive(false);
        _objMoreLater?.SetActive(n < _items.Length);
        _animItem.SetActive(false);
        _objMask.SetActive(false);
        // OpenCo runs after this layout too, so it needs a valid slot.
        _animIndex = 0;
    }

    private void ShowWithAnim(OrderViewVO vo)
    {
        var n = Math.Min(vo.showTaskCount, Math.Min(vo.Length, _items.Length));
        for (var i = 0; i < n; i++)
        {
            var item = _items[i];
            item.SetActive(true);
            item.tran.AnchorOffset = item.initPosition;
            item.OnShow(vo.taskIDs[i], vo.names[i], vo.targetIcon[i], vo.rewards[i], vo.distances[i], vo.times[i]);
            // Every card offers accept here, whatever the accepted flags in vo say.
            item.SetStateAccept();
        }
        for (var i = n; i < _items.Length; i++) _items[i].SetActive(false);
        _objMoreLater?.SetActive(n < _items.Length);

        _animItem.OnShow(vo.completeTaskID, vo.completeName, vo.completeTargetIcon, vo.completeReward, vo.completeDistance, vo.completeTime);
        _animItem.SetStateAccepted();
        _animItem.SetActive(true);
        // The last slide faded the group to 0, so it must be made opaque again.
        if (_animItem.Node.GetComponent<FadeGroup>() is { } group) group.Alpha = 1f;
        _objMask.SetActive(true);

        // Keeps the slot within the cards: with three of them, 5 becomes 2 and -1 becomes 0. At
        // least one card is required.
        _animIndex = Math.Clamp(vo.completeIndex, 0, _items.Length - 1);
        var slot = _items[_animIndex];
        _animItem.tran.AnchorOffset = slot.initPosition;
        // the new order waits where the extra card normally sits
        slot.tran.AnchorOffset = new System.Numerics.Vector2(_animItem.initPosition.X, slot.initPosition.Y);
    }

    public override void OpenCo()
    {
        base.OpenCo();
        Tweens.AnchorPosX(_animItem.tran, AnimOutX, AnimTime).UseRealTime(true);
        // Only a visible delivered card fades; on a plain open it is inactive and this is skipped.
        if (_animItem.Node.SelfActive && _animItem.Node.GetComponent<FadeGroup>() is { } group)
            Tweens.Fade(group, 0f, AnimTime).UseRealTime(true);
        var slot = _items[Math.Clamp(_animIndex, 0, _items.Length - 1)];
        // Clean-up hangs on this tween alone, which works because all the tweens share AnimTime.
        Tweens.AnchorPosX(slot.tran, 0f, AnimTime).UseRealTime(true).OnComplete(_afterSlide);
    }

    private void AfterSlide()
    {
        _animItem.SetActive(false);
        _objMask.SetActive(false);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.UnsubscribeSafe(RefreshViewEventArgs.EventId, OnEventRefreshView);
        // Stops the delivered card's slide and fade so that they don't run on after the close.
        Tweens.Kill(_animItem.tran);
        if (_animItem.Node.GetComponent<FadeGroup>() is { } fading) Tweens.Kill(fading);
        base.OnClose(isShutdown, userData);
    }

    private void OnEventRefreshView(object? sender, GameEventArgs e)
    {
        if (e is not RefreshViewEventArgs { ViewName: Constant.View.ORDER_VIEW } args) return;
        // The payload is one flag per slot: {false, true, false} marks the second card accepted
        // and greys the other two. Surplus flags are ignored, and cards beyond the array keep
        // their state.
        if (args.UserData is not bool[] accepted) return;
        for (var i = 0; i < accepted.Length && i < _items.Length; i++)
        {
            if (accepted[i]) _items[i].SetStateAccepted();
            else _items[i].SetStateAcceptGrey();
        }
    }
}
