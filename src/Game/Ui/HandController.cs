using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>
/// The tutorial's on-screen prompts: the prompt text, the walker round's text, the warning text and the
/// small tap hand that acts gestures out. Positions are canvas pixels (origin bottom-left).
/// </summary>
public sealed class HandController : Component
{
    // One verb a gesture: a sideways drag is a swipe, whether it aims the box or sizes the crowd.
    public const string SlideToScale = "Swipe right to grow\nSwipe left to shrink";
    /// <summary>
    /// KeyHints matches the prompt by this exact text and by SlideToScale, so wording set through
    /// ChangeTapText gets no key hint unless HintFor knows it.
    /// </summary>
    public const string SwipeAndRelease = "Swipe to aim\nRelease to drop";

    public GameObject? tapHand;
    public UiImage? tapHandImage;
    public GameObject? tapAndDrag;
    public UiText? tapAndDragText;
    public UiText? anywhereText;
    public UiText? cantMoveText;
    /// <summary>
    /// The resting scale, put back before a press so that each one starts from the same size.
    /// </summary>
    public Vector3 tapHandOrigScale = Vector3.One;
    public Vector3 origHandPos;
    /// <summary>
    /// The current pass of DragRoutine. It is replaced on every repeat, and PromptLayout reads its
    /// IsRunning to learn whether it may place the hand.
    /// </summary>
    public Routine? dragRout;
    public Routine? CantMove;
    public GameObject? startItem;
    public GameObject? endItem;
    /// <summary>
    /// Canvas pixels the path's starting point lies below the first object; the end point has no
    /// such offset.
    /// </summary>
    public float distAway;

    // One fade a graphic, made with the prompts and run again for every fade in or out.
    private readonly Dictionary<Graphic, Tween> _fades = [];

    protected override void Awake()
    {
        tapAndDragText = tapAndDrag?.GetComponent<UiText>() ?? tapAndDragText;
        if (tapAndDragText != null) tapAndDragText.Alpha = 0f;
        if (anywhereText != null) anywhereText.Alpha = 0f;
        foreach (var g in (ReadOnlySpan<Graphic?>)[tapAndDragText, anywhereText, cantMoveText, tapHandImage])
        {
            if (g != null) _fades.TryAdd(g, Tweens.IdleAlpha(g));
        }
    }

    // ---- prompt texts ----

    /// <summary>The scaling prompt when <paramref name="letGoOn"/> is true, else the box prompt; fades in over 0.2 s.</summary>
    public void StartTapText(bool letGoOn)
    {
        if (tapAndDragText == null) return;
        tapAndDragText.Text = letGoOn ? SlideToScale : SwipeAndRelease;
        Fade(tapAndDragText, 1f, 0.2f);
    }

    public void StartTextOnly() => StartTapText(false);

    public void StartTextOnlyLetGo() => StartTapText(true);

    public void StopTapText() => Fade(tapAndDragText, 0f, 0.2f);

    /// <summary>
    /// Hides the prompt at once. The fade has to stop first, or it would go on writing its own
    /// alpha over the zero.
    /// </summary>
    public void KillTapText()
    {
        if (tapAndDragText == null) return;
        StopFade(tapAndDragText);
        tapAndDragText.Alpha = 0f;
    }

    public void ChangeTapText(string tapText)
    {
        if (tapAndDragText != null) tapAndDragText.Text = tapText;
    }

    public void StartLetGo() => ChangeTapText("LET GO TO DROP!");

    public void EndLetGo()
    {
        StopTapText();
        StopTapHand();
    }

    public void PickedUpTextOnly()
    {
        ChangeTapText("DROP IN SPOT!");
        dragRout?.Stop();
    }

    /// <summary>
    /// Empties the text without touching its alpha; PromptLayout treats an empty prompt as hidden.
    /// The endItem is the one given to the last StartTute.
    /// </summary>
    public void Dropped()
    {
        endItem?.SetActive(false);
        ChangeTapText("");
    }

    public void StartAnywhereText() => Fade(anywhereText, 1f, 0.2f);

    public void StopAnywhereText() => Fade(anywhereText, 0f, 0.2f);

    /// <summary>Shows the warning for a second; a second call restarts it.</summary>
    public void WrongMove()
    {
        // Without this stop, the earlier run would reach its fade-out and hide the warning before
        // its new second is over.
        CantMove?.Stop();
        CantMove = StartRoutine(CantMoveRout());
    }

    private IEnumerator<Wait> CantMoveRout()
    {
        yield return Wait.Seconds(0f);
        if (cantMoveText != null) cantMoveText.Text = "CAN'T MOVE THERE!";
        Fade(cantMoveText, 1f, 0.2f);
        // The second includes the 0.2 s fade-in, so the warning is fully opaque for about 0.8 s.
        yield return Wait.Seconds(1f);
        Fade(cantMoveText, 0f, 0.2f);
    }

    // ---- tap hand ----

    public void StartHandAnimation() => tapHand?.SetActive(true);

    public void ShowHandAni() => StartHandAnimation();

    public void StopHandAnimation() => tapHand?.SetActive(false);

    public void HideHandAni() => StopHandAnimation();

    /// <summary>The hand pressing over an object, pulsing until stopped.</summary>
    public void StartTapHand(GameObject firstBand, bool longDist)
    {
        Log("StartTapHand ----- ");
        if (tapHand == null) return;
        tapHand.Transform.LocalScale = tapHandOrigScale;
        Fade(tapHandImage, 1f, 0.2f);
        var p = ScreenPoint(firstBand);
        // The hand sits below the object: one at canvas height 900 puts it at 600 for a long
        // distance, else at 720.
        PlaceHand(new Vector2(p.X, p.Y - (longDist ? 300f : 180f)));
        Tweens.Scale(tapHand, 2.5f, 0.2f).SetEase(Ease.Linear).SetLoop(LoopMode.PingPong);
    }

    /// <summary>The finger path from one object to another, repeated until stopped.</summary>
    public void StartTapHandFirst(GameObject firstBand, bool longDist, GameObject firstPeg, bool scaleOn)
    {
        if (longDist) distAway = 300f;
        if (tapHand != null) tapHand.Transform.LocalScale = tapHandOrigScale;
        // Both points are taken once, here, and reused by every repeat, so the path does not
        // follow objects or a camera that move later.
        var a = ScreenPoint(firstBand);
        var b = ScreenPoint(firstPeg);
        PlaceHand(new Vector2(a.X, a.Y - distAway));
        dragRout = StartRoutine(DragRoutine(a, b, scaleOn));
    }

    public void StartTute(GameObject handStart, GameObject handEnd)
    {
        StartTapText(false);
        startItem = handStart;
        endItem = handEnd;
        StartTapHandFirst(handStart, false, handEnd, true);
    }

    /// <summary>
    /// Stopping the routine matters as much as the fade: its next pass would fade the hand in
    /// again.
    /// </summary>
    public void StopTapHand()
    {
        Fade(tapHandImage, 0f, 0.2f);
        dragRout?.Stop();
    }

    /// <summary>The side-to-side drag demonstration, for the first games of a session only.</summary>
    public void StartDragHand()
    {
        // Games 0 to 2 show the hand. A missing Manager does not match the pattern, so the hand
        // shows then too.
        if (Scene.Singleton<Manager>() is { gamesInSession: > 2 }) return;
        PlaceHand(new Vector2(origHandPos.X, origHandPos.Y));
        Fade(tapHandImage, 1f, 0.2f);
        StartRoutine(DragRout());
    }

    public void StopDragHand()
    {
        if (Scene.Singleton<Manager>() is { gamesInSession: > 2 }) return;
        Fade(tapHandImage, 0f, 0.2f);
        StartRoutine(StopDragRout());
    }

    /// <summary>
    /// One pass: fade in, press, slide to the peg, release, fade out, go back. The waits add up to
    /// 2.0 s with scaleOn and 1.4 s without.
    /// </summary>
    private IEnumerator<Wait> DragRoutine(Vector3 bandPos, Vector3 pegPos, bool scaleOn)
    {
        Fade(tapHandImage, 1f, 0.2f);
        yield return Wait.Seconds(0.2f);
        if (scaleOn && tapHand != null)
        {
            Tweens.Scale(tapHand, 2.5f, 0.2f);
            yield return Wait.Seconds(0.2f);
        }
        yield return Wait.Seconds(0.2f);
        if (HandRect is { } rect) Tweens.AnchoredPosition(rect, AnchoredFor(rect, new Vector2(pegPos.X, pegPos.Y)), 0.5f);
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(0.2f);
        if (scaleOn && tapHand != null)
        {
            Tweens.Scale(tapHand, tapHandOrigScale, 0.2f);
            yield return Wait.Seconds(0.2f);
            Tweens.Scale(tapHand, 2.5f, 0.2f);
            yield return Wait.Seconds(0.2f);
        }
        Fade(tapHandImage, 0f, 0.2f);
        // Longer than the 0.2 s fade, so the jump back to the start happens while the hand is
        // invisible.
        yield return Wait.Seconds(0.3f);
        if (tapHand != null) tapHand.Transform.LocalScale = tapHandOrigScale;
        PlaceHand(new Vector2(bandPos.X, bandPos.Y - distAway));
        // Repeats by starting a new routine and storing its handle, so a later StopTapHand stops
        // the pass then running.
        dragRout = StartRoutine(DragRoutine(bandPos, pegPos, scaleOn));
    }

    private IEnumerator<Wait> DragRout()
    {
        yield return Wait.Seconds(0.1f);
        if (HandRect is not { } rect) yield break;
        var p = rect.AnchoredPosition;
        Tweens.AnchoredPosition(rect, p with { X = p.X + 150f }, 0.5f);
        yield return Wait.Seconds(0.5f);
        // Read again after the first move, so the swing is centred on the start: from an anchored
        // x of 0 the hand goes to 150, then back and forth between 150 and -150.
        p = rect.AnchoredPosition;
        Tweens.AnchoredPosition(rect, p with { X = p.X - 300f }, 1f).SetLoop(LoopMode.PingPong);
    }

    private IEnumerator<Wait> StopDragRout()
    {
        // Lets the fade-out finish before the endless ping-pong move is killed, so the hand does
        // not freeze while still visible.
        yield return Wait.Seconds(0.2f);
        if (tapHandImage != null) Tweens.KillAll(tapHandImage.GameObject);
    }

    // ---- helpers ----

    private RectTransform? HandRect => tapHandImage?.GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas pixel of a world object through the main camera (z is its depth).</summary>
    private Vector3 ScreenPoint(GameObject go)
    {
        var cam = Scene.Render.MainCamera;
        if (cam == null) return Vector3.Zero;
        var p = cam.WorldToScreenPoint(go.Transform.Position);
        var canvas = GetComponentInParent<Canvas>()?.ReferenceResolution ?? Canvas.DefaultReferenceResolution;
        // Scales camera pixels to canvas pixels: with a canvas twice as wide as the camera's
        // picture, x 100 becomes 200.
        return new Vector3(p.X * canvas.X / cam.PixelWidth, p.Y * canvas.Y / cam.PixelHeight, p.Z);
    }

    private void PlaceHand(Vector2 canvasPoint)
    {
        if (HandRect is { } rect) rect.AnchoredPosition = AnchoredFor(rect, canvasPoint);
    }

    /// <summary>The anchored position that puts the rectangle's pivot on a canvas point.</summary>
    private static Vector2 AnchoredFor(RectTransform rect, Vector2 canvasPoint)
    {
        var r = rect.CanvasRect;
        // The pivot's present canvas point less the anchored position gives the fixed offset of
        // the anchor. With the pivot at 540 and an anchored x of 40 that offset is 500, so canvas
        // x 700 needs an anchored x of 200.
        var pivotPoint = new Vector2(r.X + r.Width * rect.Pivot.X, r.Y + r.Height * rect.Pivot.Y);
        return canvasPoint - (pivotPoint - rect.AnchoredPosition);
    }

    private void Fade(Graphic? g, float alpha, float seconds)
    {
        if (g == null) return;
        // A new fade replaces the running one, so a quick hide-then-show never ends hidden.
        if (_fades.TryGetValue(g, out var fade)) Tweens.Rerun(fade, new Vector3(alpha, 0f, 0f), seconds);
        else _fades[g] = g.CrossFadeAlpha(alpha, seconds);
    }

    private void StopFade(Graphic g)
    {
        if (_fades.TryGetValue(g, out var running)) running.Stop();
    }
}
