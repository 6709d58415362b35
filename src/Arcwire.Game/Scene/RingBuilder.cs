using Arcwire.Engine;

namespace Arcwire.Game.Scene;

/// <summary>The three obstacle rings of the level template.</summary>
public static class RingBuilder
{
    /// <summary>Adds ring 1, 2 and 3 (in that child order) under the level template's root.</summary>
    public static void AddRings(GameObject levelRoot, SceneContext ctx)
    {
    }
}
