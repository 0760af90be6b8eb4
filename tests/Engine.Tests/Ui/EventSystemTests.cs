/*
 * Checks which object receives pointer events, in what order and with what drag distance, by
 * recording them as text. Each test builds its own Fixture, a headless scene with a full-screen
 * surface behind a centred panel, whose Recorder components append to one shared list. The test
 * then sends pointer input through the host, or straight into the scene's event system for the
 * sampled drags, and compares the list with an expected sequence. Because the list is shared, it
 * shows the order between objects as well as within one.
 */
using System.Numerics;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Engine.Tests.Ui;

public class EventSystemTests
{
    /// <summary>Notes every pointer event it gets as "name:event".</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Settable so that Fixture.Add can swap in the fixture's list; a recorder left with its
        /// own list would not show up in the assertions.
        /// </summary>
        public List<string> Calls { get; set; } = [];
        public bool Throw;
        private void Note(string what)
        {
            Calls.Add(GameObject.Name + ":" + what);
            // The throw comes after the entry is added, so a failing handler still proves that it
            // was called.
            if (Throw) throw new InvalidOperationException("handler failed");
        }

        public void OnPointerDown(PointerEventData e) => Note("down");
        public void OnPointerUp(PointerEventData e) => Note("up");
        public void OnPointerClick(PointerEventData e) => Note("click");
        public void OnBeginDrag(PointerEventData e) => Note("begin");
        /// <summary>
        /// Writes the horizontal delta alone, with at most two decimals and a culture-independent
        /// point, so expected strings such as "drag 26" match on any machine. Vertical movement
        /// leaves no trace in the list.
        /// </summary>
        public void OnDrag(PointerEventData e) => Note("drag " + e.Delta.X.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        public void OnEndDrag(PointerEventData e) => Note("end");
    }

    /// <summary>
    /// The panel is added after the surface on the same canvas and so lies in front of it. It
    /// covers x 440 to 640 and y 860 to 1060, which is why (50, 50) hits the surface and the centre
    /// hits the panel.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public List<string> Calls { get; } = [];
        public GameObject CanvasObject { get; }

        public Fixture()
        {
            CanvasObject = new GameObject(Host.Scene, "canvas");
            CanvasObject.AddComponent<Canvas>();
            // A full-screen surface behind a 200 x 200 panel in the middle of the 1080 x 1920 canvas.
            Surface = Add("surface", r => r.Stretch());
            Panel = Add("panel", r => r.SizeDelta = new Vector2(200, 200));
        }

        public GameObject Surface { get; }
        public GameObject Panel { get; }

        /// <summary>
        /// Builds a UI object under the given canvas, or under the fixture's own when none is
        /// given. The UiImage makes it something the pointer can hit. Pass handler: false when a
        /// component such as a Button is to take the events, as a Recorder on the same object would
        /// log them too.
        /// </summary>
        public GameObject Add(string name, Action<RectTransform> place, GameObject? canvas = null, bool handler = true)
        {
            var go = new GameObject(Host.Scene, name, (canvas ?? CanvasObject).Transform);
            var rect = go.AddComponent<RectTransform>();
            place(rect);
            go.AddComponent<UiImage>();
            if (handler) go.AddComponent(new Recorder { Calls = Calls });
            return go;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The centre of the 1080 x 1920 canvas, and so of the panel.
    /// </summary>
    private const float Cx = 540, Cy = 960;

    [Fact]
    public void A_tap_goes_to_the_topmost_target_under_the_pointer()
    {
        using var f = new Fixture();

        f.Host.Tap(Cx, Cy);
        f.Host.Tap(50, 50);

        Assert.Equal(["panel:down", "panel:up", "panel:click", "surface:down", "surface:up", "surface:click"], f.Calls);
    }

    /// <summary>
    /// All three extra graphics cover the whole canvas and are added after the panel, so each would
    /// take the tap if it counted as a target: a text, an inactive object, and an image with
    /// RaycastTarget off.
    /// </summary>
    [Fact]
    public void Graphics_that_take_no_pointer_events_let_them_through()
    {
        using var f = new Fixture();
        var label = new GameObject(f.Host.Scene, "label", f.CanvasObject.Transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<UiText>().Text = "Swipe to resize";
        var hidden = f.Add("hidden", r => r.Stretch());
        hidden.SetActive(false);
        var off = f.Add("off", r => r.Stretch());
        off.GetComponent<UiImage>()!.RaycastTarget = false;

        f.Host.Tap(Cx, Cy);

        Assert.Equal(["panel:down", "panel:up", "panel:click"], f.Calls);
    }

    /// <summary>
    /// The threshold is inclusive: with 10, a travel of 9 stays a tap and a travel of 10 is a drag.
    /// The first drag carries the full 10 px, so the distance used to reach the threshold is not
    /// lost. On release, up comes before end.
    /// </summary>
    [Theory]
    // threshold, travel to the right, whether it became a drag
    [InlineData(10, 9f, false)]
    [InlineData(10, 10f, true)]
    [InlineData(100, 99f, false)]
    [InlineData(100, 100f, true)]
    public void A_drag_starts_once_the_pointer_has_travelled_the_threshold(int threshold, float travel, bool drags)
    {
        using var f = new Fixture();
        f.Host.Scene.Events.DragThreshold = threshold;

        f.Host.Press(50, 50);
        f.Host.Move(50 + travel, 50);
        f.Host.Release(50 + travel, 50);

        string[] expected = drags
            ? ["surface:down", "surface:begin", $"surface:drag {travel}", "surface:up", "surface:end"]
            : ["surface:down", "surface:up", "surface:click"];
        Assert.Equal(expected, f.Calls);
    }

    /// <summary>
    /// Deltas count from the previous pointer position, not from the press: the move from +4 to +30
    /// gives 26, and from +30 to +500 gives 470. The small first move is therefore missing from the
    /// drag total.
    /// </summary>
    [Fact]
    public void Drag_events_follow_the_press_target_wherever_the_pointer_goes_and_a_drag_is_no_click()
    {
        using var f = new Fixture();

        f.Host.Press(Cx, Cy);
        f.Host.Move(Cx + 4, Cy);     // under the threshold: nothing yet
        f.Host.Move(Cx + 30, Cy);    // past it: begin, then the first drag
        f.Host.Move(Cx + 500, Cy);   // off the panel, over the surface
        f.Host.Release(Cx + 500, Cy);

        Assert.Equal(["panel:down", "panel:begin", "panel:drag 26", "panel:drag 470", "panel:up", "panel:end"], f.Calls);
    }

    [Fact]
    public void A_release_away_from_the_press_target_is_no_click()
    {
        using var f = new Fixture();
        // The pointer jumps about 1034 px, so a threshold of 5000 rules out a drag. The missing
        // click can then come only from releasing over another object. The up event still goes to
        // the panel, where the press began.
        f.Host.Scene.Events.DragThreshold = 5000;

        f.Host.Press(Cx, Cy);
        f.Host.Release(50, 50);

        Assert.Equal(["panel:down", "panel:up"], f.Calls);
    }

    /// <summary>
    /// Creation order and sort order disagree on purpose: the backdrop is created last, yet its
    /// canvas has order -1, so the popup on the canvas with order 5 must win.
    /// </summary>
    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_on_top()
    {
        using var f = new Fixture();
        var overlay = new GameObject(f.Host.Scene, "overlay");
        overlay.AddComponent<Canvas>().SortOrder = 5;
        f.Add("popup", r => r.Stretch(), overlay);
        // A later canvas with a lower order stays underneath.
        var under = new GameObject(f.Host.Scene, "under");
        under.AddComponent<Canvas>().SortOrder = -1;
        f.Add("backdrop", r => r.Stretch(), under);

        f.Host.Tap(Cx, Cy);

        Assert.Equal(["popup:down", "popup:up", "popup:click"], f.Calls);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_input_goes_on()
    {
        using var f = new Fixture();
        f.Panel.GetComponent<Recorder>()!.Throw = true;

        f.Host.Tap(Cx, Cy);
        f.Host.Tap(50, 50);

        Assert.Equal(["panel:down", "panel:up", "panel:click", "surface:down", "surface:up", "surface:click"], f.Calls);
        // One error each for the panel's down, up and click: a throw in one handler stops neither
        // the later events of that tap nor the next tap.
        Assert.Equal(3, f.Host.Scene.Errors.Count);
    }

    [Fact]
    public void A_press_target_destroyed_mid_drag_hears_nothing_more()
    {
        using var f = new Fixture();
        f.Host.Press(Cx, Cy);
        f.Panel.Destroy();
        f.Host.Step();

        // A move of 50 px is enough to begin a drag at the default threshold, so silence here
        // shows that the press is not handed on to the surface now under the pointer.
        f.Host.Move(Cx + 50, Cy);
        f.Host.Release(Cx + 50, Cy);

        Assert.Equal(["panel:down"], f.Calls);
        Assert.Empty(f.Host.Scene.Errors);
    }

    /// <summary>
    /// Canvas y grows downwards, so the anchored offset of -600 puts the button at pointer y 360.
    /// Neither control overlaps the panel, but both lie over the surface; the empty Calls list at
    /// the end shows that they keep their events, even the tap on the button that is not
    /// interactable.
    /// </summary>
    [Fact]
    public void Buttons_click_on_a_tap_unless_not_interactable_and_sliders_follow_the_pointer()
    {
        using var f = new Fixture();
        var go = f.Add("button", r => { r.AnchoredPosition = new Vector2(0, -600); r.SizeDelta = new Vector2(300, 100); }, handler: false);
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var sliderGo = f.Add("slider", r => { r.AnchoredPosition = new Vector2(0, 600); r.SizeDelta = new Vector2(400, 40); }, handler: false);
        var slider = sliderGo.AddComponent<Slider>();
        slider.MinValue = -10;
        slider.MaxValue = 10;

        f.Host.Tap(Cx, Cy - 600);
        button.Interactable = false;
        f.Host.Tap(Cx, Cy - 600);
        Assert.Equal(1, clicks);

        // The slider is 400 wide and centred on Cx, so Cx - 200 is its left end and gives the
        // minimum. Cx + 100 lies 300 / 400 = 0.75 along it, which gives -10 + 0.75 * 20 = 5.
        f.Host.Press(Cx - 200, Cy + 600);
        Assert.Equal(-10f, slider.Value);
        f.Host.Move(Cx + 100, Cy + 600);
        f.Host.Release(Cx + 100, Cy + 600);
        Assert.Equal(5f, slider.Value, 4);
        Assert.Empty(f.Calls);
    }

    /// <summary>
    /// Three moves over 300 px give 100 px each, and the whole gesture takes four frames. Tests
    /// that count time after a Drag must allow for them.
    /// </summary>
    [Fact]
    public void The_host_drag_helper_moves_in_steps_between_frames()
    {
        using var f = new Fixture();
        f.Host.Drag(new Vector2(100, 100), new Vector2(400, 100), moves: 3);

        Assert.Equal(["surface:down", "surface:begin", "surface:drag 100", "surface:drag 100", "surface:drag 100", "surface:up", "surface:end"], f.Calls);
        Assert.Equal(4, f.Host.Scene.Time.FrameCount);
    }

    /// <summary>
    /// Sampled drags: a steady slide gives one drag per sample time (60 a second), each at where the
    /// pointer was then, whether the pointer is read every sixtieth of a second or only every third
    /// (as a window drawing at 20 frames a second reads it).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Sampled_drags_come_at_sixty_a_second_however_often_the_pointer_is_read(int ticksPerFrame)
    {
        using var f = new Fixture();
        var events = f.Host.Scene.Events;
        events.DragSampleRate = 60;
        // With no threshold, the first movement already counts as a drag, so no sample is held
        // back at the start.
        events.DragThreshold = 0;
        f.Host.Step();
        // Starts at (240, 560) and ends at x 420, so the slide stays on the surface and clear of
        // the panel.
        events.PointerDown(new Vector2(Cx - 300, Cy - 400));
        // 0.3 s at 600 px/s: 18 samples of 10 px, read every frame.
        double start = f.Host.Scene.Time.TimeAsDouble;
        for (int frame = 1; frame <= 18 / ticksPerFrame; frame++)
        {
            f.Host.Step(ticksPerFrame);
            // The position follows the scene clock, not the loop counter: at 600 px/s one tick
            // moves 10 px and a three-tick frame 30 px. The move is sent after the step, so it
            // describes where the pointer is at the new time.
            events.PointerMove(new Vector2(Cx - 300 + 600f * (float)(f.Host.Scene.Time.TimeAsDouble - start), Cy - 400));
        }
        events.PointerUp(new Vector2(Cx - 300 + 180, Cy - 400));
        var drags = f.Calls.Where(c => c.StartsWith("surface:drag", StringComparison.Ordinal)).ToList();
        // In the three-tick case there are just 6 moves of 30 px, so each must be split into three
        // drags of 10 px to reach 18. Passing moves straight through would give 6 drags of 30.
        Assert.Equal(18, drags.Count);
        Assert.All(drags, d => Assert.Equal("surface:drag 10", d));
    }
}
