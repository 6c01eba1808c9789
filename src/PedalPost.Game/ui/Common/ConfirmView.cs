/*
 * Asks a yes/no question in a pop-up and runs the caller's action only on yes. The caller fills a
 * pooled ConfirmViewVO through Create and passes it as the open data; OnOpen copies its texts and
 * action into the view, then releases it. No uses the inherited close handler, which also fires
 * the close event.
 */
using Brivane.UI;
using PedalPost.Engine.UI;
using PedalPost.Framework;

namespace Brivane.UI.Common;

/// <summary>What a confirmation asks and what a yes does.</summary>
public sealed class ConfirmViewVO : ViewVO
{
    public string title = "";
    public string message = "";
    public string yesLabel = "Yes";
    public string noLabel = "No";
    public Action? onYes;

    public static ConfirmViewVO Create(string title, string message, string yesLabel, string noLabel, Action onYes)
    {
        var vo = ReferencePool.Acquire<ConfirmViewVO>();
        vo.title = title;
        vo.message = message;
        vo.yesLabel = yesLabel;
        vo.noLabel = noLabel;
        vo.onYes = onYes;
        return vo;
    }

    public override void Clear()
    {
        title = message = "";
        yesLabel = "Yes";
        noLabel = "No";
        onYes = null;
    }
}

/// <summary>A yes/no question before something that cannot be undone; no, the close button and Esc all keep things as they are.</summary>
public class ConfirmView : UGuiPopupForm
{
    public Text _txtTitle = null!;
    public Text _txtMessage = null!;
    public Text? _txtYes;
    public Text? _txtNo;
    public Button? _btnYes;
    public Button? _btnNo;

    private Action? _onYes;

    // the answer that changes nothing
    public override Button? DefaultFocus => _btnNo;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _btnYes?.OnClick.AddListener(OnClickYes);
        _btnNo?.OnClick.AddListener(OnClickClose);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Cleared before the data check, so a view reopened without a ConfirmViewVO cannot run the
        // previous question's action.
        _onYes = null;
        if (userData is not ConfirmViewVO vo) return;
        _txtTitle.Value = vo.title;
        _txtMessage.Value = vo.message;
        if (_txtYes != null) _txtYes.Value = vo.yesLabel;
        if (_txtNo != null) _txtNo.Value = vo.noLabel;
        _onYes = vo.onYes;
        // Comes after the last read, since the pool may hand the object to another caller.
        vo.Release();
    }

    public void OnClickYes()
    {
        if (!BtnClickCD.IsClick(0)) return;
        var yes = _onYes;
        // Cleared before the call, so the action runs at most once per open.
        _onYes = null;
        Close();
        yes?.Invoke();
    }
}
