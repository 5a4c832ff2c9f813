/*
 * Drives a door through the animator's state machine and checks both the state names and the
 * door's angle. The constructor puts the animator on a parent object and gives it an open/close
 * controller built from a one-second, 90-degree swing. Tests set parameters, step frames of 0.1
 * seconds and read the current state; the trigger test replaces the controller with its own.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Animation;

public sealed class AnimatorTests : EngineFixture
{
    private readonly Transform door;
    private readonly Animator animator;

    public AnimatorTests() : base(0.1)
    {
        var frame = new GameObject("Gate");
        door = new GameObject("Door").transform;
        door.SetParent(frame.transform, false);
        animator = frame.AddComponent<Animator>();
        var swing = AnimationClip.Tween("swing", "Door", 1f, fromEuler: Vector3.Zero, toEuler: new Vector3(0, 90, 0));
        animator.runtimeAnimatorController = AnimatorController.OpenClose(swing);
    }

    private string State => animator.GetCurrentAnimatorStateInfo(0).name;

    [Fact]
    public void The_open_flag_swings_the_door_open_holds_it_and_closes_it_again()
    {
        Frames(3);
        Assert.Equal("Closed", State);
        animator.SetBool("Open", true);
        // The swing needs ten frames; the extra two leave room for the changes of state around it.
        Frames(12);
        Assert.Equal("Open", State);
        Assert.True(animator.GetBool("Open"));
        Assert.Equal(90f, door.localEulerAngles.Y, 2);

        animator.SetBool("Open", false);
        Frames(13);
        Assert.Equal("Closed", State);
        Assert.Equal(0f, door.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Changing_its_mind_half_way_reverses_from_where_the_door_is()
    {
        Frames(1);
        animator.SetBool("Open", true);
        Frames(6);
        // The angle is measured, not assumed, because the next check is relative to it.
        float halfWay = door.localEulerAngles.Y;
        Assert.InRange(halfWay, 20f, 70f);
        animator.SetBool("Open", false);
        Frames(1);
        Assert.Equal("Closing", State);
        // A closing clip started from its beginning would jump towards 90 degrees; staying within
        // 20 below the last angle rules that out.
        Assert.InRange(door.localEulerAngles.Y, halfWay - 20f, halfWay);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_read_as_zero_and_are_ignored()
    {
        animator.SetBool("Locked", true);
        // Open is a bool parameter, so writing a float to it must neither set it nor start the
        // door.
        animator.SetFloat("Open", 2f);
        Assert.False(animator.GetBool("Locked"));
        Assert.False(animator.GetBool("Open"));
        Frames(5);
        Assert.Equal("Closed", State);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        var c = new AnimatorController("alarm");
        c.AddParameter("Ring", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Level", AnimatorControllerParameterType.Int);
        var idle = c.AddState("Idle");
        var ring = c.AddState("Ring");
        var loud = c.AddState("Loud");
        idle.AddTransition(ring).When(AnimatorConditionMode.If, "Ring");
        ring.AddTransition(loud).When(AnimatorConditionMode.If, "Ring").When(AnimatorConditionMode.Greater, "Level", 2);
        animator.runtimeAnimatorController = c;
        Frames(1);
        animator.SetInteger("Level", 3);
        animator.SetTrigger("Ring");
        // Level 3 already satisfies the second transition, so a trigger that survived the first
        // one would carry the machine on to Loud within these frames. Staying in Ring shows it was
        // used up.
        Frames(3);
        Assert.Equal("Ring", State);
        animator.SetTrigger("Ring");
        Frames(1);
        Assert.Equal("Loud", State);
    }
}
