using System.Collections;

namespace Brackwen.Game;

public enum RotationAxes
{
    /// <summary>Turns the object about the vertical axis (the player's root).</summary>
    MouseX = 0,
    /// <summary>Tilts the object up and down (the player camera).</summary>
    MouseY = 1,
    /// <summary>Flies to a target and then circles it (the overview camera).</summary>
    MouseOrbit = 2,
}

/// <summary>
/// Turns an object by the shared look input: the player's yaw, its camera's pitch, or an overview
/// camera that travels to a chosen player and then circles it. Sensitivity follows the shared
/// setting and shrinks with the aimed field of view.
/// </summary>
public sealed class FPSMouseLook : Behaviour
{
    /// <summary>Top speed of the overview camera's travel to a new target, units per second.</summary>
    public const float TravelSpeed = 79f;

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
    /// <summary>Orbit radius: the length of the local position at creation.</summary>
    public float distance = 5f;
    public bool reachedTarget;

    protected override void Awake()
    {
        if (GetComponent<Rigidbody>() is { } body) body.freezeRotation = true;
        originalRotation = transform.localRotation;
        distance = transform.localPosition.Length();
    }

    protected override void LateUpdate()
    {
        if (GameSettings.menuOpened) return;
        if (currentSensitivityX != GameSettings.mouseSensitivity || currentSensitivityY != GameSettings.mouseSensitivity)
            currentSensitivityX = currentSensitivityY = GameSettings.mouseSensitivity;

        float fovScale = GameSettings.defaultFOV != 0f ? GameSettings.currentFOV / GameSettings.defaultFOV : 1f;
        sensitivityX = currentSensitivityX * fovScale;
        sensitivityY = currentSensitivityY * fovScale;
        var look = GameSettings.lookDirection;

        switch (axes)
        {
            case RotationAxes.MouseX:
                rotationX = ClampAngle(rotationX + look.X * sensitivityX, minimumX, maximumX);
                transform.localRotation = originalRotation * Rotation.AngleAxis(rotationX, Vector3.UnitY);
                break;
            case RotationAxes.MouseY:
                rotationY = ClampAngle(rotationY + look.Y * sensitivityY, minimumY, maximumY);
                transform.localRotation = originalRotation * Rotation.AngleAxis(-rotationY, Vector3.UnitX);
                break;
            case RotationAxes.MouseOrbit when reachedTarget && target:
                rotationX = ClampAngle(rotationX + look.X * sensitivityX, minimumX, maximumX);
                rotationY = ClampAngle(rotationY + look.Y * sensitivityY, minimumY, maximumY);
                var orbit = Rotation.Euler(rotationY, rotationX, 0f);
                transform.rotation = orbit;
                transform.position = OrbitPoint(orbit);
                break;
        }
    }

    /// <summary>Chooses an orbit target and starts the travel to it; without one the camera stays and faces its own yaw level.</summary>
    public void AssignTarget(Transform? t1)
    {
        if (t1)
        {
            rotationX = Yaw(t1!);
            target = t1;
            rotationY = 25f;
            reachedTarget = false;
            StopCoroutine(nameof(MoveToTarget));
            StartCoroutine(nameof(MoveToTarget));
        }
        else
        {
            rotationX = Yaw(transform);
            rotationY = 0f;
            target = null;
            reachedTarget = true;
        }
    }

    private IEnumerator MoveToTarget()
    {
        var orbit = Rotation.Euler(rotationY, rotationX, 0f);
        transform.rotation = orbit;
        while (true)
        {
            if (!target)
            {
                reachedTarget = true;
                yield break;
            }
            var goal = OrbitPoint(orbit);
            if (Vector3.Distance(transform.position, goal) <= 0.1f)
            {
                reachedTarget = true;
                yield break;
            }
            transform.position = Vec.MoveTowards(transform.position, goal, TravelSpeed * Time.deltaTime);
            yield return null;
        }
    }

    /// <summary>Starts a recoil kick, or restarts the kick of a recoil that runs.</summary>
    public void Recoil()
    {
        tempRecoil = 0f;
        if (!doingRecoil) StartCoroutine(RecoilRoutine());
    }

    private IEnumerator RecoilRoutine()
    {
        doingRecoil = true;
        while (tempRecoil < recoilAmount - 0.05f)
        {
            float rate = tempRecoil < recoilAmount / 1.5f ? 15f : 9f;
            tempRecoil = Mathf.Lerp(tempRecoil, recoilAmount, Time.deltaTime * rate);
            rotationY += tempRecoil;
            yield return null;
        }
        doingRecoil = false;
    }

    /// <summary>Wraps once past ±360 degrees, then clamps.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }

    private Vector3 OrbitPoint(Quaternion orbit) => target!.position + Vector3.Transform(new Vector3(0f, 0f, -distance), orbit);

    private static float Yaw(Transform t) => t.eulerAngles.Y;
}
