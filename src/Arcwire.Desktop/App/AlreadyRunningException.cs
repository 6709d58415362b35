namespace Arcwire.Desktop.App;

/// <summary>Another copy of the game holds the data folder (see <see cref="InstanceLock"/>).</summary>
public sealed class AlreadyRunningException(string dataFolder)
    : Exception($"arcwire is already running on the data folder {dataFolder}")
{
    public string DataFolder { get; } = dataFolder;
}
