namespace Brackwen.Game;

/// <summary>
/// The process-wide region and map-look flags. The first instance survives scene loads; one created
/// later (by the next scene) removes itself. The flags are statics, so they keep their values either way.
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
        if (instance != null && instance != this)
        {
            // Removed at the end of the frame; it does nothing before that.
            enabled = false;
            Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (instance == this) DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
