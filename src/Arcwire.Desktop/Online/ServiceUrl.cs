namespace Arcwire.Desktop.Online;

/// <summary>
/// The addresses the game talks to: HTTPS, or plain HTTP to this machine only (a collector or a
/// settings server tried out locally). Credentials in an address (user:password@) are sent as basic
/// authentication, never shown: <see cref="Shown"/> is the form for logs.
/// </summary>
internal static class ServiceUrl
{
    /// <summary>The address in <paramref name="text"/> when the game may use it, else null and why not.</summary>
    public static Uri? Parse(string text, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            problem = "is not an absolute web address";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (uri.IsLoopback) return uri;
            problem = "uses plain http to another machine; use https (plain http is only for this machine, such as 127.0.0.1)";
            return null;
        }
        problem = $"uses \"{uri.Scheme}\"; only https (and http to this machine) is used";
        return null;
    }

    /// <summary>The address for logs: the credentials and the query (where tokens hide) left out.</summary>
    public static string Shown(Uri uri)
    {
        var b = new UriBuilder(uri) { UserName = "", Password = "", Query = "", Fragment = "" };
        var text = b.Uri.GetLeftPart(UriPartial.Path);
        if (uri.UserInfo.Length > 0) text = text.Replace("://", "://***@", StringComparison.Ordinal);
        if (uri.Query.Length > 1) text += "?***";
        return text;
    }

    /// <summary>The address without its credentials, and the basic authentication they make (null without any).</summary>
    public static (Uri address, string? basicAuth) SplitCredentials(Uri uri)
    {
        if (uri.UserInfo.Length == 0) return (uri, null);
        var parts = uri.UserInfo.Split(':', 2);
        var pair = Uri.UnescapeDataString(parts[0]) + ":" + (parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : "");
        var auth = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(pair));
        return (new UriBuilder(uri) { UserName = "", Password = "" }.Uri, auth);
    }

    /// <summary>The logs endpoint under a collector's base address, as the protocol's endpoint setting means it.</summary>
    public static Uri LogsEndpoint(Uri collector)
    {
        var b = new UriBuilder(collector);
        b.Path = b.Path.TrimEnd('/') + "/v1/logs";
        return b.Uri;
    }
}
