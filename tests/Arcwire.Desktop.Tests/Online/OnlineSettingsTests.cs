/*
 * Checks how the addresses of the online services are read: which URLs ServiceUrl accepts, how it
 * displays them and forms the logs endpoint, and how OnlineSettings.Load merges the publisher's
 * file with the player's settings. The Load tests write real files to a temp folder and look at
 * the log as well as the result, since a bad entry must be reported without giving away a secret.
 */
using Arcwire.Desktop.Online;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Online;

public sealed class OnlineSettingsTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly MemoryLog log = new();

    /// <summary>
    /// Returns the path and not the content, because Load opens the publisher's file itself; the
    /// player's settings are handed to it already loaded.
    /// </summary>
    private string Publisher(string json)
    {
        var path = dir.File("publisher.json");
        File.WriteAllText(path, json);
        return path;
    }

    private PlayerSettings Player(string json)
    {
        File.WriteAllText(dir.File("settings.json"), json);
        return PlayerSettings.Load(dir.File("settings.json"), log);
    }

    [Theory]
    [InlineData("https://collector.example.com:4318", true)]
    [InlineData("http://127.0.0.1:4318", true)]
    [InlineData("http://127.7.0.1:4318", true)]
    [InlineData("http://localhost:4318/", true)]
    [InlineData("http://[::1]:4318/", true)]
    [InlineData("http://collector.example.com:4318", false)]
    [InlineData("http://192.168.1.10:4318", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("collector.example.com", false)]
    public void Only_https_or_plain_http_to_this_machine_is_used(string url, bool usable)
    {
        Assert.Equal(usable, ServiceUrl.Parse(url, out var problem) is not null);
        Assert.Equal(usable, problem.Length == 0);
    }

    /// <summary>
    /// User info and query are each replaced by ***, while host, port and path stay readable. An
    /// address with neither comes out unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://user:pw@example.com/path?token=abc", "https://***@example.com/path?***")]
    [InlineData("https://example.com:8443/a/b", "https://example.com:8443/a/b")]
    public void Addresses_are_shown_without_credentials_or_query(string url, string shown) =>
        Assert.Equal(shown, ServiceUrl.Shown(new Uri(url)));

    /// <summary>
    /// The path of the base address is kept and a slash at its end is not doubled: /otlp/ becomes
    /// /otlp/v1/logs.
    /// </summary>
    [Theory]
    [InlineData("https://c.example.com", "https://c.example.com/v1/logs")]
    [InlineData("https://c.example.com/otlp/", "https://c.example.com/otlp/v1/logs")]
    public void Records_go_to_v1_logs_under_the_collectors_base_address(string url, string endpoint) =>
        Assert.Equal(endpoint, ServiceUrl.LogsEndpoint(new Uri(url)).ToString());

    [Fact]
    public void The_players_settings_win_over_the_publishers_file_key_by_key_and_headers_come_from_the_file_only()
    {
        var publisher = Publisher("""
            { "remoteSettingsUrl": "https://config.example.com/rs.json", "analyticsUrl": "https://collector.example.com",
              "analyticsHeaders": { "Authorization": "Bearer t0ken", "Bad Name": "x" } }
            """);
        // Sets one of the two addresses, so the other must still come from the publisher. Its
        // header X must not show up in the result.
        var player = Player("""{ "analyticsUrl": "http://127.0.0.1:4318", "analyticsHeaders": { "X": "y" } }""");
        var online = OnlineSettings.Load(publisher, player, log);
        Assert.Equal("https://config.example.com/rs.json", online.RemoteSettingsUrl?.ToString());
        // Uri writes an empty path as "/", which is why the expected text ends in a slash the
        // setting lacks.
        Assert.Equal("http://127.0.0.1:4318/", online.AnalyticsUrl?.ToString());
        Assert.Equal(["Authorization"], online.AnalyticsHeaders.Keys);
        // A header name cannot contain a space, so that entry is dropped with a warning that names
        // it, and the valid one beside it is kept.
        Assert.Contains("Bad Name", Assert.Single(log.Warnings), StringComparison.Ordinal);
        Assert.All(log.Entries, e => Assert.DoesNotContain("t0ken", e.Message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three stages of failure: an address that is refused, text that does not parse, and JSON
    /// whose root is an array. The first also carries a secret in its query, which the warning must
    /// leave out.
    /// </summary>
    [Theory]
    [InlineData("""{ "analyticsUrl": "http://collector.example.com/?key=s3cret" }""", "analyticsUrl")]
    [InlineData("{ not json", "not readable JSON")]
    [InlineData("[1]", "JSON object")]
    public void A_file_or_address_that_cannot_be_used_leaves_the_service_off_with_one_warning(string json, string said)
    {
        var online = OnlineSettings.Load(Publisher(json), null, log);
        Assert.Null(online.AnalyticsUrl);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(said, warning, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_any_file_everything_stays_off_without_a_word()
    {
        // The path is named but no file was written there. Its absence is a normal state, so not
        // even an information line is expected.
        var online = OnlineSettings.Load(dir.File("publisher.json"), null, log);
        Assert.Null(online.AnalyticsUrl);
        Assert.Null(online.RemoteSettingsUrl);
        Assert.Empty(log.Entries);
    }

    public void Dispose() => dir.Dispose();
}
