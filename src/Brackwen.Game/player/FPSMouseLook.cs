namespace Brackwen.Game;

public enum RotationAxes
{
    MouseX = 0,
    MouseY = 1,
    MouseOrbit = 2,
}

/// <summary>Turns the player (yaw), tilts its camera (pitch), or flies an overview camera to a target and circles it.</summary>
public sealed class FPSMouseLook : Behaviour
{
    public RotationAxes axes = RotationAxes.MouseX;
    public Transform? target;
    public float currentSensitivityX = 1.5f, currentSensitivityY = 1.5f;
    public float sensitivityX = 1.5f, sensitivityY = 1.5f;
    public float minimumY = -25f, maximumY = 60f;
    public float minimumX = -360f, maximumX = 360f;
    public float rotationX, rotationY;
    public Quaternion originalRotation = Quaternion.Identity;
    public bool doingRecoil;
    public float recoilAmount = 0.15f;
    public float tempRecoil;
    public float distance = 5f;
    public bool reachedTarget;

    public void AssignTarget(Transform? t1) { }
    public void Recoil() { }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }
}
