using Arcwire.Engine;

namespace ZRSDK;

/// <summary>
/// The launcher of the SDK's own sample build: on its first frame the buttons of the objects
/// "AdsSample" and "IAPSample" get a click handler that loads the scene of the same name. The
/// sample scenes are not part of the game; <see cref="loadScene"/> is how a build that has them
/// loads one (nothing happens without it).
/// </summary>
public class ZRSDKScene : Behaviour
{
    public static readonly string[] SampleScenes = { "AdsSample", "IAPSample" };

    /// <summary>Loads a scene by name; set by the build that carries the samples.</summary>
    public Action<string>? loadScene;

    protected override void Start()
    {
        foreach (var sceneName in SampleScenes)
        {
            var button = GameObject.Find(sceneName)?.GetComponent<Button>();
            button?.onClick.Add(() => loadScene?.Invoke(sceneName));
        }
    }
}
