namespace Brackwen.Game;

/// <summary>
/// Root script of a player object. The owner copy drives the remote copies through the state
/// stream; remote copies are moved by buffered interpolation behind the shared clock.
/// </summary>
public sealed partial class PlayerNetwork : Behaviour, INetworkStreamObserver
{
    /// <summary>One received stream update.</summary>
    public struct State
    {
        public double timestamp;
        public Vector3 pos;
        public Quaternion rot;
    }

    public const int BufferSize = 20;

    public int health = 100;
    public SoldierAnimation? soldierAnimation;
    public PlayerWeapons? playerWeapons;
    public GameObject? firstPersonView;
    public GameObject? rain;
    public GameObject? vision;
    public GameObject? Helmet;


    public Vector3 playerPos;
    public Vector3 aimPos;
    public Vector3 smoothAimPos;
    public float positionSmoother = 17.5f;
    public float d;

    public FPSController? fpsController;
    public FPSMouseLook? localMouseLook;
    public FPSMouseLook? cameraMouseLook;
    public Transform? thisT;
    public int playerID;
    public bool playerKilled;
    public bool playerDIEDIMAGE;
    public int currentWeaponIndex = -1;
    public int previousWeaponIndex = -1;
    public bool isFiringRemote;
    public int playerTeam;
    public int lastBodyPart = -1;

    public double interpolationBackTime = 0.37;
    public State[] m_BufferedState = new State[BufferSize];
    public int m_TimestampCount;

    public int movementStateLocal = -1;
    public int receivedMovementState = -1;
    public float stepLength;
    public bool Isee = true;
    public bool canbuy;

    public void survived() { }
    public void FireSingleRemote() { }
    public void DoReload() { }
    public void ApplyDamage(int[] values) { }
    public int GetDMG(int weaponIndex, int bodyPart) => 0;
    public void PlayHitSound() { }

    public void OnSerializeView(NetStream stream, NetMessageInfo info) { }
}
