namespace Game.Component;

/// <summary>
/// The three inputs the steering overlay writes and the bicycle reads each frame: pedalling while a
/// finger is on the slider, whether the slider is being dragged, and the steering value.
/// </summary>
public interface IRideInput
{
    bool isPointerDown { get; set; }
    bool isDrag { get; set; }
    float sliderValue { get; set; }
}
