using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The settings a deployment may change: the game server endpoint, the client password, the developer
/// devices that may play on a debug server, the font, the art folder and the remote catalogue address.
/// Kept in "settings.json" in the data directory; the command line overrides any of them for one run
/// (overrides are never written back). A missing or unreadable file gives the defaults.
/// </summary>
public sealed class ClientSettings
{
    public const string FileName = "settings.json";
    public const int DefaultPort = 6696;
    public const string DefaultPath = "/socket.io/";
    public const string DefaultServerUri = "http://127.0.0.1:6696/socket.io/";
    public const string DefaultClientPassword = "*918270*";

    /// <summary>The game server endpoint (Socket.IO).</summary>
    public string serverUri = DefaultServerUri;

    /// <summary>The password every client logs in with.</summary>
    public string clientPassword = DefaultClientPassword;

    /// <summary>
    /// Developer device identifiers mapped to their debug servers: a full endpoint, or just a host
    /// (then the default port and path are used).
    /// </summary>
    public Dictionary<string, string> devDevices = new(StringComparer.Ordinal);

    /// <summary>Font file for Chinese text ("path" or "path#face"); null = found by the desktop host.</summary>
    public string? fontPath;

    /// <summary>Baked art folder holding Resources/; null = the default place.</summary>
    public string? assetsDir;

    /// <summary>Remote asset catalogue address; null = "/assets/" on the game server's host and port.</summary>
    public string? remoteCatalogUrl;
    /// <summary>The window as it was left (size in pixels, top-left corner on the screen); null until a window closed.</summary>
    public WindowPlacement? window;

    private static ClientSettings? _current;

    /// <summary>The settings of this run. Set by the desktop app (or a test); defaults until then.</summary>
    public static ClientSettings Current
    {
        get => _current ??= new ClientSettings();
        set => _current = value;
    }

    public ClientSettings Clone()
    {
        var c = (ClientSettings)MemberwiseClone();
        c.devDevices = new Dictionary<string, string>(devDevices, StringComparer.Ordinal);
        return c;
    }

    /// <summary>The Socket.IO endpoint as a URI; the default endpoint when the setting does not parse.</summary>
    public Uri getServerUri() => TryParseEndpoint(serverUri, out var u) ? u : new Uri(DefaultServerUri);

    /// <summary>The debug endpoint of a developer device, or null when the device is not listed or its entry is unusable.</summary>
    public Uri? getDevDeviceUri(string deviceId)
    {
        if (string.IsNullOrEmpty(deviceId) || !devDevices.TryGetValue(deviceId, out var target)) return null;
        return TryParseEndpoint(target, out var u) ? u : null;
    }

    public bool isDevDevice(string deviceId) => getDevDeviceUri(deviceId) != null;

    /// <summary>The remote catalogue address: the setting, or "/assets/" on the endpoint's host and port.</summary>
    public Uri getRemoteCatalogUri() => getRemoteCatalogUri(getServerUri());

    /// <summary>The remote catalogue address for a login to <paramref name="endpoint"/>: the setting when it is a usable
    /// http(s) address, else "/assets/" on that endpoint's host and port.</summary>
    public Uri getRemoteCatalogUri(Uri endpoint)
    {
        if (!string.IsNullOrWhiteSpace(remoteCatalogUrl) && Uri.TryCreate(remoteCatalogUrl, UriKind.Absolute, out var u)
            && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            return u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");
        }
        return RemoteCatalogFor(endpoint);
    }

    public static Uri RemoteCatalogFor(Uri endpoint) => new UriBuilder(endpoint.Scheme, endpoint.Host, endpoint.Port, "/assets/").Uri;

    /// <summary>
    /// Reads an endpoint: "http(s)://host[:port][/path]" or a bare "host[:port]". A missing port is 6696 for a bare
    /// host, a missing path is "/socket.io/". "ws"/"wss" are taken as "http"/"https". Anything else is refused.
    /// </summary>
    public static bool TryParseEndpoint(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        bool bare = !s.Contains("://", StringComparison.Ordinal);
        if (bare) s = "http://" + s;
        if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host)) return false;
        string scheme = u.Scheme switch
        {
            "http" or "ws" => Uri.UriSchemeHttp,
            "https" or "wss" => Uri.UriSchemeHttps,
            _ => "",
        };
        if (scheme == "" || !string.IsNullOrEmpty(u.UserInfo) || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment)) return false;
        // A bare host gets the game's port only when none is written: "host:80" means port 80, which the
        // http form alone cannot tell from no port at all. A scheme without a default port can.
        bool noPortWritten = bare && u.IsDefaultPort
            && !(Uri.TryCreate("x-endpoint://" + text.Trim(), UriKind.Absolute, out var raw) && raw.Port >= 0);
        int port = noPortWritten ? DefaultPort : u.Port;
        string path = u.AbsolutePath is "" or "/" ? DefaultPath : u.AbsolutePath.EndsWith('/') ? u.AbsolutePath : u.AbsolutePath + "/";
        uri = new UriBuilder(scheme, u.Host, port, path).Uri;
        return true;
    }

    // ---------------- file ----------------

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>
    /// Loads the settings file of a data directory. Missing: the defaults, and the file is written with them so
    /// that it can be edited. Unreadable or not a settings object: the defaults, the file is left alone and the
    /// problem goes to <paramref name="warn"/>. Entries of the wrong kind keep their defaults.
    /// </summary>
    public static ClientSettings Load(string dataDir, Action<string>? warn = null)
    {
        var path = PathIn(dataDir);
        var s = new ClientSettings();
        string text;
        try
        {
            if (!File.Exists(path))
            {
                s.TrySave(dataDir, warn);
                return s;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"settings: cannot read {path}: {e.Message}");
            return s;
        }
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        }
        catch (JsonException e)
        {
            warn?.Invoke($"settings: {path} is not valid JSON ({e.Message}); using the defaults");
            return s;
        }
        if (obj == null)
        {
            warn?.Invoke($"settings: {path} does not hold an object; using the defaults");
            return s;
        }
        s.serverUri = Text(obj, "serverUri", warn) ?? s.serverUri;
        s.clientPassword = Text(obj, "clientPassword", warn) ?? s.clientPassword;
        s.fontPath = Text(obj, "fontPath", warn) ?? s.fontPath;
        s.assetsDir = Text(obj, "assetsDir", warn) ?? s.assetsDir;
        s.remoteCatalogUrl = Text(obj, "remoteCatalogUrl", warn) ?? s.remoteCatalogUrl;
        if (obj["devDevices"] is JsonObject devs)
        {
            foreach (var kv in devs)
            {
                if (kv.Value is JsonValue v && v.TryGetValue(out string? target) && !string.IsNullOrWhiteSpace(kv.Key) && target != null)
                    s.devDevices[kv.Key] = target;
                else
                    warn?.Invoke($"settings: devDevices entry '{kv.Key}' is not a text; ignored");
            }
        }
        else if (obj["devDevices"] != null)
        {
            warn?.Invoke("settings: devDevices must be an object of device id → endpoint; ignored");
        }
        if (obj["window"] is JsonObject win)
        {
            int? Int(string k) => win[k] is JsonValue v && v.TryGetValue(out int i) ? i : null;
            if (Int("width") is int w && Int("height") is int h && w is >= 180 and <= 16384 && h is >= 320 and <= 16384)
                s.window = new WindowPlacement(Int("x") ?? -1, Int("y") ?? -1, w, h);
            else
                warn?.Invoke("settings: window must hold a width (180 or more) and a height (320 or more); ignored");
        }
        else if (obj["window"] != null)
        {
            warn?.Invoke("settings: window must be an object with x, y, width and height; ignored");
        }
        if (!TryParseEndpoint(s.serverUri, out _))
        {
            warn?.Invoke($"settings: serverUri '{s.serverUri}' is not an http(s) endpoint; using {DefaultServerUri}");
            s.serverUri = DefaultServerUri;
        }
        return s;
    }

    private static string? Text(JsonObject obj, string key, Action<string>? warn)
    {
        var n = obj[key];
        if (n == null) return null;
        if (n is JsonValue v && v.TryGetValue(out string? s)) return s;
        warn?.Invoke($"settings: '{key}' must be a text; ignored");
        return null;
    }

    public string ToJson()
    {
        var obj = new JsonObject
        {
            ["serverUri"] = serverUri,
            ["clientPassword"] = clientPassword,
            ["devDevices"] = new JsonObject(devDevices.OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
        };
        if (fontPath != null) obj["fontPath"] = fontPath;
        if (assetsDir != null) obj["assetsDir"] = assetsDir;
        if (remoteCatalogUrl != null) obj["remoteCatalogUrl"] = remoteCatalogUrl;
        if (window is { } wp) obj["window"] = new JsonObject { ["x"] = wp.X, ["y"] = wp.Y, ["width"] = wp.Width, ["height"] = wp.Height };
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    /// <summary>Writes the file whole (temporary file, then replace); false (and a warning) when it cannot.</summary>
    public bool TrySave(string dataDir, Action<string>? warn = null)
    {
        try
        {
            StorageSystem.WriteAllBytesAtomic(PathIn(dataDir), System.Text.Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"settings: cannot write {PathIn(dataDir)}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Where the game window was: top-left corner on the screen (-1 = not known) and size in pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
