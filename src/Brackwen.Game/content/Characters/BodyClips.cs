/*
 * Builds the animation clips that move a body's bones, addressing each bone by its path below the
 * object that carries the Animation component. Keys turns lists of Euler angles into curves, and
 * Idle, Walk, Hold and Fall compose their poses with it. Attach hands a complete set to a
 * SoldierAnimation, while Walking returns just a walk and a hold. Both take the hip-dependent
 * clips from one cache keyed by hip height, so the bone tree must exist, with matching names and
 * proportions, before Attach runs.
 */
namespace Brackwen.Game;

/// <summary>
/// The body's clips, keyed by hand on the bone tree of <see cref="BodyBuilder"/>: idles and walks
/// standing and crouched, the upper-body holds of rifles, pistols and knives with their fire kick,
/// reload, repair, the jump pose and the death falls.
/// </summary>
internal static class BodyClips
{
    private const string Hips = "Hips";
    /// <summary>
    /// These paths repeat the bone names BodyBuilder creates, so a bone renamed or moved there must
    /// change here too.
    /// </summary>
    private const string Spine2 = "Hips/Spine/Spine2";
    private const string RightArm = Spine2 + "/RightShoulder/RightUpperArm";
    private const string LeftArm = Spine2 + "/LeftShoulder/LeftUpperArm";
    private const string RightFore = RightArm + "/RightForearm";
    private const string LeftFore = LeftArm + "/LeftForearm";

    // The clip player never writes into a clip, so bodies share them: the upper-body clips are the
    // same for everyone, the ones that key the hips are built once for each height of hips.
    private static readonly (AnimationClip Idle, AnimationClip Fire) rifle = Hold("rifle", -65f, -25f, -65f, -25f, 6f);
    /// <summary>
    /// Upper arm and forearm pitch add up to -90 degrees here (-85 and -5), as in the rifle hold
    /// (-65 and -25). That cancels the weapon hold's own 90 degree turn and keeps the barrel level.
    /// </summary>
    private static readonly (AnimationClip Idle, AnimationClip Fire) pistol = Hold("pistol", -85f, -5f, -80f, -10f, 10f);
    private static readonly (AnimationClip Idle, AnimationClip Fire) knife = Hold("knife", -40f, -45f, -10f, -10f, 30f);
    /// <summary>
    /// Starts and ends on the rifle hold's left arm angles (-65, 12), so the arm leaves and rejoins
    /// that hold without a jump.
    /// </summary>
    private static readonly AnimationClip reload = Keys("reload", WrapMode.Once, (LeftArm, [(0f, new(-65f, 12f, 0f)), (0.4f, new(-20f, 30f, 0f)), (0.8f, new(-20f, 30f, 0f)), (1.2f, new(-65f, 12f, 0f))]));
    private static readonly AnimationClip repair = Keys("repair", WrapMode.Loop,
        (Spine2, [(0f, new(25f, 0f, 0f)), (0.5f, new(30f, 0f, 0f)), (1f, new(25f, 0f, 0f))]),
        (RightArm, [(0f, new(-50f, 0f, 0f)), (0.5f, new(-30f, 0f, 0f)), (1f, new(-50f, 0f, 0f))]),
        (LeftArm, [(0f, new(-40f, 0f, 0f)), (0.5f, new(-55f, 0f, 0f)), (1f, new(-40f, 0f, 0f))]));
    /// <summary>
    /// One key per bone makes this a fixed pose rather than a movement.
    /// </summary>
    private static readonly AnimationClip jump = Keys("jump", WrapMode.Loop, (Hips + "/LeftThigh", [(0f, new(-35f, 0f, 0f))]), (Hips + "/RightThigh", [(0f, new(-10f, 0f, 0f))]),
        (Hips + "/LeftThigh/LeftShin", [(0f, new(50f, 0f, 0f))]), (Hips + "/RightThigh/RightShin", [(0f, new(30f, 0f, 0f))]));

    private sealed record HipClips(AnimationClip Idle, AnimationClip Walk, AnimationClip CrouchIdle, AnimationClip CrouchWalk, AnimationClip[] Falls);

    /// <summary>
    /// GetOrAdd may run ForHips twice for one height when threads race, but it keeps a single
    /// result for everyone.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, HipClips> byHipHeight = new();

    /// <summary>
    /// Call once the bones are in place below this object, because spine2 is looked up by path.
    /// </summary>
    public static void Attach(SoldierAnimation body, Look look)
    {
        body.gameObject.AddComponent<Animation>();
        body.spine2 = body.transform.Find(Spine2);
        // Must equal the height BodyBuilder gives the Hips bone, since the clips write that height
        // outright and a mismatch would sink or lift the body.
        var hips = byHipHeight.GetOrAdd(0.95f * look.Height, ForHips);
        body.standingSet = new AnimationSet { idle = hips.Idle, walk_front = hips.Walk };
        body.crouchSet = new AnimationSet { idle = hips.CrouchIdle, walk_front = hips.CrouchWalk };
        body.normalSet = new WeaponAnimationSet { idle = rifle.Idle, fire = rifle.Fire };
        body.pistolSet = new WeaponAnimationSet { idle = pistol.Idle, fire = pistol.Fire };
        body.knifeSet = new WeaponAnimationSet { idle = knife.Idle, fire = knife.Fire };
        body.reload = reload;
        body.Repair = repair;
        body.jumpPose = jump;
        // The clips are shared but the array is copied, so a body that changes its own list leaves
        // the cached one intact.
        body.killedFalls = (AnimationClip[])hips.Falls.Clone();
    }

    /// <summary>The standing walk and the rifle hold of a body of this look, for bodies that only walk.</summary>
    public static (AnimationClip Walk, AnimationClip Hold) Walking(Look look) => (byHipHeight.GetOrAdd(0.95f * look.Height, ForHips).Walk, rifle.Idle);

    /// <summary>
    /// Crouching lowers the hips to 0.7 of their height and bends the legs to suit. For height 1
    /// the hips drop from 0.95 to 0.665, and thighs at -55 with shins at 88 keep the feet just
    /// above the ground.
    /// </summary>
    private static HipClips ForHips(float hipY) => new(
        Idle("idle", hipY, 0f),
        Walk("walk", hipY, 0f, 25f),
        Idle("crouch_idle", hipY * 0.7f, 55f),
        Walk("crouch_walk", hipY * 0.7f, 55f, 15f),
        [Fall("fall_back", -88f, hipY), Fall("fall_front", 85f, hipY), Fall("fall_side", -80f, hipY)]);

    /// <summary>
    /// The shin turns back 1.6 times the thigh's bend, since its angle adds to the thigh's: -55 +
    /// 88 leaves it leaning 33 degrees.
    /// </summary>
    private static AnimationClip Idle(string name, float hipY, float bend)
    {
        var clip = Keys(name, WrapMode.Loop,
            (Hips + "/LeftThigh", [(0f, new(-bend, 0f, 0f))]), (Hips + "/RightThigh", [(0f, new(-bend, 0f, 0f))]),
            (Hips + "/LeftThigh/LeftShin", [(0f, new(bend * 1.6f, 0f, 0f))]), (Hips + "/RightThigh/RightShin", [(0f, new(bend * 1.6f, 0f, 0f))]),
            (Hips + "/Spine", [(0f, new(0f, 0f, 0f)), (1.2f, new(2f, 0f, 0f)), (2.4f, new(0f, 0f, 0f))]));
        clip.SetCurve(Hips, "localPosition.y", AnimationCurve.Linear((0f, hipY), (1.2f, hipY - 0.01f), (2.4f, hipY)));
        return clip;
    }

    /// <summary>
    /// The legs run half a 0.8 second cycle apart, and first and last keys match so the loop has no
    /// seam. Each shin folds most while its thigh swings from front to back or the reverse, and the
    /// hips rise 0.04 at 0.2 and 0.6, when the thighs pass each other.
    /// </summary>
    private static AnimationClip Walk(string name, float hipY, float bend, float swing)
    {
        var clip = Keys(name, WrapMode.Loop,
            (Hips + "/LeftThigh", [(0f, new(-bend - swing, 0f, 0f)), (0.4f, new(-bend + swing, 0f, 0f)), (0.8f, new(-bend - swing, 0f, 0f))]),
            (Hips + "/RightThigh", [(0f, new(-bend + swing, 0f, 0f)), (0.4f, new(-bend - swing, 0f, 0f)), (0.8f, new(-bend + swing, 0f, 0f))]),
            (Hips + "/LeftThigh/LeftShin", [(0f, new(bend * 1.6f + 10f, 0f, 0f)), (0.2f, new(bend * 1.6f + 40f, 0f, 0f)), (0.4f, new(bend * 1.6f, 0f, 0f)), (0.8f, new(bend * 1.6f + 10f, 0f, 0f))]),
            (Hips + "/RightThigh/RightShin", [(0f, new(bend * 1.6f, 0f, 0f)), (0.4f, new(bend * 1.6f + 10f, 0f, 0f)), (0.6f, new(bend * 1.6f + 40f, 0f, 0f)), (0.8f, new(bend * 1.6f, 0f, 0f))]));
        clip.SetCurve(Hips, "localPosition.y", AnimationCurve.Linear((0f, hipY), (0.2f, hipY + 0.04f), (0.4f, hipY), (0.6f, hipY + 0.04f), (0.8f, hipY)));
        return clip;
    }

    /// <summary>How both arms hold a kind of weapon, and the kick of its shot.</summary>
    private static (AnimationClip Idle, AnimationClip Fire) Hold(string name, float rightArm, float rightFore, float leftArm, float leftFore, float kick) => (
        Keys(name + "_idle", WrapMode.Loop,
            (RightArm, [(0f, new(rightArm, -12f, 0f)), (1.5f, new(rightArm + 2f, -12f, 0f)), (3f, new(rightArm, -12f, 0f))]),
            (RightFore, [(0f, new(rightFore, 0f, 0f))]),
            (LeftArm, [(0f, new(leftArm, 12f, 0f)), (1.5f, new(leftArm + 2f, 12f, 0f)), (3f, new(leftArm, 12f, 0f))]),
            (LeftFore, [(0f, new(leftFore, 0f, 0f))])),
        Keys(name + "_fire", WrapMode.Once,
            (RightArm, [(0f, new(rightArm - kick, -12f, 0f)), (0.15f, new(rightArm, -12f, 0f))]),
            (Spine2, [(0f, new(-kick * 0.3f, 0f, 0f)), (0.15f, new(0f, 0f, 0f))])));

    /// <summary>
    /// ClampForever keeps the body lying in its last pose. The hips end 0.2 above the root whatever
    /// their starting height.
    /// </summary>
    private static AnimationClip Fall(string name, float pitch, float hipY)
    {
        var clip = Keys(name, WrapMode.ClampForever,
            (Hips, [(0f, Vector3.Zero), (0.7f, new(pitch, 0f, pitch < 0 ? 8f : -8f))]),
            (Hips + "/LeftThigh", [(0f, Vector3.Zero), (0.7f, new(-20f, 0f, 0f))]));
        clip.SetCurve(Hips, "localPosition.y", AnimationCurve.EaseInOut(0f, hipY, 0.7f, 0.2f));
        return clip;
    }

    /// <summary>
    /// Each bone gets three curves, one per Euler axis, sharing the same key times. Angles are
    /// interpolated as plain numbers, so a turn follows the written values and not the shortest way
    /// round.
    /// </summary>
    private static AnimationClip Keys(string name, WrapMode wrap, params (string Path, (float Time, Vector3 Euler)[] Keys)[] bones)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        foreach (var (path, keys) in bones)
            clip.SetCurves(path, "localEulerAngles",
                AnimationCurve.Linear(keys.Select(k => (k.Time, k.Euler.X)).ToArray()),
                AnimationCurve.Linear(keys.Select(k => (k.Time, k.Euler.Y)).ToArray()),
                AnimationCurve.Linear(keys.Select(k => (k.Time, k.Euler.Z)).ToArray()));
        return clip;
    }
}
