using Brivane;
using Brivane.Utils;
using Game.Component;
using PedalPost.Engine.Input;

/// <summary>In --dev runs, W greys its UI out and S brings the colour back, to check the grey look.</summary>
public sealed class GrayTest : EngineComponent
{
    protected override void Update()
    {
        if (!LaunchOptions.Current.Dev || GMInputField.Focused != null) return;
        if (Input.WasPressed(Key.W)) CommonUtil.SetUIGray(Node, true);
        else if (Input.WasPressed(Key.S)) CommonUtil.SetUIGray(Node, false);
    }
}
