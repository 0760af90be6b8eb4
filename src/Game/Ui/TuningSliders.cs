using System.Globalization;
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>The push test slider: its value times 50 is the push on every person.</summary>
public sealed class PushSlider : Component
{
    public UiText? myText;
    public Slider? mySlider;
    private float _shown = float.NaN;

    protected override void Update()
    {
        float push = Scene.Singleton<Manager>()?.pushAmount ?? 0f;
        // The text is rebuilt only when the value moves, so an open panel costs nothing per frame.
        if (myText == null || push.Equals(_shown)) return;
        _shown = push;
        myText.Text = "PushAm: " + push.ToString(CultureInfo.InvariantCulture);
    }

    public void SliderChanged()
    {
        if (Scene.Singleton<Manager>() is { } m && mySlider != null) m.pushAmount = mySlider.Value * 50f;
    }
}

/// <summary>The gravity test slider: 0 gives −9.8, 1 weightless, 2 gives +9.8.</summary>
public sealed class SliderGrav : Component
{
    public UiText? myText;
    public Slider? mySlider;
    private float _shown = float.NaN;

    protected override void Update()
    {
        float gravity = Scene.Physics.Gravity.Y;
        if (myText == null || gravity.Equals(_shown)) return;
        _shown = gravity;
        myText.Text = "Gravity Is: " + gravity.ToString(CultureInfo.InvariantCulture);
    }

    public void SliderChanged()
    {
        if (mySlider != null) Scene.Physics.Gravity = new Vector3(0f, mySlider.Value * 9.8f - 9.8f, 0f);
    }
}
