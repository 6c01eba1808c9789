using System.Numerics;
using Brivane;
using Brivane.Audio;
using Brivane.Definition;
using Brivane.Item;
using Brivane.UI;
using Brivane.Utils;
using Brv;
using Game.Component;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Tweening;
using PedalPost.Engine.UI;
using PedalPost.Framework;
using PedalPost.Framework.Event;

namespace Game;

/// <summary>A screen that asks for gold tells the fly-out where the coins start.</summary>
public interface IPositions
{
    Vector3 GetPosition(int index);
}

/// <summary>
/// The delivery-complete screen: stars, the pay, the order's name, distance and times. The claim
/// button comes after two seconds; a rewarded video doubles the pay and claims by itself. Claiming
/// adds the gold, coins fly to the screen's counter, and the last coin hands over to the next order.
/// </summary>
public class CompleteView : UGuiPopupForm, IPositions
{
    public const float FlyDelay = 0.1f;
    public const float RollTime = 0.5f;
    public const float DoubleClaimDelay = 1f;
    public const string AdRewardEvent = "ad_reward";
    public const string AdIntEvent = "ad_int";

    public Image _imgIcon = null!;
    public Text _txtName = null!;
    public Text _txtDistance = null!;
    public Text _txtTimeLimit = null!;
    public Text _txtCurTime = null!;
    public Text _txtGoldCount = null!;
    public Text _txtCurGold = null!;
    public Node _transGold = null!;
    public Node _tranCurGold = null!;
    public Node _objClose = null!;
    public Image[] _imgStar = [];
    public int _goldCount;
    public float _showCloseTime = 2f;
    public bool isDouble;

    public Button? _btnAds;

    /// <summary>The daily bonus line, shown when this delivery is the day's first.</summary>
    public Node? _objBonus;
    public Text? _txtBonus;
    private Game.Property.DailyBonus? _bonus;

    /// <summary>The day's bonus this screen will claim with the pay, until it is claimed.</summary>
    public Game.Property.DailyBonus? Bonus => _bonus;

    // one payment per opening, whichever of the two buttons gets there first
    private bool _isClaimed;
    // real seconds until the doubled pay is claimed, counted once the video has closed; −1 when none
    private float _claimAfterVideo = -1f;
    private bool _flyDone;
    private float _rolled;
    private Action? _showClose;
    private Action? _onAdRewarded;
    private Action<int, int>? _flyGoldWithOne;
    private Action? _flyGoldAll;
    private readonly Vector3[] _paths = new Vector3[2];

    public int GoldCount => _goldCount;
    public bool IsClaimed => _isClaimed;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnAds?.OnClick.AddListener(OnAdsClick);
        _showClose = () => _objClose.SetActive(true);
        _onAdRewarded = OnAdRewarded;
        _flyGoldWithOne = FlyGoldWithOne;
        _flyGoldAll = FlyGoldAll;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(GoldUpdateEventArgs.EventId, OnEventGoldUpdate);
        isDouble = false;
        _isClaimed = false;
        _flyDone = false;
        _claimAfterVideo = -1f;
        _btnAds?.Node.SetActive(true);
        var vo = userData as CompleteViewVO;
        if (vo != null) SetTaskData(vo);
        DoCloseShowTween();
        GameEntry.Event.Fire(this, LoadUISuccessEventArgs.Create(null));
        GameEntry.Event.Fire(this, GamingPauseEventArgs.Create(true, null));
        if (vo != null) ReferencePool.Release(vo);
    }

    public void SetTaskData(CompleteViewVO vo)
    {
        _txtName.Value = vo.Name;
        if (vo.LimitTime <= 0)
        {
            _txtCurTime.Value = "";
            _txtTimeLimit.Value = "";
        }
        else
        {
            _txtCurTime.Value = "Time left:" + GameUtil.SecondFormatXX_XX(vo.CurTime);
            _txtTimeLimit.Value = "Limit:" + GameUtil.SecondFormatXX_XX(vo.LimitTime);
        }
        if (!string.IsNullOrEmpty(vo.TargetIcon)) GameEntry.UI.LoadSprite(vo.TargetIcon, s => _imgIcon.Sprite = s);
        _txtDistance.Value = (int)vo.Distances + "m";
        _txtGoldCount.Value = "+" + vo.RewardCount;
        _goldCount = vo.RewardCount;
        _txtCurGold.Value = vo.CurGold.ToString();
        _bonus = vo.Bonus;
        _objBonus?.SetActive(_bonus != null);
        if (_bonus != null && _txtBonus != null) _txtBonus.Value = BonusText(_bonus);
        for (var i = 0; i < _imgStar.Length; i++)
        {
            var star = _imgStar[i];
            var path = i < vo.StarCount ? Constant.ViewResource.STAR_RESOURCE : Constant.ViewResource.HOLLOW_STAR_RESOURCE;
            GameEntry.UI.LoadSprite(path, s => star.Sprite = s);
        }
    }

    public void DoCloseShowTween()
    {
        _objClose.SetActive(false);
        Tweens.Kill(_objClose);
        Tweens.Delay(_showCloseTime, _showClose!).UseRealTime(true).SetTarget(_objClose);
    }

    public void DoGoldTween()
    {
        if (_isClaimed)
        {
            // paid already and the coins are home: a tap only moves on
            if (_flyDone) HandOver();
            return;
        }
        _isClaimed = true;
        _objClose.SetActive(false);
        _btnAds?.Node.SetActive(false);
        // the bonus rides with the pay, so the gold and the day's record are saved together
        var bonus = _bonus;
        _bonus = null;
        var claim = bonus == null ? Game.Property.GamePropertyComponent.PendingPayClaim : new Game.Property.GamePropertyComponent.PayClaim(bonus);
        GameEntry.Event.Fire(this, AddGoldEventArgs.Create(_goldCount + (bonus?.Gold ?? 0), true, claim));
    }

    public static string BonusText(Game.Property.DailyBonus bonus) => bonus.Streak > 1
        ? $"Daily bonus +{bonus.Gold}  ·  {bonus.Streak} days in a row"
        : $"Daily bonus +{bonus.Gold}";

    private void OnEventGoldUpdate(object? sender, GameEventArgs e)
    {
        // only the gold this screen asked for flies here
        if (e is not GoldUpdateEventArgs { AddCount: > 0 } args || sender is not IPositions positions || !ReferenceEquals(sender, this)) return;
        _paths[0] = positions.GetPosition(0);
        _paths[1] = UIPosition.Get(_tranCurGold);
        var count = FlyItemComponent.GetFlyCount(args.AddCount);
        var data = FlyItemData.Create(count, args.CurCount, args.CurCount + args.AddCount);
        GameEntry.FlyItem.FlyModel<FlyRandomLogic>(data, Constant.ViewResource.FLY_GOLD, FlyDelay, _flyGoldWithOne, _flyGoldAll, (Vector3[])_paths.Clone());
    }

    public Vector3 GetPosition(int index) => UIPosition.Get(_transGold);

    public void FlyGoldWithOne(int cur, int next)
    {
        GameEntry.Sound.PlayUISound("GetCoin");
        Tweens.Kill(_txtCurGold);
        _rolled = cur;
        _txtCurGold.Value = cur.ToString();
        Tweens.To(() => _rolled, v =>
            {
                _rolled = v;
                _txtCurGold.Value = string.Format("{0}", (int)MathF.Floor(v));
            }, next, RollTime)
            .UseRealTime(true)
            .SetTarget(_txtCurGold);
    }

    public void FlyGoldAll()
    {
        _flyDone = true;
        if (!IsShow)
        {
            // landed before the screen finished opening: the claim button moves on instead
            _objClose.SetActive(true);
            return;
        }
        HandOver();
    }

    private void HandOver()
    {
        if (!isDouble)
        {
            GameEntry.Ad.ShowFullScreenVideo();
            GameEntry.GameAnalysis.OnAdIntEvent(AdIntEvent, "win");
        }
        Close();
        GameEntry.Event.Fire(this, UpdateGameStateEventArgs.Create((int)GameState.Refresh));
    }

    // claiming is the way on; the video is a choice
    public override Button? DefaultFocus => _btnClose;

    /// <summary>Closing this card is claiming its gold; the coins fly first.</summary>
    public override void OnClickClose() => OnCloseBtnClick();

    public void OnCloseBtnClick()
    {
        if (!BtnClickCD.IsClick()) return;
        DoGoldTween();
    }

    public void OnAdsClick()
    {
        if (!BtnClickCD.IsClick()) return;
        if (isDouble || _isClaimed) return;
        GameEntry.Ad.ShowRewardVideo(_onAdRewarded);
    }

    private void OnAdRewarded()
    {
        // a reward that arrives after the screen has moved on pays nothing twice
        if (isDouble || _isClaimed || !Available) return;
        GameEntry.GameAnalysis.OnAdRewardEvent(AdRewardEvent);
        isDouble = true;
        _goldCount *= 2;
        _txtGoldCount.Value = "+" + _goldCount;
        GameEntry.Property.RaisePendingPay(_goldCount);
        _btnAds?.Node.SetActive(false);
        // the reward comes while the video is still up: the pay lands a moment after it has gone,
        // where the player sees it
        _claimAfterVideo = DoubleClaimDelay;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (_claimAfterVideo < 0f) return;
        if (GameEntry.Ad.IsAdOnScreen)
        {
            _claimAfterVideo = DoubleClaimDelay;
            return;
        }
        _claimAfterVideo -= realElapseSeconds;
        if (_claimAfterVideo > 0f) return;
        _claimAfterVideo = -1f;
        DoGoldTween();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (!isShutdown) GameEntry.Event.Fire(this, GamingPauseEventArgs.Create(false, null));
        GameEntry.Event.UnsubscribeSafe(GoldUpdateEventArgs.EventId, OnEventGoldUpdate);
        Tweens.Kill(_objClose);
        Tweens.Kill(_txtGoldCount);
        base.OnClose(isShutdown, userData);
    }
}
