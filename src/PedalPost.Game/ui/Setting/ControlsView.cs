using Brivane.UI;

namespace Game;

/// <summary>The controls page of the settings: what each key and gamepad button does. Nothing to set; it only closes.</summary>
public class ControlsView : UGuiPopupForm
{
    /// <summary>Action, keyboard, gamepad: the rows the page shows.</summary>
    public static readonly (string action, string keys, string pad)[] Rows =
    [
        ("Steer", "\u2190 \u2192  or  A D", "Left stick"),
        ("Pedal", "\u2191  W  or  Space", "A  or  right trigger"),
        ("Brake", "\u2193  or  S", "Left trigger"),
        ("Open the phone", "Enter  or  Tab", "Y  or  Back"),
        ("Move, press", "Arrows, Tab, Enter", "D-pad, A"),
        ("Back", "Esc", "B"),
        ("Pause", "Esc  or  P", "Start"),
        ("Fullscreen", "F11  or  Alt+Enter", ""),
    ];
}
