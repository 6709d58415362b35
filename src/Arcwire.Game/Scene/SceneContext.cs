using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>What the scene builders share while they put the game scene together.</summary>
public sealed class SceneContext
{
    public SceneContext(World world) { this.world = world; }

    public readonly World world;
    public Camera camera = null!;
    /// <summary>The UI root: a 720 × 1280 rectangle over the camera's view.</summary>
    public RectTransform canvas = null!;
    /// <summary>The object carrying the managers (flow, fire loop, sound, analytics, ad policy).</summary>
    public GameObject managers = null!;
    public UI_Manager ui = null!;
    public GameManager game = null!;
    public AudioManager audio = null!;
    public LogEvent logEvent = null!;
    public GPAdsManager ads = null!;
    /// <summary>The fire button and the energy bar (built under the canvas; screens may move them into a screen).</summary>
    public Button fireButton = null!;
    public NengLiangCao energyBar = null!;
    /// <summary>The fire point: where every level object is placed, origin of the obstacle ray.</summary>
    public Transform firePos = null!;
    public GameMaterials materials = null!;
    public Arcwire.Game.Scene.RingMaterials? ringMaterials;
}
