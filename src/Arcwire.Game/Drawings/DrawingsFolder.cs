namespace Arcwire.Game;

/// <summary>Where the player's drawings are: a world service the program sets before the scene loads.</summary>
public sealed class DrawingsFolder
{
    public DrawingsFolder(string path) { Path = path; }

    /// <summary>The folder (it may not exist yet).</summary>
    public string Path { get; }
}
