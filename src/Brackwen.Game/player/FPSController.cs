namespace Brackwen.Game;

/// <summary>First-person movement of the local player on a character capsule.</summary>
public sealed class FPSController : Behaviour
{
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
    public float fallSlowDown = 1f;
    public Vector3 firstPersonViewRotation;
    public PlayerNetwork? pn;

    public void AssignLadder(Transform ladder) { }
    public void RemoveLadder(Transform ladder) { }
}
