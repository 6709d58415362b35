using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Arcwire.Desktop.Cli;
using Arcwire.Desktop.Collect;

namespace Arcwire.Desktop.Commands;

/// <summary>
/// <c>arcwire collect --listen 127.0.0.1:4318 --out FILE</c>: a receiving end for the game's
/// analytics on one machine, to try the whole path without a collector installed. Accepts
/// OpenTelemetry log export requests at <c>/v1/logs</c> (JSON and protobuf) and appends one JSON
/// line per record to FILE, dropping repeated event ids. Listens on a loopback address unless
/// <c>--allow-remote</c> says otherwise; port 0 takes a free port (the first line says which).
/// Runs until interrupted (Ctrl+C or a termination signal), then exits 0.
/// </summary>
public sealed class CollectCommand : ICliCommand
{
    public const int DefaultPort = 4318;

    public Command Create()
    {
        var listen = new Option<string>("--listen")
        {
            Description = $"The address and port to listen on (default 127.0.0.1:{DefaultPort}; port 0 takes a free one).",
            HelpName = "ADDRESS:PORT",
            DefaultValueFactory = _ => $"127.0.0.1:{DefaultPort}",
        };
        var output = new Option<string>("--out") { Description = "The file the records are appended to, one JSON line each.", HelpName = "FILE", Required = true };
        var allowRemote = new Option<bool>("--allow-remote") { Description = "Allow an address other machines can reach (anyone there can then send records)." };
        var command = new Command("collect", "Receive the game's analytics (OpenTelemetry logs over HTTP) and append them to a file.") { listen, output, allowRemote };
        listen.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && ParseEndPoint(r.Tokens[0].Value) is null)
                r.AddError($"--listen takes ADDRESS:PORT, such as 127.0.0.1:{DefaultPort} or [::1]:{DefaultPort}, not \"{r.Tokens[0].Value}\"");
        });
        command.Validators.Add(r =>
        {
            if (ParseEndPoint(r.GetValue(listen) ?? "") is IPEndPoint ep && !IPAddress.IsLoopback(ep.Address) && !r.GetValue(allowRemote))
                r.AddError($"--listen {ep} can be reached from other machines; add --allow-remote if that is meant, or listen on 127.0.0.1");
            if (r.GetValue(output) is string o && o.Trim().Length == 0)
                r.AddError("--out needs a file name");
        });
        command.SetAction(parse =>
        {
            var console = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var endPoint = ParseEndPoint(parse.GetValue(listen)!)!;
            var file = Path.GetFullPath(parse.GetValue(output)!);
            Collector collector;
            try { collector = Collector.Start(endPoint, file, console); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: cannot write {file}: {e.Message}");
                return ExitCodes.Failed;
            }
            catch (Exception e) when (e is HttpListenerException or System.Net.Sockets.SocketException)
            {
                error.WriteLine($"error: cannot listen on {endPoint}: {e.Message}");
                return ExitCodes.Failed;
            }
            using (collector)
            {
                using var stop = new CancellationTokenSource();
                void Stop(PosixSignalContext c)
                {
                    c.Cancel = true;
                    stop.Cancel();
                }
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
                var address = collector.EndPoint.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
                    ? $"[{collector.EndPoint.Address}]"
                    : collector.EndPoint.Address.ToString();
                console.WriteLine($"collect: listening on http://{address}:{collector.EndPoint.Port}/v1/logs, appending to {file}");
                console.Flush();
                collector.RunAsync(stop.Token).GetAwaiter().GetResult();
                console.WriteLine($"collect: stopped; {collector.Written} record(s) written");
            }
            return ExitCodes.Ok;
        });
        return command;
    }

    /// <summary>"127.0.0.1:4318", "[::1]:4318" or "localhost:4318" as an address and port; null when it is none.</summary>
    internal static IPEndPoint? ParseEndPoint(string text)
    {
        text = text.Trim();
        if (text.StartsWith("localhost:", StringComparison.OrdinalIgnoreCase))
            text = "127.0.0.1" + text["localhost".Length..];
        // An address alone is not enough: the port must be named (0 for any free one).
        // An IPv6 address goes in brackets, so its port cannot be mistaken for a part of it.
        if (!text.Contains(':') || text.EndsWith(']') || (!text.StartsWith('[') && text.Count(c => c == ':') > 1)) return null;
        return IPEndPoint.TryParse(text, out var ep) ? ep : null;
    }
}
