/*
 * Draws one order card and turns a tap on its accept button into an event. OnInit must run before
 * the owner uses tran or initPosition, as it fills both. OnShow then sets texts and icon, while
 * the owning list chooses position, visibility and button state separately.
 */
using System.Numerics;
using Brivane;
using Brivane.UI;
using Brivane.Utils;
using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;

namespace Game;

/// <summary>One order card of the order list: icon, name, reward, distance and limit, and its accept button.</summary>
public class OrderItem : EngineComponent
{
    public Image imgIcon = null!;
    public Text txtName = null!;
    public Text txtGold = null!;
    public Text txtContent = null!;
    public Node objAccept = null!;
    public Node objAccepted = null!;
    public Node objAcceptGrey = null!;
    public UIBox tran = null!;
    /// <summary>
    /// Starts at -1 so that the first OnShow with any other id draws the card.
    /// </summary>
    public int taskID = -1;
    public Vector2 initPosition;

    public Button? btnAccept;
    private bool _initialized;

    public void OnInit()
    {
        // A second call would add the click listener twice and could record a moved position as
        // the resting one.
        if (_initialized) return;
        _initialized = true;
        tran = Node.GetComponent<UIBox>()!;
        initPosition = tran.AnchorOffset;
        btnAccept?.OnClick.AddListener(OnClickAccept);
    }

    public void OnShow(int taskID, string name, string targetIcon, int gold, float distances, int time)
    {
        // the same order keeps the texts of its first drawing
        if (taskID == this.taskID) return;
        this.taskID = taskID;
        txtName.Value = name;
        txtGold.Value = string.Format("x{0}", gold);
        txtContent.Value = FormatContent(distances, time);
        // The picture arrives through SetIcon; an empty path leaves the previous one showing.
        if (!string.IsNullOrEmpty(targetIcon)) GameEntry.UI.LoadSprite(targetIcon, typeof(Sprite), SetIcon);
    }

    /// <summary>"120m", or "120m Limit:00:35" for a timed order.</summary>
    public static string FormatContent(float distances, int time)
    {
        // Rounds up, so 119.2 reads as 120m.
        var metres = (int)MathF.Ceiling(distances);
        return time <= 0
            ? string.Format("{0}m", metres)
            : string.Format("{0}m Limit:{1}", metres, GameUtil.SecondFormatXX_XX(time));
    }

    private void SetIcon(Sprite sprite) => imgIcon.Sprite = sprite;

    public void SetStateAccept() => SetButtons(true, false, false);
    public void SetStateAccepted() => SetButtons(false, true, false);
    public void SetStateAcceptGrey() => SetButtons(false, false, true);

    /// <summary>
    /// Each caller passes exactly one true, so the three button looks exclude one another.
    /// </summary>
    private void SetButtons(bool accept, bool accepted, bool grey)
    {
        objAccept.SetActive(accept);
        objAccepted.SetActive(accepted);
        objAcceptGrey.SetActive(grey);
    }

    public void SetActive(bool active)
    {
        if (Node.SelfActive != active) Node.SetActive(active);
    }

    public void SetAcitve(bool active) => SetActive(active);

    public void OnClickAccept()
    {
        if (!BtnClickCD.IsClick()) return;
        // Sends only the id; the buttons stay as they are until the list sets a new state.
        GameEntry.Event.Fire(this, AcceptOrderEventArgs.Create(taskID));
    }
}
