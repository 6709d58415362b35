/*
 * Checks that a value put in one game session's store is read back by a second session opened on
 * the same folder.
 */
using Arcwire.Desktop.App;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Cli;

public sealed class SessionTests
{
    [Fact]
    public void Ending_a_session_saves_the_store_in_the_data_folder()
    {
        using var dir = new TempDir();
        var settings = new RunSettings { Headless = true, DataDir = dir.Path };
        // The test never calls a save itself, so this block has to end, and dispose the session,
        // before the second one opens.
        using (var first = GameSession.Open(settings))
        {
            first.World.store.SetInt("CoinNumber", 17);
            Assert.Equal(dir.File("arcwire.db"), first.Paths.StoreFile);
        }
        using var second = GameSession.Open(settings);
        Assert.Equal(17, second.World.store.GetInt("CoinNumber"));
        Assert.True(File.Exists(dir.File("arcwire.log")));
    }
}
