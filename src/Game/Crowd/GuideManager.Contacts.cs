/*
 * Turns one person's physics contacts into game rules, chosen by the tag of the object it touched.
 * Trigger volumes go from OnTriggerEnter to TriggerRule and solid contacts from OnCollisionEnter
 * to CollisionRule; both rule methods are public and can be called directly. One-shot flags on the
 * person, such as hitBox, isFirst, hasNormaled and hasFinished, keep a repeated contact from
 * counting twice. The rules also change the scene's Manager: its crowd list, the count pplOut and
 * its camera settings. Gates compare their passes with pplOut, so a removal must lower that count
 * before the waiting gates are checked again.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public sealed partial class GuideManager
{
    /// <summary>The physics layer a person moves to when an exit pusher sends it out of a dispenser (<see cref="Layers.ExitPush"/>).</summary>
    public const int ExitPushLayer = Layers.ExitPush;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only trigger volumes carry rules; the person's own trigger (a dormant person's wake-up
        // volume) touching something is not this person entering a trigger.
        // A person removed earlier in this step takes no further part in it.
        if (!other.IsTrigger || other.GameObject.IsDestroyPending || GameObject.IsDestroyPending) return;
        // The search goes up from the volume, so another dormant person's wake-up volume resolves
        // to that person and is let through.
        if (other.GetComponentInParent<GuideManager>() == this) return;
        TriggerRule(other.GameObject);
    }

    /// <summary>Applies the rule of the trigger volume <paramref name="trigger"/> (by its tag) to this person.</summary>
    public void TriggerRule(GameObject trigger)
    {
        var m = M;
        switch (trigger.Tag)
        {
            case CrowdTags.HitBox:
                // Reports once per drop: DumpInParent clears the flag when the person leaves its
                // box again.
                if (hitBox) return;
                hitBox = true;
                trigger.GetComponentInParent<BoxController>()?.HitBox();
                Log("We have a HitBox");
                return;
            case CrowdTags.NewPerson:
            {
                // Retagged before the wake-up, so a second person touching the same volume no
                // longer matches this case. Otherwise the sleeper would join again, entering
                // allBalls twice and raising pplOut twice.
                trigger.Tag = "None";
                Scene.Singleton<AudioManager>()?.PlayOneShot("NewPlayer");
                // The volume sits directly under the dormant person. This person is handed over
                // because a walker of newType 1 sets off opposite to its direction.
                trigger.Transform.Parent?.GameObject.GetComponent<GuideManager>()?.StartNewPerson(this);
                return;
            }
            case CrowdTags.Unwalk:
                newTrigger?.SetActive(false);
                // With X, Z and rotation frozen, only vertical movement is left.
                SetConstraints(ColumnLock);
                walking = false;
                return;
            case CrowdTags.Bounce:
                Bounce(trigger);
                return;
            case CrowdTags.BlowTrigger:
                SetConstraints(DepthLock);
                // Multiplying by the mass cancels it out of the impulse, so heavy and light people
                // gain the same speed: with bouncerAm at 7, 7 * 3 = 21 units per second along +x.
                rb?.AddForce(new Vector3((rb?.Mass ?? 0f) * bouncerAm * 3f, 0f, 0f), ForceMode.Impulse);
                return;
            case CrowdTags.Unfreeze:
                SetConstraints(Free);
                return;
            case CrowdTags.Biggest:
            case CrowdTags.Normal:
            case CrowdTags.Small:
                // Size gates lie two levels below their dispenser, so DispenserOf, which looks one
                // level up, does not fit here.
                trigger.Transform.Parent?.Parent?.GameObject.GetComponent<BallDispenser>()?.ChangeSize();
                Scene.Singleton<AudioManager>()?.PlayOneShot("Resize");
                Resize(trigger.Tag);
                return;
            case CrowdTags.MakeNormal:
                // One pass per person until ExitPush clears the flag; a second touch would raise
                // the gate's ballsPassed again and complete it too early.
                if (hasNormaled) return;
                ApparatusPass(trigger);
                return;
            case CrowdTags.Delete:
                // Someone already removed must not lower pplOut a second time.
                if (hasFinished) return;
                Remove(destroy: true);
                return;
            case CrowdTags.DeleteLetGo:
                if (hasFinished) return;
                // Leaves the crowd's count and list, but its object stays in the scene.
                Remove(destroy: false);
                return;
            case CrowdTags.MakeFirst:
                isFirst = true;
                return;
            case CrowdTags.Multi:
            {
                // Only a person marked first sets off the dispenser, and the mark is used up by
                // doing so. DumpInParent or a MakeFirst volume gives it back.
                if (!isFirst) return;
                isFirst = false;
                GameObject.Tag = CrowdTags.Bomb;
                newTrigger?.SetActive(false);
                var disp = DispenserOf(trigger);
                if (disp == null) return;
                disp.DispenseMulti("Full", this);
                if (disp.isCameraEnd) CameraHandBack(m);
                return;
            }
            case CrowdTags.MultiLeft:
            case CrowdTags.MultiRight:
                if (!isFirst) return;
                GameObject.Tag = CrowdTags.Bomb;
                newTrigger?.SetActive(false);
                DispenserOf(trigger)?.DispenseMulti(trigger.Tag == CrowdTags.MultiLeft ? "Left" : "Right", this);
                return;
            case CrowdTags.CancelPush:
                constantForceLeft = false;
                if (cf != null) cf.Force = Vector3.Zero;
                return;
            case CrowdTags.PushLeft:
            case CrowdTags.Open:
                ExitPush(trigger);
                return;
            case CrowdTags.Doubling:
            {
                if (instantStart) return;
                var disp = DispenserOf(trigger);
                if (disp == null) return;
                disp.Times2(this);
                // Each person doubles, but what follows concerns the whole crowd and is left to
                // the lead.
                if (m == null || !IsLead(m)) return;
                m.concentrateOnApp = false;
                m.appConc = null;
                if (disp.triggerCollider != null) disp.triggerCollider.Enabled = false;
                bool turned = false;
                foreach (var p in m.allBalls)
                {
                    if (p == null || !p.IsAlive) continue;
                    // Read before the flag is set, so turned ends up true only if some living
                    // person could not be sized until now. A later doubler that finds them all
                    // scalable shows no prompt.
                    turned |= !p.scalable;
                    p.scalable = true;
                }
                // Now the crowd can be sized, and not before, the prompt says how (not over a box's prompt).
                if (turned && !m.firstDrop && !m.boxReady) gameManager?.ShowScaleTute();
                return;
            }
        }
    }

    /// <summary>
    /// Null when the volume has no parent or the parent carries no dispenser; callers have to allow
    /// for both.
    /// </summary>
    private static BallDispenser? DispenserOf(GameObject trigger) =>
        trigger.Transform.Parent?.GameObject.GetComponent<BallDispenser>();

    private bool IsLead(Manager m) => m.leadBall == this;

    private void SetConstraints(RigidbodyConstraints c)
    {
        // Replaces the whole set instead of adding to it: going from ColumnLock to DepthLock also
        // releases X and the rotation.
        if (rb != null) rb.Constraints = c;
    }

    private void Bounce(GameObject trigger)
    {
        if (rb != null && rb.Velocity.Y < 0f) charAnimator?.Play("JumpingUp");
        Log("Bounce");
        // Arms the Ring rule, which ignores anyone who has not just bounced.
        justJumped = true;
        if (capsCol != null) capsCol.Material = bouncePysMat;
        SetConstraints(ColumnLock);
        Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var t = trigger.Transform.Position;
        // Centres the person over the pad but keeps its own height; ColumnLock then holds it on
        // that vertical line.
        Transform.Position = new Vector3(t.X, Transform.Position.Y, t.Z);
    }

    /// <summary>
    /// Takes the person out of the crowd's books and decides what that means for the level: an
    /// empty crowd finishes it, otherwise gates that were waiting for this person are checked.
    /// Callers test hasFinished first, since this method does not.
    /// </summary>
    private void Remove(bool destroy)
    {
        var m = M;
        hasFinished = true;
        if (m != null)
        {
            m.allBalls.Remove(this);
            m.pplOut--;
            if (m.allBalls.Count == 0)
            {
                m.cameraStarted = false;
                gameManager?.FinishLevel(true);
            }
            else
            {
                // The manager must not go on following someone who has left play.
                if (IsLead(m)) m.leadBall = null;
                CompleteGatesLeftWaiting(m);
            }
        }
        if (destroy) GameObject.Destroy();
    }

    // One per person: scenes on different threads (parallel tests) must not share the copy, and a
    // copy made when first needed would be made in play.
    private readonly List<ApparController> _gateScratch = new(8);

    /// <summary>
    /// A gate completes at the pass that brings its count to the people in play. When the person
    /// removed now was the last one the gate still waited for, no such pass will come: the gate
    /// completes now, run by a person still in play, instead of holding the level for ever.
    /// </summary>
    private void CompleteGatesLeftWaiting(Manager m)
    {
        var gateScratch = _gateScratch;
        gateScratch.Clear();
        // A copy: completing a gate may wake or remove others.
        gateScratch.AddRange(ApparController.Live(Scene));
        // Stays null when nobody else is alive, and then no gate is completed.
        GuideManager? runner = null;
        foreach (var p in m.allBalls)
        {
            if (p != null && p.IsAlive && p != this) { runner = p; break; }
        }
        foreach (var gate in gateScratch)
        {
            if (runner == null) break;
            // With 5 in play and 4 passed, removing the fifth lowers pplOut to 4, and 4 >= 4
            // completes the gate. The test for more than zero passes keeps out gates nobody has
            // reached.
            if (gate.ready && gate.ballsPassed > 0 && gate.ballsPassed >= m.pplOut) runner.CompleteGate(gate, m);
        }
        gateScratch.Clear();
    }

    /// <summary>Fell out of the level: removed like a "Delete" zone removes a person.</summary>
    private void LeavePlayOutOfBounds()
    {
        Log($"Out of play --- {GameObject.Name}");
        // A person let go by DeleteLetGo is already out of the count, so only its object remains
        // to be destroyed.
        if (hasFinished) GameObject.Destroy();
        else Remove(destroy: true);
    }

    private void ExitPush(GameObject trigger)
    {
        var m = M;
        GameObject.Layer = ExitPushLayer;
        if (cf != null) cf.Force = Vector3.Zero;
        if (trigger.Tag == CrowdTags.PushLeft)
        {
            gameManager?.MoveLookAtEyes("Left");
            // From now on FixedUpdate writes the sideways push every step, until a CancelPush or
            // MakeNormal volume clears this flag.
            constantForceLeft = true;
        }
        else
        {
            gameManager?.MoveLookAtEyes("Center");
            if (cf != null) cf.Force = new Vector3(0f, -10f, 0f);
        }
        // Lets the person be counted again at the next gate.
        hasNormaled = false;
        if (m == null || !IsLead(m)) return;
        // Gravity belongs to the whole scene, so only the lead sets it. This also ends the weaker
        // pull CompleteGate leaves behind.
        Scene.Physics.Gravity = new Vector3(0f, -9.8f, 0f);
        var appar = DispenserOf(trigger)?.appar;
        if (appar != null && appar.centeredAppar) m.followPersonCentered = true;
    }

    private void ApparatusPass(GameObject trigger)
    {
        var m = M;
        constantForceLeft = false;
        if (cf != null) cf.Force = Vector3.Zero;
        hasNormaled = true;
        var gate = trigger.Transform.Parent?.GameObject.GetComponent<ApparController>();
        if (gate == null || m == null) return;
        gate.ballsPassed++;
        // With pplOut at 3, the first two passes end in this branch and the third goes on to
        // complete the gate.
        if (gate.ballsPassed < m.pplOut)
        {
            // The lead got here before the others, so the camera turns from it to the gate.
            // Clearing leadBall means no later pass repeats this switch.
            if (gate.ready && IsLead(m))
            {
                Log("Lead Hit so focus makenormnal --- ");
                m.smoothSpeed = 2;
                m.followPerson = false;
                m.leadBall = null;
                m.concentrateOnApp = true;
                m.appConc = gate;
                if (m.showScaleTute) gameManager?.ShowScaleTuteWhenScalable();
            }
            return;
        }
        CompleteGate(gate, m);
    }

    private void CompleteGate(ApparController gate, Manager m)
    {
        if (!gate.ready) return;
        // Cleared first, so a gate completes only once even if more passes or removals follow.
        gate.ready = false;
        Log("We have them all passed here ----- ");
        if (m.showScaleTute) gameManager?.HideScaleTute();
        if (gate.toBox)
        {
            var cam = Scene.Render.MainCamera;
            if (cam != null)
            {
                // Taken before the widening starts, so these keep the view as it was until then.
                m.captureFieldDist = cam.FieldOfView;
                m.captureFieldOrthDist = cam.OrthographicSize;
            }
            Log("Field back here --- ");
            m.GateWidening.Start(m.maxFov);
            Log("ToBoxHere ");
            if (m.showScaleTute)
            {
                Log("Finish tute here");
                gameManager?.ShowBoxTute();
            }
            m.smoothSpeed = 2;
            // DumpInBox reads boxConc to find its new parent, so it has to be set before Pack is
            // called.
            m.boxConc = gate.boxIs;
            m.concentrateOnBox = true;
            m.concentrateOnApp = false;
            gate.boxIs?.Pack();
            m.boxReady = true;
        }
        else if (gate.endAppar)
        {
            m.concentrateOnBox = false;
        }
        else
        {
            Log("App else ---- ");
            // A gentler fall than the usual 9.8, lasting until the lead's next ExitPush.
            Scene.Physics.Gravity = new Vector3(0f, -5f, 0f);
            CameraHandBack(m);
        }
    }

    private static void CameraHandBack(Manager? m)
    {
        if (m == null) return;
        m.leadBall = null;
        m.followLastPerson = true;
        m.followPersonCentered = false;
        m.followPerson = true;
        m.concentrateOnApp = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (GameObject.IsDestroyPending) return;
        CollisionRule(collision.GameObject);
    }

    /// <summary>Applies the rules of a solid contact with <paramref name="other"/> that has just begun.</summary>
    public void CollisionRule(GameObject other)
    {
        var m = M;
        switch (other.Tag)
        {
            case CrowdTags.WallDirect:
                TurnBack(other);
                break;
            case CrowdTags.Ring:
                // Landing on a ring restarts the walk only after a bounce. PlaneLock frees X
                // again, which the walk in FixedUpdate needs.
                if (!justJumped) break;
                Log("CollidedwithRing ");
                SetConstraints(PlaneLock);
                directionIs = new Vector3(1f, 0f, 0f);
                directionIsString = Right;
                justJumped = false;
                walking = true;
                charAnimator?.Play("Running");
                if (GameObject.CompareTag(CrowdTags.NewPerson)) newTrigger?.SetActive(true);
                break;
            case CrowdTags.BouncePad:
                Log("BouncePad ");
                walking = false;
                justJumped = true;
                // Mass cancels out here too: bouncerAm 7 gives 7.7 units per second upwards.
                // Shrinking raises bouncerAm, so smaller people bounce higher.
                rb?.AddForce(new Vector3(0f, (rb?.Mass ?? 0f) * bouncerAm * 1.1f, 0f), ForceMode.Impulse);
                Scene.Singleton<AudioManager>()?.PlayOneShot("BouncyBoing");
                break;
        }
        if (!other.CompareTag(CrowdTags.Cell)) return;
        if (isFirst && m != null && m.cameraStarted) m.cameraStarted = false;
        // Goes into readyBombs once, however many cells it touches.
        if (!isReady)
        {
            isReady = true;
            if (mr != null)
            {
                mr.Material = readyMat;
                mr.Visible = true;
            }
            m?.readyBombs.Add(this);
        }
    }

    private void TurnBack(GameObject wall)
    {
        Log($"HitWallDirect directionIs ({directionIs.X:0.0}, {directionIs.Y:0.0}, {directionIs.Z:0.0})");
        Log($"HitWallDirect name is {wall.Name}");
        Scene.Singleton<AudioManager>()?.PlayOneShot("BouncyBoing");
        float yaw;
        // Any direction other than Right takes the else branch and sends the person right.
        if (directionIsString == Right)
        {
            directionIsString = Left;
            directionIs = new Vector3(-1f, 0f, 0f);
            yaw = -90f;
        }
        else
        {
            directionIsString = Right;
            directionIs = new Vector3(1f, 0f, 0f);
            yaw = 90f;
        }
        var e = Transform.LocalEulerAngles;
        Transform.EulerAngles = new Vector3(e.X, yaw, e.Z);
    }

    /// <summary>Bursts the cells within 1 unit, then leaves play (without lowering the count in play).</summary>
    public void Explode()
    {
        // Its own body must not be moved by forces while it bursts the cells.
        if (rb != null) rb.IsKinematic = true;
        var center = Transform.Position;
        // The manager's list is shared by the crowd to avoid a new one per burst, hence the Clear
        // after use.
        var reach = M?.blastReach ?? [];
        Scene.Physics.OverlapSphere(center, 1f, reach);
        foreach (var col in reach)
        {
            var body = col.AttachedRigidbody;
            if (body == null || !body.GameObject.CompareTag(CrowdTags.Cell)) continue;
            // Retagged at once, so a cell with several colliders in reach, or one reached by a
            // later burst, is set off only once.
            body.GameObject.Tag = CrowdTags.SpentCell;
            body.GameObject.SendMessage("Explode");
            // A kinematic body ignores forces, so it is released before the push.
            body.IsKinematic = false;
            body.AddExplosionForce(Scene.Random.Range(200f, 1000f), center, 1f, Scene.Random.Range(2f, 6f));
        }
        reach.Clear();
        M?.allBalls.Remove(this);
        GameObject.Destroy();
    }

    /// <summary>A snapped rubber band puts the person back to its starting size.</summary>
    public void BreakRubber()
    {
        Log("BreakRubber ---- ");
        // Mass and scale return to the values Awake recorded.
        SetMass(origMass);
        Transform.LocalScale = origLocalScale;
        SetFigureMaterial(normalMat);
        Scene.Singleton<AudioManager>()?.PlayOneShot("Resize");
    }
}
