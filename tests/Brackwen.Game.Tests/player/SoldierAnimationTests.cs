/*
 * Checks which clips and which weapon animation set a soldier's body uses in the air, on death and
 * after a weapon change. Body builds the player, gives it clips that differ by name and runs three
 * frames. Each test then changes the state and checks the result by clip name or by reference.
 */
using Xunit;

namespace Brackwen.Game.Tests.player;

public sealed class SoldierAnimationTests : PlayerWorld
{
    private static AnimationClip Clip(string name) => new(name);

    private (PlayerNetwork pn, SoldierAnimation body, Animation anim) Body(bool onFloor, params WeaponSet[] sets)
    {
        if (onFloor) Floor();
        // Without a floor the root starts 30 units up with nothing beneath it, so it is still
        // falling after the three frames.
        var pn = Player(new Vector3(0, onFloor ? 0.05f : 30f, 0), "Player", sets);
        var body = pn.soldierAnimation!;
        var anim = body.gameObject.AddComponent<Animation>();
        body.standingSet = new AnimationSet { idle = Clip("stand"), walk_front = Clip("walk") };
        body.crouchSet = new AnimationSet { idle = Clip("crouch"), walk_front = Clip("crouchwalk") };
        body.jumpPose = Clip("jump");
        body.normalSet = new WeaponAnimationSet { idle = Clip("rifle"), fire = Clip("riflefire") };
        body.knifeSet = new WeaponAnimationSet { idle = Clip("knife"), fire = Clip("knifefire") };
        body.killedFalls = [Clip("fall0"), Clip("fall1")];
        Frames(3);
        return (pn, body, anim);
    }

    [Fact]
    public void A_body_in_the_air_shows_the_jump_pose_whatever_its_pace()
    {
        var (_, body, anim) = Body(onFloor: false);
        // Both values describe a walking body, so the jump pose has to win over the walk clip.
        body.isMoving = true;
        body.forwardSpeed = 2f;
        Frames(1);
        Assert.Equal(FPSController.InAir, body.movementState);
        Assert.Equal("jump", body.currentAnimationToPlay?.name);
        Assert.True(anim.IsPlaying("jump"));
    }

    [Fact]
    public void With_two_death_clips_only_the_first_is_ever_played()
    {
        var (_, body, anim) = Body(onFloor: true);
        // An even random pick between two clips would miss fall1 twenty times running only about
        // once in a million.
        for (int i = 0; i < 20; i++)
        {
            body.PlayKillAnimation();
            Assert.True(anim.IsPlaying("fall0"));
            Assert.False(anim.IsPlaying("fall1"));
        }
        Assert.True(body.isKilled);
    }

    [Fact]
    public void Switching_from_a_rifle_to_a_knife_changes_the_upper_body_set()
    {
        var rifle = Set(FireType.MachineGun);
        var knife = Set(FireType.Knife);
        var (pn, body, _) = Body(onFloor: true, rifle, knife);
        Assert.Same(body.normalSet, body.currentWeaponAnimationSet);

        // Index 1 is the knife, second in the primary list. The call then selects slot 1 again, so
        // that the new index takes effect.
        pn.playerWeapons!.selectedPrimary = 1;
        pn.playerWeapons.GetWeaponToSelect(1);
        Frames(2);
        Assert.Same(knife.thirdPersonWeapon, pn.playerWeapons.currentSelectedWeapon);
        Assert.Same(body.knifeSet, body.currentWeaponAnimationSet);
    }
}
