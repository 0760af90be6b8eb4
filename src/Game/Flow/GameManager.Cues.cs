using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

// Zoom-in after a drop, the tutorial cues, and the handlers of the test panel.
public sealed partial class GameManager
{
    /// <summary>The key that opens and closes the test panel (with the tuning sliders).</summary>
    public const string TestPanelKey = "T";

    private Camera? MainCamera => Scene.Render.MainCamera;

    /// <summary>Narrows the field of view in steps of 0.5 degrees until it reaches the captured target.</summary>
    internal IEnumerator<Wait> FieldIn()
    {
        while (true)
        {
            var cam = MainCamera;
            if (cam == null || cam.FieldOfView <= M.captureFieldDist) yield break;
            yield return Wait.Seconds(0.01f);
            cam.FieldOfView -= 0.5f;
        }
    }

    /// <summary>The same on the orthographic size, in steps of 0.3.</summary>
    internal IEnumerator<Wait> FieldInOrth()
    {
        while (true)
        {
            var cam = MainCamera;
            if (cam == null || cam.OrthographicSize <= M.captureFieldOrthDist) yield break;
            yield return Wait.Seconds(0.01f);
            cam.OrthographicSize -= 0.3f;
        }
    }

    public void ShowScaleTute()
    {
        if (M.origTute) handController?.StartTapText(true);
    }

    public void HideScaleTute()
    {
        handController?.StopTapText();
        handController?.StopHandAnimation();
    }

    public void ShowBoxTute()
    {
        if (!M.origTute) return;
        Log("ShowBoxTute ");
        handController?.StartTapText(false);
        handController?.StartHandAnimation();
    }

    public void HideBoxTute()
    {
        Log("HideBoxTute ");
        if (!M.origTute) return;
        handController?.StopTapText();
        handController?.StopHandAnimation();
    }

    /// <summary>A colour button: the new colour set and its sky, and the level starts over (as a loss).</summary>
    public void ChangeColor(int colorIs)
    {
        M.colorInd = colorIs;
        Log("Change color --- ");
        ApplySky();
        FinishLevel(true);
    }

    public void CloseTestPanel()
    {
        Log("Close Pancel color --- ");
        testPanel?.SetActive(false);
    }

    /// <summary>Flips the main camera between perspective and orthographic projection.</summary>
    public void ChangeCamera()
    {
        Log("Change camera  --- ");
        var cam = MainCamera;
        if (cam != null) cam.Orthographic = !cam.Orthographic;
    }

    public void ChangeZoom(Button buttonIs)
    {
        Log("ChangeZoom camera  --- ");
        var m = M;
        m.zoomOn = !m.zoomOn;
        SetLabel(buttonIs, m.zoomOn ? "Zoom\nON" : "Zoom\nOFF");
    }

    public void ChangePan(Button buttonIs)
    {
        Log("ChangePan camera  --- ");
        var m = M;
        m.panOn = !m.panOn;
        SetLabel(buttonIs, m.panOn ? "Pan\nON" : "Pan\nOFF");
    }

    private static void SetLabel(Button button, string text)
    {
        var label = button.GetComponentInChildren<UiText>(includeInactive: true);
        if (label != null) label.Text = text;
    }

    private void OnKey(string key)
    {
        if (key == TestPanelKey && testPanel != null) testPanel.SetActive(!testPanel.ActiveSelf);
    }
}
