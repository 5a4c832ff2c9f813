namespace Brackwen.Game;

/// <summary>Animates a player's third-person body from its movement state, speed and held weapon.</summary>
public sealed class SoldierAnimation : Behaviour
{
    public PlayerWeapons? playerWeapons;
    public PlayerNetwork? playerNetwork;
    public int movementState;
    public bool isMoving;
    public bool Getmovement;
    public bool isKilled;
    public bool doneSetup;

    public void Setup() { }
    public void PlayFireAnimation() { }
    public void PlayReloadAnimation(float duration) { }
    public void PlayKillAnimation() { }
    public void DoHitMovement() { }
}
