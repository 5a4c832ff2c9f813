/*
 * Update turns shared input into moveDirection, in units per second, and moves the capsule by it
 * once per frame. A killed player just coasts or falls; otherwise input is smoothed first, then a
 * ladder, the ground or the air decides the motion. MoveCapsule runs last and writes isGrounded,
 * so the next Update and FixedUpdate act on the contact of the previous move. FixedUpdate probes
 * the slope underfoot for GroundMove to slide on. Crouch, repair and jump requests arrive as flags
 * in GameSettings, which GroundMove consumes.
 */
using System.Collections;
using System.Globalization;

namespace Brackwen.Game;

/// <summary>
/// First-person movement of the local player on a character capsule: walking, running, crouching
/// with a stand-up test, jumping, ladders, sliding on steep ground and falling damage. Publishes the
/// movement state read by the state stream, footsteps, weapon bobbing and the body animation.
/// Runs only on the owner copy.
/// </summary>
public sealed class FPSController : Behaviour
{
    public const int Walking = 0, Running = 1, Crouching = 2, InAir = 3, OnLadder = 4, Repairing = 5;

    /// <summary>Shortest free space above the head in which a crouching player may stand up.</summary>
    public const float StandUpClearance = 2.3f;

    public float walkSpeed = 9f;
    public float runSpeed = 11f;
    public float crouchSpeed = 5f;
    public float jumpSpeed = 8f;
    public float ladderSpeed = 6.5f;
    public float gravity = 20f;
    public float fallingDamageThreshold = 10f;
    public bool slideWhenOverSlopeLimit = true;
    public float slideSpeed = 12f;
    public Transform? firstPersonView;
    public Transform? playerCamera;
    public Transform? head_postion;

    public int movementState;
    public bool isMoving;
    public bool SendMovement;
    public bool isGrounded;
    public bool isCrouching;
    public float speed;
    /// <summary>
    /// Input multiplier: 1 normally, 0.35 right after a damaging landing, then eased back by
    /// ReadInput.
    /// </summary>
    public float fallSlowDown = 1f;
    public Vector3 firstPersonViewRotation;
    public PlayerNetwork? pn;

    // Working state.
    public Vector3 moveDirection;
    /// <summary>
    /// The Set pair holds the raw targets; inputX and inputY follow them smoothly and drive the
    /// motion.
    /// </summary>
    public float inputX, inputY, inputXSet, inputYSet;
    public float inputModifyFactor = 1f;
    public bool falling;
    /// <summary>
    /// Height at the first airborne frame, not the peak, so the rise of a jump adds nothing to the
    /// fall.
    /// </summary>
    public float fallStartLevel;
    public bool sliding;
    /// <summary>
    /// rayDistance is taken from the standing capsule and does not change in a crouch; it serves
    /// both the ground probe and the headroom sweep.
    /// </summary>
    public float slopeAngle, slideLimit, rayDistance;
    public Vector3 slidingDirection;
    public float slidingSpeedTmp;
    public Transform? currentLadder;
    public Vector3 climbingDirection;
    public float ladderAngle;
    public Vector3 defaultCamPos;
    public float defaultControllerHeight;
    public float camHeight;
    public FPSMouseLook? mouselock;

    // No steering in the air: a jump keeps the horizontal part it took off with.
    private const float antiBumpFactor = 0.75f;
    /// <summary>
    /// Compared with the Y of the camera's unit forward vector: -0.4 is a view about 24 degrees
    /// below level.
    /// </summary>
    private const float climbDownThreshold = -0.4f;
    private const bool limitDiagonalSpeed = true;
    /// <summary>
    /// All layers except layer 2.
    /// </summary>
    private const int layerMask = ~(1 << 2);

    private CharacterController? controller;
    private Transform thisT = null!;
    private Vector3 groundNormal = Vector3.UnitY;
    /// <summary>
    /// Scratch list shared by all instances; its contents matter only within one CanStandUp call.
    /// </summary>
    private static readonly List<Collider> overlaps = new();

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        mouselock = GetComponent<FPSMouseLook>();
        thisT = transform;
        speed = walkSpeed;
        if (controller != null)
        {
            rayDistance = controller.height * 0.5f + controller.radius;
            slideLimit = controller.slopeLimit - 0.1f;
            defaultControllerHeight = controller.height;
        }
        if (firstPersonView) defaultCamPos = firstPersonView!.localPosition;
        camHeight = defaultCamPos.Y;
        isMoving = false;
        firstPersonViewRotation = Vector3.Zero;
    }

    /// <summary>
    /// In the air this returns early, so groundNormal, slopeAngle and sliding keep their last
    /// grounded values until a physics step after landing.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!isGrounded) return;
        if (Physics.Raycast(thisT.position, -Vector3.UnitY, out var hit, rayDistance))
        {
            groundNormal = hit.normal;
            slopeAngle = Vec.Angle(hit.normal, Vector3.UnitY);
            sliding = slopeAngle > slideLimit;
        }
        else sliding = false;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (pn != null && pn.playerKilled)
        {
            if (isGrounded) moveDirection = Vec.Lerp(moveDirection, Vector3.Zero, dt * 1.5f);
            else moveDirection.Y -= gravity * dt;
            MoveCapsule(dt);
            return;
        }

        // Must precede climbing and ground movement, which both use the smoothed input.
        ReadInput(dt);

        if (currentLadder)
        {
            Climb(currentLadder!);
            MoveCapsule(dt);
            return;
        }

        if (isGrounded && falling)
        {
            falling = false;
            float height = thisT.position.Y;
            // The whole drop counts, not the part above the threshold: from 25 down to 12.5 is
            // 12.5, more than 10, and requests 12 damage. A drop of exactly 10 does no harm.
            if (height < fallStartLevel - fallingDamageThreshold) FallingDamageAlert(fallStartLevel - height);
        }

        if (isGrounded) GroundMove(dt);
        else
        {
            if (!falling)
            {
                falling = true;
                fallStartLevel = thisT.position.Y;
            }
            movementState = InAir;
        }

        // On the ground GroundMove sets Y afresh beforehand, so gravity builds up from frame to
        // frame only in the air.
        moveDirection.Y -= gravity * dt;
        MoveCapsule(dt);
    }

    private void ReadInput(float dt)
    {
        float forwardTarget;
        if (GameSettings.menuOpened)
        {
            inputXSet = inputYSet = 0f;
            forwardTarget = 0f;
        }
        else
        {
            inputXSet = GameSettings.moveDirection.X;
            inputYSet = GameSettings.moveDirection.Y;
            // GroundMove replaces this when crouching or running; repairing sets no speed of its
            // own and relies on it.
            speed = walkSpeed;
            forwardTarget = inputYSet;
        }
        inputY = Mathf.Lerp(inputY, forwardTarget, dt * 19f);
        inputX = Mathf.Lerp(inputX, inputXSet, dt * 19f);
        bool diagonal = inputXSet != 0f && inputYSet != 0f && limitDiagonalSpeed;
        // Full input on both axes has length 1.41; times 0.75 that is about 1.06, close to
        // straight walking.
        inputModifyFactor = Mathf.Lerp(inputModifyFactor, diagonal ? 0.75f : 1f, dt * 19f);
        fallSlowDown = Mathf.Lerp(fallSlowDown, 1f, dt * 5f);
        // The product is stored and eased again next frame, so the slowdown compounds. With dt
        // 0.02 after a hard landing the factor goes from 1 to about 0.42, then about 0.30, before
        // it recovers.
        inputModifyFactor *= fallSlowDown;
        firstPersonViewRotation = Vec.Lerp(firstPersonViewRotation, Vector3.Zero, dt * 5f);
        if (firstPersonView) firstPersonView!.localRotation = Rotation.Euler(firstPersonViewRotation);
    }

    private void Climb(Transform ladder)
    {
        // A fall is measured from where the player leaves the ladder.
        falling = true;
        fallStartLevel = thisT.position.Y;
        movementState = OnLadder;
        if (GameSettings.menuOpened) return;

        var vertical = climbingDirection * (inputY * ladderSpeed * inputModifyFactor);
        bool lookingDown = playerCamera && playerCamera!.forward.Y <= climbDownThreshold;
        // Looking down reverses the climb, so forward input descends: full input gives 6.5 up an
        // upright ladder, or -6.5 with the view lowered.
        float climb = lookingDown ? -vertical.Y : vertical.Y;
        var local = new Vector3(inputModifyFactor * inputX * ladderSpeed / 1.75f, climb, inputModifyFactor * inputY * ladderSpeed / 1.75f);
        moveDirection = ladder.TransformDirection(local);

        // The first vector points from the ladder to the player, so an angle under 90 degrees
        // means the player faces away and lets go.
        ladderAngle = Vec.Angle(thisT.position - ladder.position, thisT.forward);
        if (ladderAngle < 90f) currentLadder = null;

        if (Input.GetKeyDown(KeyCode.Space))
        {
            // Replaces the climbing motion before Update moves the capsule; with no steering in
            // the air, the push away from the ladder carries on.
            moveDirection = ladder.TransformDirection(new Vector3(moveDirection.X, jumpSpeed, -3.5f));
            currentLadder = null;
        }
    }

    private void GroundMove(float dt)
    {
        // The request toggles the crouch. Without headroom it is spent and the player stays down.
        if (GameSettings.mobileCrouching && !GameSettings.menuOpened)
        {
            if (!isCrouching) isCrouching = true;
            else if (CanStandUp()) isCrouching = false;
            StartCoroutine(MoveCameraCrouch());
        }

        if (GameSettings.mobileRepairing)
        {
            movementState = Repairing;
            GameSettings.switchWeaponIndex = 3;
            if (mouselock != null) mouselock.enabled = false;
            Log.Info("animation should work fpscontroler side " + movementState.ToString(CultureInfo.InvariantCulture));
        }
        else if (isCrouching)
        {
            movementState = Crouching;
            speed = crouchSpeed;
        }
        else if (DesktopControls.Held(DesktopControls.Sprint))
        {
            movementState = Running;
            speed = runSpeed;
        }
        else
        {
            movementState = Walking;
            speed = walkSpeed;
        }
        // This class clears the requests only on the ground, so one made in the air waits for the
        // landing.
        GameSettings.mobileCrouching = false;
        GameSettings.mobileRepairing = false;

        if (sliding && slideWhenOverSlopeLimit)
        {
            var n = Vec.Normalized(groundNormal);
            slidingDirection = new Vector3(n.X, -n.Y, n.Z);
            // Removing the part along the normal leaves the downhill direction. On a 60 degree
            // slope n is (0.87, 0.5, 0), the mirrored vector (0.87, -0.5, 0) and their dot product
            // 0.5, which gives (0.5, -0.87, 0) once normalized.
            moveDirection = Vec.Normalized(slidingDirection - n * Vector3.Dot(slidingDirection, n));
            // Steeper ground speeds up faster: the rate is 0.9 per second at 60 degrees and 0.75
            // at 50.
            slidingSpeedTmp = Mathf.Lerp(slidingSpeedTmp, slideSpeed, dt * slopeAngle * 0.015f);
            moveDirection *= slidingSpeedTmp;
        }
        else
        {
            // The downward part presses the capsule to the ground so that moves keep reporting
            // contact below; at walking speed it is -6.75 units per second.
            var local = new Vector3(inputX * inputModifyFactor, -antiBumpFactor, inputModifyFactor * inputY);
            // What remains of a slide is added and fades out over the next frames, so leaving a
            // steep slope does not stop the player dead.
            moveDirection = thisT.TransformDirection(local) * speed + slidingDirection * slidingSpeedTmp;
            slidingDirection = Vec.Lerp(slidingDirection, Vector3.Zero, dt * 1.5f);
            slidingSpeedTmp = Mathf.Lerp(slidingSpeedTmp, 0f, dt * 1.5f);
        }

        if (GameSettings.mobileJumping && !GameSettings.menuOpened && movementState != Repairing)
        {
            // Has to follow the ground motion above, which would overwrite Y. Speed 8 against
            // gravity 20 rises about 1.6 units. A crouching player stands up instead of jumping.
            if (!isCrouching) moveDirection.Y = jumpSpeed;
            else if (CanStandUp())
            {
                isCrouching = false;
                StartCoroutine(MoveCameraCrouch());
            }
        }
        GameSettings.mobileJumping = false;
    }

    private void MoveCapsule(float dt)
    {
        if (controller == null) return;
        var flags = controller.Move(moveDirection * dt);
        isGrounded = (flags & CollisionFlags.Below) != 0;
        // Judged by the controller's velocity rather than by input.
        isMoving = SendMovement = controller.velocity.Length() > 0.15f;
    }

    /// <summary>Jolts the view, damps the input and requests damage of the fallen height, truncated.</summary>
    public void FallingDamageAlert(float fallDistance)
    {
        Log.Info("Ouch! Fell " + fallDistance.ToString(CultureInfo.InvariantCulture) + " units!");
        fallSlowDown = 0.35f;
        firstPersonViewRotation = new Vector3(firstPersonViewRotation.X, firstPersonViewRotation.Y, 7f);
        pn?.ApplyDamage(DamageRequest.Direct((int)Math.Min(fallDistance, int.MaxValue)));
    }

    /// <summary>
    /// Free space above the head: a sphere a little wider than the capsule touches nothing at the head
    /// and finds nothing within 2.3 units above it. The body's own zones do not count.
    /// </summary>
    public bool CanStandUp()
    {
        // Without a head transform or a controller there is nothing to test, and standing up is
        // allowed.
        if (!head_postion || controller == null) return true;
        var origin = head_postion!.position;
        float radius = controller.radius + 0.05f;
        // A cast does not report what it starts inside, so a head already in a ceiling is found by the overlap.
        Physics.OverlapSphereNonAlloc(origin, radius, overlaps, layerMask, QueryTriggerInteraction.Ignore);
        foreach (var c in overlaps)
            if (!c.transform.IsChildOf(thisT)) return false;
        if (!Physics.SphereCast(origin, radius, head_postion.up, out var hit, rayDistance, layerMask)) return true;
        // Measured from the head to the contact point, not along the sweep.
        return Vector3.Distance(hit.point, origin) >= StandUpClearance;
    }

    private IEnumerator MoveCameraCrouch()
    {
        if (controller != null)
        {
            float height = isCrouching ? defaultControllerHeight / 1.5f : defaultControllerHeight;
            controller.height = height;
            // Centring at half the height keeps the capsule's bottom in place: a height of 1.8
            // becomes 1.2 with its centre at 0.6, and the feet stay at 0.
            controller.center = new Vector3(0f, height * 0.5f, 0f);
        }
        camHeight = isCrouching ? defaultCamPos.Y / 1.5f : defaultCamPos.Y;
        if (!firstPersonView) yield break;
        var rig = firstPersonView!;
        // camHeight is read again each frame, so a routine still running from an earlier toggle
        // heads for the new height instead of pulling against the later one.
        while (MathF.Abs(rig.localPosition.Y - camHeight) > 0.01f)
        {
            rig.localPosition = Vec.Lerp(rig.localPosition, new Vector3(defaultCamPos.X, camHeight, defaultCamPos.Z), Time.deltaTime * 11f);
            yield return null;
        }
    }

    public void AssignLadder(Transform ladder)
    {
        currentLadder = ladder;
        climbingDirection = ladder.up;
    }

    public void RemoveLadder(Transform ladder)
    {
        // The comparison matters where ladders adjoin: leaving the old one must not drop a player
        // who already holds the next.
        if (currentLadder == ladder) currentLadder = null;
    }
}
