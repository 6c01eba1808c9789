using System.Text;
using PedalPost.Engine.Input;
using PedalPost.Engine.UI;

namespace Game.Component;

/// <summary>
/// A one-line text box for the developer panel: a click focuses it, typed characters go in, Backspace
/// takes the last one off, Enter or Escape lets go. Only one box holds the keyboard at a time.
/// </summary>
public sealed class GMInputField : Pressable, ITapReceiver
{
    public const int MAX_LENGTH = 24;

    private readonly StringBuilder _text = new();

    /// <summary>The box that takes typed characters now, if any; the shortcuts stay quiet while one does.</summary>
    public static GMInputField? Focused { get; private set; }

    /// <summary>Shows the box's content (and a caret while focused).</summary>
    public Text? textComponent;

    public string text
    {
        get => _text.ToString();
        set
        {
            _text.Clear();
            _text.Append(value.Length > MAX_LENGTH ? value[..MAX_LENGTH] : value);
            Refresh();
        }
    }

    public bool isFocused => Focused == this;

    public void OnTap(PointerInfo eventData)
    {
        if (IsInteractable()) Focus();
    }

    public void Focus()
    {
        var previous = Focused;
        Focused = this;
        previous?.Refresh();
        Refresh();
    }

    public void Unfocus()
    {
        if (Focused != this) return;
        Focused = null;
        Refresh();
    }

    /// <summary>Adds one typed character; control characters are left out.</summary>
    public void Type(char c)
    {
        if (char.IsControl(c) || _text.Length >= MAX_LENGTH) return;
        _text.Append(c);
        Refresh();
    }

    protected override void Update()
    {
        if (Focused != this) return;
        // a press anywhere else lets go of the keyboard, as on any form
        if (Input.PointerPressed && Node.GetComponent<UIBox>() is { } rect && !rect.ContainsScreenPoint(Input.PointerPosition))
        {
            Unfocus();
            return;
        }
        var source = Input.Source;
        if (source != null)
        {
            // the window queues what was typed since the last frame
            for (var c = source.ReadChar(); c > 0; c = source.ReadChar())
            {
                if (c <= char.MaxValue) Type((char)c);
            }
        }
        if (Input.WasPressed(Key.Backspace) && _text.Length > 0)
        {
            _text.Length--;
            Refresh();
        }
        if (Input.WasPressed(Key.Enter) || Input.WasPressed(Key.Escape)) Unfocus();
    }

    protected override void OnDeactivated()
    {
        Unfocus();
        base.OnDeactivated();
    }

    protected override void OnRemoved()
    {
        Unfocus();
        base.OnRemoved();
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.Value = Focused == this ? _text + "|" : _text.ToString();
    }
}
