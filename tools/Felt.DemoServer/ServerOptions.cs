/*
 * Turns the command line into an immutable record that ServerHost.RunAsync reads. Parse walks the
 * arguments once from left to right, replacing the record with a changed copy at each option, and
 * gives up at the first bad argument. Options with a value go through TryValue, and ports through
 * TryPort on top of it; both share the loop's index by reference, so consuming a value also moves
 * the loop past it. Defaults live in the property initialisers and hold for whatever the arguments
 * leave out.
 */
using System.Globalization;

namespace Felt.DemoServer;

/// <summary>The options of <c>felt-server</c>, parsed from its arguments. Each option is one case of <see cref="Parse"/>.</summary>
public sealed record ServerOptions
{
    /// <summary>
    /// Repeats the port defaults as plain text, so a changed initialiser below has to be changed
    /// here as well. The indentation of the closing quotes is cut from each line; moving them
    /// shifts the printed text.
    /// </summary>
    public const string Usage = """
        usage: felt-server [--tcp PORT] [--ws PORT] [--https PORT] [--data DIR] [--hotfix-rate KB] [--fast]
                           [--client-config FILE] [--auto-approve] [--help]

          --tcp PORT         port of the game's framed TCP connections on 127.0.0.1 (default 7711)
          --ws PORT          port of the game's WebSocket (/game), its API (/api.php), the echoing
                             WebSocket peer (/ws), the HTTP endpoints and the sandbox store (default 7710)
          --https PORT       port of the hot-update host over HTTPS (default 7712)
          --data DIR         the server's folder: chips per account (accounts/chips.db), the API key,
                             its certificates and the hot updates it hosts
          --hotfix-rate KB   send hot-update archives at KB kilobytes a second (default: as fast as possible)
          --client-config FILE  write the game's services file there at start: the stand-ins' addresses
                             and keys (enciphered) for felt --services
          --auto-approve     the stand-in sign-in providers approve at once instead of showing
                             their consent page (tests)
          --fast             bots act after 0.2 s and hands follow 1 s apart (a person still has 15 s a turn)
          --help             print this and exit

        Ports are 0 to 65535; 0 picks a free one. Ends on Ctrl+C or SIGTERM.
        """;

    /// <summary>
    /// The three ports are not compared with each other. Giving two of them the same non-zero
    /// number passes Parse and shows up only when the second listener fails to bind.
    /// </summary>
    public int TcpPort { get; init; } = 7711;

    public int WsPort { get; init; } = 7710;

    public int HttpsPort { get; init; } = 7712;

    /// <summary>The server's folder (certificates, hosted hot updates).</summary>
    public string Data { get; init; } = ServerFolders.DefaultData();

    /// <summary>Kilobytes a second for hot-update archives; 0: unthrottled.</summary>
    public int HotfixRate { get; init; }

    /// <summary>
    /// Parse merely records the request and goes on, and RunAsync does not look at it, so the
    /// caller has to act on it before starting the server.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Where to write the game's services file; null for nowhere.</summary>
    public string? ClientConfig { get; init; }

    /// <summary>Whether the stand-in providers skip their consent page.</summary>
    public bool AutoApprove { get; init; }

    /// <summary>Quick bots and short pauses between hands, for window tests.</summary>
    public bool Fast { get; init; }

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> saying which argument is wrong.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Starts from the defaults, which for Data means the environment is read here even when
        // --data follows. An empty argument list returns this record as it is.
        var options = new ServerOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Matching is exact and case-sensitive. A repeated option is no error: the last one
            // wins, so "--tcp 7000 --tcp 7001" gives 7001.
            switch (args[i])
            {
                case "-h" or "--help":
                    options = options with { Help = true };
                    break;
                case "--auto-approve":
                    options = options with { AutoApprove = true };
                    break;
                case "--client-config":
                    if (!TryValue(args, ref i, out var config, out error))
                        return null;
                    // Made absolute against the current directory at once, so the path RunAsync
                    // prints for felt --services works from another directory too.
                    options = options with { ClientConfig = Path.GetFullPath(config) };
                    break;
                case "--fast":
                    options = options with { Fast = true };
                    break;
                case "--tcp":
                    if (!TryPort(args, ref i, out var tcp, out error))
                        return null;
                    options = options with { TcpPort = tcp };
                    break;
                case "--ws":
                    if (!TryPort(args, ref i, out var ws, out error))
                        return null;
                    options = options with { WsPort = ws };
                    break;
                case "--https":
                    if (!TryPort(args, ref i, out var https, out error))
                        return null;
                    options = options with { HttpsPort = https };
                    break;
                case "--data":
                    if (!TryValue(args, ref i, out var data, out error))
                        return null;
                    options = options with { Data = Path.GetFullPath(data) };
                    break;
                case "--hotfix-rate":
                    if (!TryValue(args, ref i, out var rate, out error))
                        return null;
                    // NumberStyles.None admits digits alone, so "-5", "1.5" and "1,000" are
                    // refused, as is a number above 2147483647. 0 is accepted and means
                    // unthrottled.
                    if (!int.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                    {
                        error = "--hotfix-rate takes a whole number of kilobytes a second, not \"" + rate + "\"";
                        return null;
                    }
                    options = options with { HotfixRate = kb };
                    break;
                default:
                    // Also reached by a stray value: in "--fast 7000" the option takes none, so
                    // "7000" is reported as unknown.
                    error = "unknown argument \"" + args[i] + "\"";
                    return null;
            }
        }
        return options;
    }

    /// <summary>The value after option <c>args[i]</c>; false with a message when it is missing.</summary>
    public static bool TryValue(IReadOnlyList<string> args, ref int i, out string value, out string? error)
    {
        var name = args[i];
        // Anything starting with two dashes counts as the next option, so "--data --fast" reports
        // that --data needs a value instead of using a folder named "--fast". A single dash is let
        // through as a value.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = name + " needs a value";
            return false;
        }
        // Moves the index onto the value, and the loop's own i++ then steps past it. For "--tcp
        // 7000 --fast", i goes from 0 to 1 here and to 2 in the loop, where --fast is read.
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>
    /// Leaves a message in error on failure, which Parse hands on unchanged. On false the port must
    /// not be used: for "70000" it already holds the number that was refused.
    /// </summary>
    static bool TryPort(IReadOnlyList<string> args, ref int i, out int port, out string? error)
    {
        port = 0;
        // Kept before TryValue moves i, since afterwards args[i] is the value and the message has
        // to name the option.
        var name = args[i];
        if (!TryValue(args, ref i, out var text, out error))
            return false;
        // No lower bound is needed because a minus sign already fails to parse. "65535" passes,
        // "65536" fails the comparison and "9999999999" fails as too large for an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
        {
            error = name + " takes a port from 0 to 65535, not \"" + text + "\"";
            return false;
        }
        return true;
    }
}
