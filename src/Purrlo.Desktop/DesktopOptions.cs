/*
 * Turns the command line into an object that Main reads at start-up. Parse walks the arguments
 * once, checks endpoints, sizes and counts as it meets them, and throws ArgumentException, whose
 * message Main prints before it exits with code 2. A nullable property left null means the option
 * was not given, so Main can fall back to the settings file or a default. When an option is
 * repeated, the later value replaces the earlier one.
 */
using System.Globalization;

namespace Purrlo.Desktop;

/// <summary>The command line of the executable.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null makes Main use StorageSystem.DefaultDataDirectory(); a relative path is resolved
    /// against the current directory.
    /// </summary>
    public string? DataDir { get; set; }
    public string? DeviceId { get; set; }
    /// <summary>
    /// Pixels, already range-checked by ParseSize. Main hands it to the host beside the remembered
    /// size from the settings, so null here does not discard that one.
    /// </summary>
    public (int Width, int Height)? Window { get; set; }
    /// <summary>
    /// Main tries this first, then assetsDir of the settings, then DefaultAssetsDir(). The embedded
    /// server is given its Remote subfolder.
    /// </summary>
    public string? AssetsDir { get; set; }
    public string? FontPath { get; set; }
    /// <summary>Another game server to play on (its Socket.IO endpoint); null = start the local server embedded.</summary>
    public string? Server { get; set; }
    /// <summary>
    /// Merged into the settings before the embedded server starts with them, so client and server
    /// agree on the password.
    /// </summary>
    public string? ClientPassword { get; set; }
    /// <summary>
    /// An absolute http or https address. While it is null, Main clears the address from the
    /// settings once the embedded server runs, so a saved catalogue does not apply to that run.
    /// </summary>
    public string? RemoteCatalog { get; set; }
    /// <summary>Developer devices added for this run: device id → debug endpoint.</summary>
    public Dictionary<string, string> DevDevices { get; } = new(StringComparer.Ordinal);
    /// <summary>The embedded server asks for the real-name check.</summary>
    public bool ServerRealName { get; set; }
    /// <summary>The embedded server's game clock runs this many times faster (1 = real time).</summary>
    public double ServerTimeScale { get; set; } = 1;
    /// <summary>Where the embedded server keeps its players (default: server/ in the data folder).</summary>
    public string? ServerDataDir { get; set; }
    /// <summary>Developer view: a state of the login scene to show at start.</summary>
    public string? LoginState { get; set; }
    /// <summary>Saves the game's own capture of frame <see cref="ScreenshotFrame"/> as a PNG (smoke tests).</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// At least 1 when it comes from the command line, since ParseCount rejects 0.
    /// </summary>
    public int ScreenshotFrame { get; set; } = 30;
    /// <summary>Closes the game after this many frames (0 = never).</summary>
    public int ExitAfterFrames { get; set; }
    /// <summary>
    /// Main looks at this before it creates the data folder or starts a server, so asking for help
    /// leaves nothing behind.
    /// </summary>
    public bool Help { get; set; }
    /// <summary>Developer view: open this scene (and place <see cref="ShowTemplate"/> on it).</summary>
    public string? Scene { get; set; }
    /// <summary>
    /// May be given without Scene: either of the two makes Main call DevShow.Start instead of
    /// loading the login scene, unless the embedded server failed.
    /// </summary>
    public string? ShowTemplate { get; set; }

    /// <summary>
    /// Written by hand, separately from the switch in Parse, so an option or default changed there
    /// needs its line changed here too.
    /// </summary>
    public const string Usage = """
        usage: purrlo [options]
          --data-dir DIR         where settings, saves, photos and logs live
                                 (default: $XDG_DATA_HOME/purrlo, i.e. ~/.local/share/purrlo)
          --device-id ID         play as this device instead of the one stored in the data folder
          --window WxH           window size in pixels (default: 90% of the monitor's height, portrait)
          --assets DIR           baked art folder holding Resources/ (default: artifacts/art of the repository)
          --font PATH[#FACE]     font file for Chinese text (default: found through fontconfig)
          --server URI           play on this game server (e.g. http://127.0.0.1:6696/socket.io/) instead of
                                 starting the local server embedded on 127.0.0.1
          --client-password P    the password the client logs in with (default *918270*)
          --dev-device ID=URI    treat device ID as a developer device whose debug server is URI
          --remote-catalog URL   remote asset catalogue (default: /assets/ on the game server)
          --server-data-dir DIR  where the embedded server keeps its players (default: DATA-DIR/server)
          --server-real-name     the embedded server asks for the real-name check
          --server-time-scale N  the embedded server's game clock runs N times faster (60 = a game hour a minute)
          --login-state NAME     developer view: open the login scene in a state (phone, realname, realform,
                                 warning, agreement, privacy, or login: the login button pressed)
          --screenshot PATH      save the frame drawn at --screenshot-frame as a PNG
          --screenshot-frame N   which frame to save (default 30)
          --exit-after-frames N  close the game after N frames
          --scene NAME           developer view: open this scene directly (e.g. ShopScene or eShop)
          --show-template PATH   developer view: place this template on it (e.g. Prefabs/MsgBox1)
          --help                 this text

        settings.json in the data folder holds serverUri, clientPassword, devDevices, fontPath, assetsDir and
        remoteCatalogUrl; the options above override it for one run.

        mouse: the left button is the finger; hold the right button, or Ctrl with the left button, for a
        second finger mirrored about where the press began (pinch and squeeze). F11: full screen.
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }
            // Prefers the inline part; otherwise it advances the loop's own i, which it captures,
            // so the loop does not read the value again as an option. With --scene as the last
            // argument it throws "--scene needs a value".
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after this, so an unknown option later on the line still ends in
                // an error instead of the help text.
                case "--help": case "-h": o.Help = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--device-id":
                    o.DeviceId = Value();
                    if (string.IsNullOrWhiteSpace(o.DeviceId)) throw new ArgumentException("--device-id must not be empty");
                    break;
                case "--window": o.Window = ParseSize(Value()); break;
                case "--assets": o.AssetsDir = Value(); break;
                case "--font": o.FontPath = Value(); break;
                case "--server":
                    o.Server = Value();
                    // Checked here so that a mistyped endpoint stops the program before a window
                    // or server exists.
                    if (!Purrlo.Game.ClientSettings.TryParseEndpoint(o.Server, out _))
                        throw new ArgumentException($"--server wants an http(s) endpoint such as http://127.0.0.1:6696/socket.io/ (got '{o.Server}')");
                    break;
                case "--client-password": o.ClientPassword = Value(); break;
                case "--remote-catalog":
                    o.RemoteCatalog = Value();
                    // The scheme test is needed on top of TryCreate: on Unix a plain path such as
                    // /assets/ parses as an absolute file URI.
                    if (!Uri.TryCreate(o.RemoteCatalog, UriKind.Absolute, out var rc) || (rc.Scheme != Uri.UriSchemeHttp && rc.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"--remote-catalog wants an http(s) address (got '{o.RemoteCatalog}')");
                    break;
                case "--dev-device":
                {
                    var v = Value();
                    int at = v.IndexOf('=');
                    // at is -1 without '=' and 0 with an empty ID; both are refused before the
                    // slice is taken. The ID ends at the first '=', so the URI may itself contain
                    // more of them.
                    if (at <= 0 || !Purrlo.Game.ClientSettings.TryParseEndpoint(v[(at + 1)..], out _))
                        throw new ArgumentException($"--dev-device wants ID=URI (got '{v}')");
                    // The indexer replaces, so an ID given twice keeps the later URI instead of
                    // throwing.
                    o.DevDevices[v[..at]] = v[(at + 1)..];
                    break;
                }
                case "--server-data-dir": o.ServerDataDir = Value(); break;
                case "--server-real-name": o.ServerRealName = true; break;
                case "--server-time-scale":
                {
                    var v = Value();
                    // The invariant culture makes 1.5 parse alike under every system language.
                    // Writing !(scale >= 1) instead of scale < 1 also rejects NaN, for which both
                    // comparisons are false; the upper bound rejects infinity.
                    if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var scale)
                        || !(scale >= 1) || scale > 100_000)
                        throw new ArgumentException($"--server-time-scale wants a number from 1 to 100000 (got '{v}')");
                    o.ServerTimeScale = scale;
                    break;
                }
                case "--login-state": o.LoginState = Value(); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--screenshot-frame": o.ScreenshotFrame = ParseCount(a, Value(), 1); break;
                // The minimum of 1 means that 0, the "never" value, is reached by leaving the
                // option out.
                case "--exit-after-frames": o.ExitAfterFrames = ParseCount(a, Value(), 1); break;
                case "--scene": o.Scene = Value(); break;
                case "--show-template": o.ShowTemplate = Value(); break;
                // args[i] shows the argument as typed, whereas a has lost anything from '=' on.
                default: throw new ArgumentException($"unknown option '{args[i]}' (see --help)");
            }
        }
        return o;
    }

    /// <summary>
    /// Lower-casing first lets 540X960 pass as well as 540x960. The range is 90 to 16384 wide and
    /// 160 to 16384 high, ends included, so 80x960 is refused.
    /// </summary>
    static (int, int) ParseSize(string s)
    {
        var parts = s.ToLowerInvariant().Split('x');
        // Exactly two parts are required, so 1x2x3 fails. NumberStyles.None allows digits alone: a
        // sign or a space, as in "540 x 960", is an error.
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 90 && h >= 160 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new ArgumentException($"--window wants WIDTHxHEIGHT in pixels, such as 540x960 (got '{s}')");
    }

    /// <summary>
    /// Returns s as a number of at least min. Text, signs, fractions and values too large for an
    /// int fail in TryParse and end in the same message, which carries the option's name.
    /// </summary>
    static int ParseCount(string name, string s, int min)
    {
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
        throw new ArgumentException($"{name} wants a whole number of at least {min} (got '{s}')");
    }
}
