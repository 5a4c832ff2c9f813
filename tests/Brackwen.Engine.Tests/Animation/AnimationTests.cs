/*
 * Checks how the animation player advances clips, blends them by weight and layer, and writes the
 * result to bones. The constructor builds a small skeleton with a player on its root, and tests
 * add straight-line clips made by Slide, start them and step the world with Frames. A frame lasts
 * 0.05 seconds, so 20 frames are one second and the expected positions can be worked out by hand.
 * Sample is used where the pose must be recomputed without time moving on.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Animation;

public sealed class AnimationTests : EngineFixture
{
    private readonly GameObject body;
    private readonly Transform leg, spine, arm;
    private readonly Engine.Animation player;

    public AnimationTests() : base(0.05)
    {
        // The tree is Body > Hips, with Leg and Spine under Hips and Arm under Spine. Clip paths
        // such as "Hips/Spine/Arm" are relative to Body and spell out these names, so a renamed
        // bone breaks the bindings.
        body = new GameObject("Body");
        var hips = Child(body.transform, "Hips");
        leg = Child(hips, "Leg");
        spine = Child(hips, "Spine");
        arm = Child(spine, "Arm");
        player = body.AddComponent<Engine.Animation>();
        // Playback starts where a test calls Play, so the frame counts run from there.
        player.playAutomatically = false;
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>A clip that moves each path's x from 0 to <paramref name="to"/> in a straight line over one second.</summary>
    private static AnimationClip Slide(string name, float to, WrapMode wrap, params string[] paths)
    {
        // The x value is the clip time multiplied by the end value: with 2, a bone at 0.5 means
        // the clip was sampled at 0.25 seconds.
        var clip = new AnimationClip(name) { wrapMode = wrap };
        foreach (var p in paths) clip.SetCurve(p, "localPosition.x", AnimationCurve.Linear((0f, 0f), (1f, to)));
        return clip;
    }

    [Theory]
    [InlineData(WrapMode.Loop, 0.5f, true)]          // 1.25 s into a 1 s clip wraps to 0.25 s
    [InlineData(WrapMode.Once, 2f, false)]           // shows the last frame, then stops and rewinds
    [InlineData(WrapMode.Default, 2f, false)]
    [InlineData(WrapMode.ClampForever, 2f, true)]
    [InlineData(WrapMode.PingPong, 1.5f, true)]      // on its way back from the end
    public void Wrap_mode_decides_where_a_clip_is_after_its_end(WrapMode wrap, float expectedX, bool stillPlaying)
    {
        player.AddClip(Slide("walk", 2f, wrap, "Hips/Leg"), "walk");
        player.Play("walk");
        Frames(10);
        Assert.Equal(1f, leg.localPosition.X, 3);
        // This brings the total to 1.25 seconds. Loop samples 0.25 and gives 0.5; PingPong is back
        // at 0.75 and gives 1.5. A clip played once leaves the bone at 2 although its own time has
        // returned to 0.
        Frames(15);
        Assert.Equal(expectedX, leg.localPosition.X, 3);
        Assert.Equal(stillPlaying, player.IsPlaying("walk"));
        if (!stillPlaying) Assert.Equal(0f, player["walk"]!.time);
    }

    [Fact]
    public void A_negative_speed_plays_a_looping_clip_backwards()
    {
        var walk = player.AddClip(Slide("walk", 2f, WrapMode.Loop, "Hips/Leg"), "walk");
        walk.speed = -1f;
        player.Play("walk");
        // Five frames backwards reach -0.25 seconds, which wraps to 0.75 in a one-second clip, so
        // x is 1.5.
        Frames(5);
        Assert.Equal(1.5f, leg.localPosition.X, 3);
    }

    [Fact]
    public void A_cross_fade_moves_weight_linearly_and_stops_what_faded_out()
    {
        player.AddClip(Slide("a", 2f, WrapMode.ClampForever, "Hips/Leg"), "a");
        player.AddClip(Slide("b", -2f, WrapMode.ClampForever, "Hips/Leg"), "b");
        player.Play("a");
        Frames(20);
        // By now a has reached its end and holds there. The fade takes ten frames, so the check
        // after five falls exactly half way.
        player.CrossFade("b", 0.5f);
        Frames(5);
        Assert.Equal(0.5f, player["a"]!.weight, 3);
        Assert.Equal(0.5f, player["b"]!.weight, 3);
        // a holds +2; b is 0.25 s in, at -0.5: half of each.
        Assert.Equal(0.75f, leg.localPosition.X, 3);
        // The fade is complete: b is 0.5 seconds in, half way to -2, and a no longer counts as
        // playing.
        Frames(5);
        Assert.False(player.IsPlaying("a"));
        Assert.Equal(1f, player["b"]!.weight, 3);
        Assert.Equal(-1f, leg.localPosition.X, 3);
    }

    [Theory]
    [InlineData(true, 5f, 5f)]    // from the spine down, the upper layer owns spine and arm
    [InlineData(false, 5f, 1f)]   // the spine alone: the arm keeps the lower layer's motion
    public void A_mixing_transform_limits_a_layer_to_a_bone_and_below(bool recursive, float spineX, float armX)
    {
        player.AddClip(Slide("walk", 2f, WrapMode.Loop, "Hips/Leg", "Hips/Spine", "Hips/Spine/Arm"), "walk");
        // A whole-body clip: the mixing transform alone keeps it off the leg.
        var upper = player.AddClip(Slide("aim", 10f, WrapMode.Loop, "Hips/Leg", "Hips/Spine", "Hips/Spine/Arm"), "aim");
        upper.layer = 3;
        upper.AddMixingTransform(spine, recursive);
        player.Play("walk");
        player.Play("aim");
        // After half a second walk alone gives 1 and aim alone gives 5, so each bone's value tells
        // which layer owns it.
        Frames(10);
        Assert.Equal(1f, leg.localPosition.X, 3);
        Assert.Equal(spineX, spine.localPosition.X, 3);
        Assert.Equal(armX, arm.localPosition.X, 3);
    }

    [Fact]
    public void A_higher_layer_below_full_weight_leaves_the_rest_to_the_layers_under_it_and_then_to_the_rest_pose()
    {
        // This is the rest pose the last assertion mixes in, so it is set before the player moves
        // the arm.
        arm.localPosition = new Vector3(4f, 0, 0);
        player.AddClip(Slide("walk", 2f, WrapMode.Loop, "Hips/Spine/Arm"), "walk");
        var upper = player.AddClip(Slide("aim", 10f, WrapMode.Loop, "Hips/Spine/Arm"), "aim");
        upper.layer = 1;
        player.Play("walk");
        player.Play("aim");
        upper.weight = 0.25f;
        Frames(10);
        // A quarter of aim's 5 and three quarters of walk's 1 make 2.
        Assert.Equal(0.25f * 5f + 0.75f * 1f, arm.localPosition.X, 3);

        player.Stop("walk");
        // Time stands still, so aim is still at 5. With walk gone, the remaining three quarters
        // come from the rest pose of 4, not from the arm's last position, and the sum is 4.25.
        player.Sample();
        Assert.Equal(0.25f * 5f + 0.75f * 4f, arm.localPosition.X, 3);
    }

    [Fact]
    public void Play_keeps_a_running_state_where_it_is_and_rewind_restarts_it()
    {
        player.AddClip(Slide("fire", 2f, WrapMode.Once, "Hips/Leg"), "fire");
        player.Play("fire");
        Frames(5);
        // A second Play must not restart the clip: the time stays at the 0.25 seconds reached in
        // five frames.
        player.Play("fire");
        Assert.Equal(0.25f, player["fire"]!.time, 3);
        Assert.Equal(0.25f, player["fire"]!.normalizedTime, 3);
        player.Rewind("fire");
        // One frame after the rewind shows 0.05, so the clip restarted and kept playing.
        Frames(1);
        Assert.Equal(0.05f, player["fire"]!.time, 3);
        player.Stop();
        Assert.False(player.isPlaying);
        Assert.False(player.Play("missing"));
    }

    [Fact]
    public void Sampling_a_clip_directly_poses_only_what_it_animates()
    {
        spine.localPosition = new Vector3(0, 7f, 0);
        var clip = new AnimationClip("pose");
        clip.SetCurve("Hips/Spine", "localEulerAngles.y", AnimationCurve.Linear((0f, 0f), (1f, 90f)));
        // No bone has this path; sampling must pass over it and still pose the spine.
        clip.SetCurve("Hips/Nowhere", "localPosition.x", AnimationCurve.Constant(1f));
        clip.SampleAnimation(body, 0.5f);
        Assert.Equal(45f, spine.localEulerAngles.Y, 2);
        Assert.Equal(7f, spine.localPosition.Y);
        // An unknown property name is refused when the curve is set, not later when it is sampled.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("Hips", "position.x", AnimationCurve.Constant(0f)));
    }
    [Fact]
    public void A_curve_evaluates_the_same_in_any_order_of_times()
    {
        // Two keys share time 3, which makes a jump: 3 itself yields the first key's 30, while 3.5
        // lies on the slope from 40 down to 0 and yields 20. The times run back and forth and
        // repeat, so an answer that depended on the previous lookup would show.
        var curve = AnimationCurve.Linear((0f, 0f), (1f, 10f), (2f, 0f), (3f, 30f), (3f, 40f), (4f, 0f));
        float[] times = [0.5f, 2.5f, 3.5f, 1.5f, 3f, 0.25f, 3.75f, 2f, 1f, 3.5f, 0.5f];
        float[] expected = [5f, 15f, 20f, 5f, 30f, 2.5f, 10f, 0f, 10f, 20f, 5f];
        for (int i = 0; i < times.Length; i++) Assert.Equal(expected[i], curve.Evaluate(times[i]), 4);
    }

    [Fact]
    public void Mixing_transforms_changed_during_play_and_bones_moved_out_from_under_them_take_effect()
    {
        player.AddClip(Slide("walk", 2f, WrapMode.Loop, "Hips/Leg", "Hips/Spine/Arm"), "walk");
        var upper = player.AddClip(Slide("aim", 10f, WrapMode.Loop, "Hips/Leg", "Hips/Spine/Arm"), "aim");
        upper.layer = 1;
        player.Play("walk");
        player.Play("aim");
        // At 0.25 seconds aim gives 2.5 and walk gives 0.5. Without a mixing transform the upper
        // layer at full weight hides the lower one on both bones.
        Frames(5);
        Assert.Equal(2.5f, leg.localPosition.X, 3);

        // The leg lies outside the spine and drops to walk's value at the next sample, while the
        // arm below the spine keeps aim's.
        upper.AddMixingTransform(spine);
        player.Sample();
        Assert.Equal(0.5f, leg.localPosition.X, 3);
        Assert.Equal(2.5f, arm.localPosition.X, 3);

        // The bound arm now hangs below the leg, outside the mixed spine.
        arm.SetParent(leg, false);
        player.Sample();
        Assert.Equal(0.5f, arm.localPosition.X, 3);

        // With its last mixing transform removed, the layer covers the whole body again.
        upper.RemoveMixingTransform(spine);
        player.Sample();
        Assert.Equal(2.5f, leg.localPosition.X, 3);
    }

    [Fact]
    public void A_bone_the_pose_leaves_as_it_was_does_not_wake_what_hangs_below_it()
    {
        var zone = new GameObject("Zone").AddComponent<BoxCollider>();
        zone.transform.SetParent(spine, false);
        var hold = new AnimationClip("hold") { wrapMode = WrapMode.Loop };
        hold.SetCurve("Hips/Spine", "localPosition.x", AnimationCurve.Constant(3f));
        hold.SetCurve("Hips/Leg", "localPosition.x", AnimationCurve.Linear((0f, 0f), (1f, 1f)));
        player.AddClip(hold, "hold");
        player.Play("hold");
        // These frames let the first pose move the spine to 3. The stamp is taken after that, so
        // later changes come from writes that repeat the same value.
        Frames(2);
        int stamp = zone.transform.PoseStamp;
        Frames(3);
        Assert.Equal(stamp, zone.transform.PoseStamp);
        Assert.Equal(3f, zone.transform.position.X, 4);
        // A move made from outside must be overwritten on the next frame. The zone is back at 3,
        // but its stamp has changed because the spine really moved.
        spine.localPosition = new Vector3(1f, 0, 0);
        Frames(1);
        Assert.NotEqual(stamp, zone.transform.PoseStamp);
        Assert.Equal(3f, zone.transform.position.X, 4);
    }
    [Fact]
    public void A_held_pose_follows_its_curve_when_the_curve_is_set_again_during_play()
    {
        var hold = new AnimationClip("hold") { wrapMode = WrapMode.Loop };
        hold.SetCurve("Hips/Leg", "localPosition.x", AnimationCurve.Constant(2f));
        hold.SetCurve("Hips/Spine", "localEulerAngles.y", AnimationCurve.Constant(30f));
        player.AddClip(hold, "hold");
        player.Play("hold");
        Frames(2);
        Assert.Equal(2f, leg.localPosition.X, 4);
        Assert.Equal(30f, spine.localEulerAngles.Y, 2);

        // The clip is changed while playing, so a pose kept from the old constant curve would
        // leave the leg at 2.
        hold.SetCurve("Hips/Leg", "localPosition.x", AnimationCurve.Constant(5f));
        Frames(1);
        Assert.Equal(5f, leg.localPosition.X, 4);
        // Going from a constant to a moving curve must also end any holding of the value; about
        // 0.2 seconds in, x is near 2. The untouched spine curve keeps its 30 degrees.
        hold.SetCurve("Hips/Leg", "localPosition.x", AnimationCurve.Linear((0f, 0f), (1f, 10f)));
        Frames(1);
        Assert.Equal(10f * player["hold"]!.time, leg.localPosition.X, 3);
        Assert.Equal(30f, spine.localEulerAngles.Y, 2);
    }
}
