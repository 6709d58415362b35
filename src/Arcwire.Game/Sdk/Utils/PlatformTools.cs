namespace ZRSDK;

/// <summary>Loads files shipped with the application. On this platform there is nothing to load.</summary>
public static class PlatformTools
{
    /// <summary>The file's bytes; always absent here.</summary>
    public static byte[]? LoadStreamingAssetFile(string fileName) => null;
}
