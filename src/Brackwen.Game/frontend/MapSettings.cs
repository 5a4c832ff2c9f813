namespace Brackwen.Game;

/// <summary>
/// Process-wide map flags: the region change the menu reads at its start-up, and three map looks
/// the networked player reads. One live instance keeps its object across scene loads.
/// </summary>
public sealed class MapSettings : Behaviour
{
    public static MapSettings? instance;
    public static bool regionchanged;
    public static bool IsMapRain;
    public static bool IsHaveArrow;
    public static bool IsHaveHelmet;

    protected override void Awake()
    {
        if (instance)
        {
            Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void Start() => DontDestroyOnLoad(gameObject);
}
