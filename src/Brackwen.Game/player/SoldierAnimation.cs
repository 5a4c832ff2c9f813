/*
 * Chooses and plays the clips of a player's third-person body. Setup comes first: it registers the
 * clips on their layers, poses the body and starts SampleSpeed, which measures the pace at a fixed
 * interval. LateUpdate then picks a clip set from the held weapon and movementState, lets
 * WalkOrIdle choose by the sampled pace, and fades to the result when it changes. Fire and reload
 * clips go through Restart on higher layers, so they play over the walking legs. PlayKillAnimation
 * sets isKilled, which stops LateUpdate from choosing clips over the fall.
 */
using System.Collections;

namespace Brackwen.Game;

/// <summary>Upper-body clips of one weapon kind.</summary>
public sealed class WeaponAnimationSet
{
    public AnimationClip? idle, fire;
}

/// <summary>Lower-body clips; the two side clips may be absent.</summary>
public sealed class AnimationSet
{
    public AnimationClip? idle, walk_front, walk_front_left, walk_front_right;
}

/// <summary>
/// Animates a player's third-person body on every copy: the lower-body clip from the movement
/// state and the measured pace, the held weapon's upper-body clips mixed from <see cref="spine2"/>
/// down, and the fire, reload, repair and death clips.
/// </summary>
public sealed class SoldierAnimation : Behaviour
{
    /// <summary>
    /// A higher layer covers a lower one on the bones it animates, so firing shows over reloading
    /// and both over the weapon's idle clip. Lower-body and death clips use layer 0.
    /// </summary>
    public const int UpperBodyLayer = 3, ReloadLayer = 4, FireLayer = 5;
    public const float SampleSeconds = 0.15f;

    public Transform? spine2;
    public WeaponAnimationSet normalSet = new(), pistolSet = new(), knifeSet = new();
    public AnimationSet standingSet = new(), crouchSet = new();
    public AnimationClip? reload, Repair, jumpPose;
    public AnimationClip[] killedFalls = [];

    public WeaponAnimationSet? currentWeaponAnimationSet;
    public AnimationSet? currentAnimationSet;
    public AnimationClip? currentWalkAnimation;
    public FPSWeapon? previousSelectedWeapon;
    public FPSMouseLook? mouseUnlock;
    public CharacterController? controller;
    /// <summary>
    /// Both are 1.5 times the distance covered since the last sample, not a speed per second. Going
    /// backwards makes forwardSpeed negative; going left makes strafeSpeed positive.
    /// </summary>
    public float forwardSpeed, strafeSpeed;
    public Vector3 velocity;
    public float speed;
    public Vector3 lastPosition;
    public float OldPostion, NewPostion;
    public PlayerWeapons? playerWeapons;
    public PlayerNetwork? playerNetwork;
    public int movementState;
    public bool isMoving;
    public bool Getmovement;
    public bool isKilled;
    public Vector2 hitPosition, currentHitPosition;
    public AnimationClip? currentAnimationToPlay, previousAnimationPlayed;
    public bool doneSetup;

    private Animation? anim;
    private bool flinching;
    private const float StillnessSeconds = 0.5f;
    // Position samples taken each frame and compared half a second later, oldest first: (due time, frame taken).
    private readonly Queue<(double Due, int Frame)> pendingSamples = new();

    private Transform Root => transform.parent ?? transform;
    private bool IsSurvivor => Root.CompareTag(PlayerNetwork.SurvivorTag);

    public void Setup()
    {
        mouseUnlock = Root.GetComponent<FPSMouseLook>();
        controller = Root.GetComponent<CharacterController>();
        anim = GetComponent<Animation>();
        if (anim != null)
        {
            anim.playAutomatically = false;
            foreach (var set in new[] { normalSet, pistolSet, knifeSet })
            {
                // A set lacking either clip is skipped whole, so the clip it does have is not
                // registered here.
                if (set?.idle == null || set.fire == null) continue;
                Prepare(set.idle, WrapMode.Loop, UpperBodyLayer, spine2);
                Prepare(set.fire, WrapMode.Once, FireLayer, spine2);
            }
            foreach (var set in new[] { standingSet, crouchSet })
                foreach (var clip in new[] { set?.idle, set?.walk_front, set?.walk_front_left, set?.walk_front_right })
                    Prepare(clip, WrapMode.Loop, 0, null);
            Prepare(reload, WrapMode.Once, ReloadLayer, spine2);
            Prepare(jumpPose, WrapMode.Loop, 0, null);
            if (IsSurvivor) Prepare(Repair, WrapMode.Loop, ReloadLayer, null);
            foreach (var clip in killedFalls) Prepare(clip, WrapMode.Once, 0, null);
        }
        movementState = 1;
        // Poses the body at once, before the first LateUpdate has chosen a clip.
        standingSet?.idle?.SampleAnimation(gameObject, 0f);
        // Has to be set before sampling starts, or the first displacement would not be measured
        // from where the body stands.
        lastPosition = Root.position;
        InvokeRepeating(nameof(SampleSpeed), 0f, SampleSeconds);
        doneSetup = true;
    }

    private AnimationState? Prepare(AnimationClip? clip, WrapMode wrap, int layer, Transform? mixFrom)
    {
        if (clip == null || anim == null) return null;
        // Clips are keyed by name: one shared by two sets has a single state, and the later call
        // decides its wrap mode and layer.
        var state = anim[clip.name] ?? anim.AddClip(clip, clip.name);
        state.wrapMode = wrap;
        state.layer = layer;
        // Limits the clip to this bone and those below it, leaving the legs to layer 0. Without a
        // bone the clip drives the whole body, as Repair does.
        if (mixFrom) state.AddMixingTransform(mixFrom!);
        return state;
    }

    private void SampleSpeed()
    {
        if (!isMoving)
        {
            speed = 0f;
            velocity = Vector3.Zero;
            forwardSpeed = strafeSpeed = 0f;
            return;
        }
        var root = Root;
        float dt = Time.deltaTime;
        var displacement = root.position - lastPosition;
        velocity = dt > 0f ? displacement / dt : Vector3.Zero;
        speed = dt > 0f ? displacement.Length() / dt : 0f;
        lastPosition = root.position;
        if (speed <= 0f) return;
        forwardSpeed = 1.5f * Vector3.Dot(displacement, root.forward);
        strafeSpeed = -1.5f * Vector3.Dot(displacement, root.right);
        // A pure sidestep would fail WalkOrIdle's forward threshold. Moving 0.4 to the left in one
        // sample gives a strafe of 0.6 and a forward pace of 0, which becomes 0.6 here, so the
        // left clip plays.
        if (MathF.Abs(strafeSpeed) > 0.3f && MathF.Abs(forwardSpeed) < 0.2f) forwardSpeed = MathF.Abs(strafeSpeed);
    }

    protected override void LateUpdate()
    {
        CompleteDueSamples();
        if (!doneSetup || isKilled || playerWeapons == null) return;

        var held = playerWeapons.currentSelectedWeapon;
        if (held && held != previousSelectedWeapon)
        {
            // Hands borrow the pistol clips; machine guns, shotguns, sniper rifles and weapons
            // without settings use the normal set.
            currentWeaponAnimationSet = held!.wSettings?.fireType switch
            {
                FireType.Knife => knifeSet,
                FireType.Pistol or FireType.Hands => pistolSet,
                _ => normalSet,
            };
            previousSelectedWeapon = held;
        }

        bool owner = playerNetwork == null || playerNetwork.IsMine;
        AnimationClip? clip = null;
        // Any other state keeps the set chosen last; while there is none yet, WalkOrIdle returns
        // null.
        switch (movementState)
        {
            case 0 or 1: currentAnimationSet = standingSet; break;
            case 2: currentAnimationSet = crouchSet; break;
            case 3: clip = jumpPose; break;
        }

        if (movementState != 3)
        {
            if (Getmovement)
            {
                // Repair sits on a higher layer, which a fade to a layer 0 clip does not end, so
                // it has to be stopped by name.
                if (Repair != null) anim?.Stop(Repair.name);
                if (owner && mouseUnlock != null) mouseUnlock.enabled = true;
            }
            clip = WalkOrIdle();
        }

        if (owner)
        {
            SamplePosition();
            // The sampled pace can be up to 0.15 seconds old and still ask for a walk, so idle
            // replaces it here once there is no move input.
            if (GameSettings.moveDirection == Vector2.Zero && movementState != 3 && OldPostion == NewPostion) clip = currentAnimationSet?.idle;
        }
        else if (GameSettings.moveDirection == Vector2.Zero && movementState != 3 && !isMoving) clip = currentAnimationSet?.idle;

        // The others' copies bow over the machine; the repairer's own would bow its head into its eyes,
        // which look out from a fixed height, and cover the view of the repair game.
        if (IsSurvivor && movementState == FPSController.Repairing && !owner) clip = Repair;
        // Set after the test above, which therefore works with the previous frame's value.
        Getmovement = controller != null && controller.velocity.Length() > 0.15f;

        currentAnimationToPlay = clip;
        // A null choice leaves the running clip alone, and an unchanged one is not faded in again.
        if (clip != null && clip != previousAnimationPlayed)
        {
            previousAnimationPlayed = clip;
            anim?.CrossFade(clip.name);
        }
    }

    private AnimationClip? WalkOrIdle()
    {
        var set = currentAnimationSet;
        if (set == null) return null;
        if (isMoving && MathF.Abs(forwardSpeed) > 0.2f)
        {
            // With only one side clip present neither is used, and sidesteps fall back to the
            // front walk.
            bool sides = set.walk_front_left != null && set.walk_front_right != null;
            var walk = sides && strafeSpeed > 0.3f ? set.walk_front_left
                : sides && strafeSpeed < -0.3f ? set.walk_front_right
                : set.walk_front;
            currentWalkAnimation = walk;
            // Playback follows the pace, so half a unit backwards per sample gives -0.75 and runs
            // the walk in reverse.
            if (walk != null && anim?[walk.name] is { } state) state.speed = forwardSpeed;
            return walk;
        }
        if (set.idle != null) anim?.CrossFade(set.idle.name);
        return set.idle;
    }

    // Kept in a queue rather than a routine per frame, which allocated every frame.
    private void SamplePosition()
    {
        OldPostion = PositionMeasure();
        pendingSamples.Enqueue((Time.timeAsDouble + StillnessSeconds, Time.frameCount));
    }

    private void CompleteDueSamples()
    {
        // Entries lie in order of due time, so the loop can stop at the first one not yet due; a
        // long frame may complete several at once.
        while (pendingSamples.TryPeek(out var s) && Time.frameCount > s.Frame && Time.timeAsDouble >= s.Due)
        {
            pendingSamples.Dequeue();
            // The queue holds times, not positions: the measure is taken at the moment an entry
            // falls due.
            NewPostion = PositionMeasure();
        }
    }

    private float PositionMeasure()
    {
        var p = Root.position;
        // Height is left out, so a jump on the spot does not change the measure: (3, 5, -4) gives
        // 7.
        return MathF.Abs(p.X) + MathF.Abs(p.Z);
    }

    /// <summary>Samples do not outlive a deactivation, as the routines they replace did not.</summary>
    protected override void OnDisable()
    {
        // Disabling only this component, with its object still active, keeps the pending samples.
        if (!gameObject.activeInHierarchy) pendingSamples.Clear();
    }

    public void PlayFireAnimation() => Restart(currentWeaponAnimationSet?.fire, 1f);

    public void PlayReloadAnimation(float duration)
    {
        // The negated comparison refuses NaN along with zero and negative durations, none of which
        // gives a usable playback speed.
        if (reload == null || !(duration > 0f)) return;
        // Fits the clip to the reload time: a 3 second clip for a 2 second reload plays at 1.5.
        Restart(reload, reload.length / duration);
    }

    private void Restart(AnimationClip? clip, float playbackSpeed)
    {
        if (clip == null || anim == null || anim[clip.name] is not { } state) return;
        // Without the rewind, a shot during the previous fire clip would continue that clip
        // instead of starting it over.
        anim.Rewind(clip.name);
        if (playbackSpeed != 1f) state.speed = playbackSpeed;
        anim.Play(clip.name);
    }

    public void PlayKillAnimation()
    {
        // A kill can come before Setup; the fall needs only the animation component and the death
        // clips, so just those are prepared.
        if (!doneSetup)
        {
            anim = GetComponent<Animation>();
            foreach (var clip in killedFalls) Prepare(clip, WrapMode.Once, 0, null);
        }
        isKilled = true;
        // Ends the clips on all layers, or a fire or reload clip would go on playing over the
        // fall.
        anim?.Stop();
        if (killedFalls.Length == 0 || anim == null) return;
        // The last death clip is never picked (a single clip always plays).
        var fall = killedFalls[Rng.Range(0, killedFalls.Length - 1)];
        if (fall != null) anim.Play(fall.name);
    }

    /// <summary>A flinch on a remote copy's hit; the offsets are kept but no pose is made from them.</summary>
    public void DoHitMovement()
    {
        hitPosition = new Vector2(Rng.Range(-15, 15), Rng.Range(-15, 15));
        // A hit during a running flinch only changes the target, which that routine reads each
        // frame; an inactive object cannot run a coroutine.
        if (!flinching && isActiveAndEnabled) StartCoroutine(Flinch());
    }

    private IEnumerator Flinch()
    {
        flinching = true;
        // Lengths are compared: from rest towards (9, 12), whose length is 15, this phase ends
        // once the offset's length reaches 14.75.
        while (MathF.Abs(currentHitPosition.Length() - hitPosition.Length()) > 0.25f)
        {
            currentHitPosition = Vec.Lerp(currentHitPosition, hitPosition, Time.deltaTime * 19f);
            yield return null;
        }
        // The second phase eases back to zero, at rate 7 instead of 19, so the recovery is slower
        // than the jolt.
        hitPosition = Vector2.Zero;
        while (MathF.Abs(currentHitPosition.Length() - hitPosition.Length()) > 0.01f)
        {
            currentHitPosition = Vec.Lerp(currentHitPosition, hitPosition, Time.deltaTime * 7f);
            yield return null;
        }
        flinching = false;
    }
}
