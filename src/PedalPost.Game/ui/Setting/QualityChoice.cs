using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;

namespace Brivane.UI;

/// <summary>
/// The settings screen's graphics row: Low, Medium and High, the current one lit. A tap applies the
/// level at once and stores it (multisampling, where there is a GPU, follows from the next start).
/// </summary>
public sealed class QualityChoice : EngineComponent
{
    public Button? _btnLow;
    public Button? _btnMedium;
    public Button? _btnHigh;
    public Image? _imgLow;
    public Image? _imgMedium;
    public Image? _imgHigh;
    public UIColor Lit = UIColor.FromHex("#06D6A0");
    public UIColor Unlit = UIColor.FromHex("#B8BCCB");

    private bool _wired;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (!_wired)
        {
            _wired = true;
            _btnLow?.OnClick.AddListener(() => Pick(QualityLevel.Low));
            _btnMedium?.OnClick.AddListener(() => Pick(QualityLevel.Medium));
            _btnHigh?.OnClick.AddListener(() => Pick(QualityLevel.High));
        }
        Show(Quality?.Level ?? QualityLevel.High);
    }

    private GraphicsQuality? Quality => Scene?.FindComponent<GraphicsQuality>();

    public void Pick(QualityLevel level)
    {
        BtnClickCD.IsClick(0);
        Quality?.Choose(level);
        Show(level);
    }

    private void Show(QualityLevel level)
    {
        if (_imgLow != null) _imgLow.Color = level == QualityLevel.Low ? Lit : Unlit;
        if (_imgMedium != null) _imgMedium.Color = level == QualityLevel.Medium ? Lit : Unlit;
        if (_imgHigh != null) _imgHigh.Color = level == QualityLevel.High ? Lit : Unlit;
    }
}
