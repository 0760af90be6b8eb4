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

    protected override void Update()
    {
        float push = Manager.instance?.pushAmount ?? 0f;
        if (myText != null) myText.Text = "PushAm: " + push.ToString(CultureInfo.InvariantCulture);
    }

    public void SliderChanged()
    {
        if (Manager.instance != null && mySlider != null) Manager.instance.pushAmount = mySlider.Value * 50f;
    }
}

/// <summary>The gravity test slider: 0 gives −9.8, 1 weightless, 2 gives +9.8.</summary>
public sealed class SliderGrav : Component
{
    public UiText? myText;
    public Slider? mySlider;

    protected override void Update()
    {
        if (myText != null) myText.Text = "Gravity Is: " + Scene.Physics.Gravity.Y.ToString(CultureInfo.InvariantCulture);
    }

    public void SliderChanged()
    {
        if (mySlider != null) Scene.Physics.Gravity = new Vector3(0f, mySlider.Value * 9.8f - 9.8f, 0f);
    }
}
