using PedalPost.Engine.UI;
using Node = PedalPost.Engine.Scene.Node;

/// <summary>
/// Greys a UI subtree: every image and text draws with the grey material and every button is
/// disabled while grey. It greys as soon as it is added.
/// </summary>
public class UIGray : EngineComponent
{
    private bool _isGray;

    // scratch lists, reused for every change
    private readonly List<Graphic> _graphics = new();
    private readonly List<Pressable> _buttons = new();

    public bool isGray
    {
        get => _isGray;
        set
        {
            if (_isGray == value) return;
            _isGray = value;
            SetGray(value);
        }
    }

    protected override void OnAdded()
    {
        base.OnAdded();
        if (!_isGray) isGray = true;
    }

    public void SetGray(bool gray)
    {
        Node.GetComponentsInChildren(true, _graphics);
        foreach (var g in _graphics) g.UseGrayMaterial = gray;
        _graphics.Clear();
        Node.GetComponentsInChildren(true, _buttons);
        foreach (var b in _buttons)
        {
            if (b is Button) b.Interactable = !gray;
        }
        _buttons.Clear();
    }
}

namespace Brivane.UI
{
    /// <summary>A button that shows its disabled state with a grey background.</summary>
    public class ButtonGray : EngineComponent
    {
        public Button? btn;
        public Image? imgBg;
        public bool matGray = true;
        public Node? btnTran;
        private bool _matOriginal;

        protected override void OnAdded()
        {
            base.OnAdded();
            if (imgBg == null) imgBg = Node.GetComponent<Image>();
            _matOriginal = imgBg?.UseGrayMaterial ?? false;
            btn ??= Node.GetComponent<Button>();
            btnTran ??= Node;
        }

        public void SetBtnEnable(bool isEnble)
        {
            if (btn == null || btn.Interactable == isEnble) return;
            btn.Interactable = isEnble;
            if (imgBg != null) imgBg.UseGrayMaterial = isEnble ? _matOriginal : matGray;
        }

        public void SetActive(bool isActive)
        {
            if (Node.SelfActive != isActive) Node.SetActive(isActive);
        }
    }
}
