/*
 * Turns a list of arguments into one immutable set of options, or into null and a message about
 * what is wrong. Parse walks the list once; an option with a value fetches it through TryValue,
 * which moves the loop's index onto that value. A value is checked at its own option, while rules
 * between options wait until the list is used up, so they hold in whatever order the options came.
 * The result also depends on the disk and the current folder, since some paths are tested and made
 * absolute during parsing. Parse fills in none of the defaults the usage text names: an option not
 * given stays null or false.
 */
using System.Globalization;

namespace Felt.Desktop;

/// <summary>The options of <c>felt</c>, parsed from its arguments.</summary>
internal sealed record CommandLine
{
    /// <summary>
    /// A raw string: the indentation of its closing quotes is cut from each line, so a line
    /// indented less than they are does not compile. The text is kept by hand beside the switch in
    /// Parse, so an option added to one needs adding to the other.
    /// </summary>
    public const string Usage = """
        usage: felt run CONTENT_DIR [options]   (the same as felt --content CONTENT_DIR [options])
               felt [--headless] [--frames N] [--screenshot FILE] [--data-dir D] [--package-dir P] [--debug] [--scene NAME] [--store URL]
                   [--trust-ca FILE] [--update-url URL] [--debugger HOST:PORT] [--services FILE]
               felt new NAME                           (writes a first game into the folder NAME)
               felt publish CONTENT_DIR --out DIR      (what players download; felt publish --help for more)
               felt script FILE.lua [--data-dir D] [--frames N] [args...]   (felt script --help for more)
               felt --version | --help

          --content DIR      run the game in the content folder DIR: pack it into its own development
                             folder (with its data folder) and boot it; a changed archive is unpacked again
          --watch            with --content: bring every saved change of the folder into the running game
          --headless         run without a window
          --frames N         stop after N frames (exit code 0)
          --screenshot FILE  write the last frame to FILE as PNG (with --frames)
          --data-dir D       use D as the persistent data folder
          --package-dir P    use P as the package data folder
          --debug            debug build switch: every log level, the debug overlay
          --scene NAME       start a named built-in scene instead of the game: testcard, gallery, xobject,
                             props (the props thrown between two seats), animations (skeletons, particles),
                             effects (flow light, flow texture, clipped particles, grid mask)
          --store URL        the sandbox store purchases go to (default: FELT_STORE_URL, else http://127.0.0.1:7710/store/)
          --trust-ca FILE    also trust HTTPS servers whose chain ends in a CA of this PEM file
                             (default: FELT_TRUST_CA)
          --update-url URL   where the game asks for hot updates (default: FELT_UPDATE_URL)
          --debugger HOST:PORT  run the scripts under the remote Lua debugger listening there
                             (ZeroBrane Studio, MobDebug adapters; default: the stored setting felt.debugger)
          --services FILE    the remote services' addresses and enciphered keys (JSON, as felt-server
                             --client-config writes it; default: FELT_SERVICES; none: no remote services)
          --version          print the app and resource versions and exit
          --help             print this and exit
        """;

    /// <summary>What <c>felt --version</c> prints.</summary>
    public static string VersionText => "felt " + Framework.AppConfig.VersionName + " (resource version " + Framework.AppConfig.VersionCode + ")";

    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit was given; a number set by Parse is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public string? PackageDir { get; init; }
    public bool Debug { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// When set by Parse, its address ends in "/", which TryStoreUrl sees to.
    /// </summary>
    public Uri? Store { get; init; }
    public bool Help { get; init; }
    public string? TrustCa { get; init; }
    public string? UpdateUrl { get; init; }
    public string? Debugger { get; init; }
    public bool Version { get; init; }
    /// <summary>
    /// Set by Parse as an absolute path to a folder that existed at that moment, so a later change
    /// of the current folder does not affect it.
    /// </summary>
    public string? Content { get; init; }
    public bool Watch { get; init; }
    public string? Services { get; init; }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says which argument is wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = new CommandLine();
        // Stays null on the way to a returned result: each branch that sets a message returns null
        // at once, so callers may test either one.
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The match is exact and case-sensitive, so "--Debug" is unknown. Each match replaces
            // the record with a changed copy, so when an option is repeated the last value wins.
            switch (arg)
            {
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--watch":
                    result = result with { Watch = true };
                    break;
                case "--debug":
                    result = result with { Debug = true };
                    break;
                // Help and version only set a flag and parsing goes on, so "--help --bogus" still
                // fails on the second argument.
                case "-h" or "--help":
                    result = result with { Help = true };
                    break;
                case "--version":
                    result = result with { Version = true };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, arg, out var frames, out error))
                        return null;
                    // NumberStyles.None allows digits only: no sign, spaces or separators. "-5"
                    // gets through TryValue, having a single dash, and is refused here, as are "0"
                    // and "3000000000", which is too large for an int.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = "--frames takes a whole number of at least 1, not \"" + frames + "\"";
                        return null;
                    }
                    result = result with { Frames = n };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, arg, out var shot, out error))
                        return null;
                    // Kept as typed, unlike the content path: a relative name is not resolved
                    // here, and nothing checks that the file can be written.
                    result = result with { Screenshot = shot };
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, arg, out var data, out error))
                        return null;
                    result = result with { DataDir = data };
                    break;
                case "--package-dir":
                    if (!TryValue(args, ref i, arg, out var package, out error))
                        return null;
                    result = result with { PackageDir = package };
                    break;
                case "--content":
                    if (!TryValue(args, ref i, arg, out var content, out error))
                        return null;
                    // Also false for a path that names a file, so an archive given in place of its
                    // folder ends here.
                    if (!Directory.Exists(content))
                    {
                        error = "--content: there is no folder \"" + content + "\"";
                        return null;
                    }
                    result = result with { Content = Path.GetFullPath(content) };
                    break;
                case "--scene":
                    if (!TryValue(args, ref i, arg, out var scene, out error))
                        return null;
                    result = result with { Scene = scene };
                    break;
                case "--trust-ca":
                    if (!TryValue(args, ref i, arg, out var ca, out error))
                        return null;
                    if (!File.Exists(ca))
                    {
                        error = "--trust-ca: there is no file \"" + ca + "\"";
                        return null;
                    }
                    result = result with { TrustCa = Path.GetFullPath(ca) };
                    break;
                case "--debugger":
                    if (!TryValue(args, ref i, arg, out var debugger, out error))
                        return null;
                    // Only the form is tested; the parsed parts are dropped and the text itself is
                    // stored, so whoever uses it has to parse it again.
                    if (!RemoteDebugger.TryParse(debugger, out _, out _))
                    {
                        error = "--debugger takes HOST:PORT, not \"" + debugger + "\"";
                        return null;
                    }
                    result = result with { Debugger = debugger };
                    break;
                case "--update-url":
                    if (!TryValue(args, ref i, arg, out var update, out error))
                        return null;
                    if (!Uri.TryCreate(update, UriKind.Absolute, out var updateUri) || updateUri.Scheme != Uri.UriSchemeHttps)
                    {
                        error = "--update-url takes an https:// address, not \"" + update + "\"";
                        return null;
                    }
                    result = result with { UpdateUrl = update };
                    break;
                case "--services":
                    if (!TryValue(args, ref i, arg, out var services, out error))
                        return null;
                    if (!File.Exists(services))
                    {
                        error = "--services: there is no file \"" + services + "\"";
                        return null;
                    }
                    result = result with { Services = Path.GetFullPath(services) };
                    break;
                case "--store":
                    if (!TryValue(args, ref i, arg, out var store, out error))
                        return null;
                    if (!TryStoreUrl(store, out var storeUrl))
                    {
                        error = "--store takes an http or https address, not \"" + store + "\"";
                        return null;
                    }
                    result = result with { Store = storeUrl };
                    break;
                default:
                    // Bare words land here as well: a folder name without "--content" before it is
                    // reported as unknown.
                    error = "unknown argument \"" + arg + "\"";
                    return null;
            }
        }
        // From here on the finished set is checked, and the first broken rule is the one reported:
        // "--screenshot a.png --headless" complains about the missing --frames before it gets to
        // the window.
        if (result.Screenshot is not null && result.Frames is null)
        {
            error = "--screenshot needs --frames N (the screenshot is of the last frame)";
            return null;
        }
        if (result.Screenshot is not null && result.Headless)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return null;
        }
        if (result.Content is not null && (result.PackageDir is not null || result.Scene is not null))
        {
            error = "--content packs its own package and boots the game; it cannot be used with --package-dir or --scene";
            return null;
        }
        if (result.Watch && result.Content is null)
        {
            error = "--watch reloads a content folder: use it with felt run CONTENT_DIR (or --content DIR)";
            return null;
        }
        return result;
    }

    /// <summary>An absolute http(s) address, ending in "/" so that the store's paths go below it.</summary>
    public static bool TryStoreUrl(string? text, out Uri? url)
    {
        // Set first so that a failed parse leaves null; a null text fails in TryCreate and ends
        // the same way.
        url = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https"))
            return false;
        url = parsed.AbsoluteUri.EndsWith('/') ? parsed : new Uri(parsed.AbsoluteUri + "/");
        return true;
    }

    /// <summary>
    /// Takes the argument after position i as the value of the option name. On failure i is
    /// unchanged and value is an empty string, which callers must not use.
    /// </summary>
    static bool TryValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string? error)
    {
        // A next argument starting with "--" counts as the next option, so "--scene --debug"
        // reports a missing value instead of swallowing the switch. A single dash is let through,
        // so "--scene -h" gives the scene "-h".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = name + " needs a value";
            return false;
        }
        // Leaves i on the value, and the loop's own i++ then steps past it: in "--frames 10
        // --debug", i goes from 0 to 1 here and to 2 in the loop.
        value = args[++i];
        error = null;
        return true;
    }
}
