/*
 * Checks how ClientSettings reads, repairs and writes the client's settings file, and how it turns
 * short endpoint texts into full addresses. Most tests write a JSON text to the path given by
 * PathIn, call Load with a list that collects warnings, and compare both the values and the
 * warnings. The common rule is that Load returns usable settings whatever the file holds, with
 * defaults in place of what it cannot use.
 */
using Purrlo.Game;

namespace Purrlo.EndToEnd.Tests;

/// <summary>The client settings file: defaults, endpoints, the developer mapping, and damaged files.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own empty directory, and Dispose removes it afterwards.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "purrlo-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A bare host gets http, port 6696 and the path /socket.io/. Once a scheme is written, a
    /// missing port means that scheme's own, so the https row gains no 6696. AbsoluteUri leaves out
    /// port 80 for http, which is why the :80 rows show none. A path of one's own is kept and
    /// closed with a slash, and ws turns into http. Other schemes, user data, a query or a missing
    /// host are refused.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:6696/socket.io/", "http://127.0.0.1:6696/socket.io/")]
    [InlineData("127.0.0.20", "http://127.0.0.20:6696/socket.io/")]
    [InlineData("debug.local:7000", "http://debug.local:7000/socket.io/")]
    [InlineData("debug.local:80", "http://debug.local/socket.io/")]       // a port written out is kept, even the web's own
    [InlineData("debug.local:80/io", "http://debug.local/io/")]
    [InlineData("[::1]:7000", "http://[::1]:7000/socket.io/")]
    [InlineData("[::1]", "http://[::1]:6696/socket.io/")]
    [InlineData("http://game.example:80", "http://game.example/socket.io/")]
    [InlineData("https://game.example/", "https://game.example/socket.io/")]
    [InlineData("ws://127.0.0.1:5000/io", "http://127.0.0.1:5000/io/")]
    [InlineData("  http://127.0.0.1:1234/socket.io  ", "http://127.0.0.1:1234/socket.io/")]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("http://user:pw@127.0.0.1/", null)]
    [InlineData("http://127.0.0.1/?x=1", null)]
    [InlineData("", null)]
    [InlineData("http://", null)]
    public void Endpoints_are_read_with_the_default_port_and_path(string text, string? expected)
    {
        bool ok = ClientSettings.TryParseEndpoint(text, out var uri);
        Assert.Equal(expected != null, ok);
        if (expected != null) Assert.Equal(expected, uri.AbsoluteUri);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_is_written_for_editing()
    {
        var warnings = new List<string>();
        var s = ClientSettings.Load(dir, warnings.Add);

        Assert.Equal(ClientSettings.DefaultServerUri, s.serverUri);
        Assert.Equal("*918270*", s.clientPassword);
        Assert.Empty(s.devDevices);
        Assert.Empty(warnings);
        Assert.True(File.Exists(ClientSettings.PathIn(dir)));
        // The second load reads the file that the first one wrote, so comparing the JSON shows
        // that the defaults survive being written and read back.
        var again = ClientSettings.Load(dir);
        Assert.Equal(s.ToJson(), again.ToJson());
        Assert.Equal("http://127.0.0.1:6696/assets/", s.getRemoteCatalogUri().AbsoluteUri);
    }

    [Fact]
    public void A_settings_file_sets_every_entry()
    {
        // The text has a comment and a comma after the last entry, both outside strict JSON; the
        // empty warning list below shows that they are accepted.
        File.WriteAllText(ClientSettings.PathIn(dir), """
            {
              // comments are allowed
              "serverUri": "127.0.0.5:7001",
              "clientPassword": "p@ss",
              "devDevices": { "dev-1": "127.0.0.1", "dev-2": "http://127.0.0.9:9000/socket.io/" },
              "fontPath": "/fonts/x.ttc#1",
              "assetsDir": "/art",
              "remoteCatalogUrl": "http://cdn.local/cat",
            }
            """);
        var warnings = new List<string>();
        var s = ClientSettings.Load(dir, warnings.Add);

        Assert.Empty(warnings);
        Assert.Equal("http://127.0.0.5:7001/socket.io/", s.getServerUri().AbsoluteUri);
        Assert.Equal("p@ss", s.clientPassword);
        Assert.Equal("http://127.0.0.1:6696/socket.io/", s.getDevDeviceUri("dev-1")!.AbsoluteUri);
        Assert.Equal("http://127.0.0.9:9000/socket.io/", s.getDevDeviceUri("dev-2")!.AbsoluteUri);
        Assert.Null(s.getDevDeviceUri("dev-3"));
        Assert.False(s.isDevDevice(""));
        Assert.Equal("/fonts/x.ttc#1", s.fontPath);
        Assert.Equal("/art", s.assetsDir);
        Assert.Equal("http://cdn.local/cat/", s.getRemoteCatalogUri().AbsoluteUri);
    }

    /// <summary>
    /// The first row is broken syntax, the other two are valid JSON whose root is not an object.
    /// Unlike a missing file, a damaged one is not overwritten, so the user's text stays there to
    /// be repaired.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"text\"")]
    public void A_damaged_file_gives_the_defaults_and_is_left_alone(string content)
    {
        File.WriteAllText(ClientSettings.PathIn(dir), content);
        var warnings = new List<string>();
        var s = ClientSettings.Load(dir, warnings.Add);

        Assert.Equal(ClientSettings.DefaultServerUri, s.serverUri);
        Assert.Equal(ClientSettings.DefaultClientPassword, s.clientPassword);
        Assert.Single(warnings);
        Assert.Equal(content, File.ReadAllText(ClientSettings.PathIn(dir)));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_keep_their_defaults()
    {
        File.WriteAllText(ClientSettings.PathIn(dir), """
            { "serverUri": 42, "clientPassword": null, "devDevices": { "a": 1, "b": "127.0.0.1:7" }, "remoteCatalogUrl": "ftp://x/" }
            """);
        var warnings = new List<string>();
        var s = ClientSettings.Load(dir, warnings.Add);

        Assert.Equal(ClientSettings.DefaultServerUri, s.serverUri);
        Assert.Equal(ClientSettings.DefaultClientPassword, s.clientPassword);
        // The mapping is filtered entry by entry: the number under a is dropped, while b stays
        // usable.
        Assert.Equal(["b"], s.devDevices.Keys);
        Assert.Equal("http://127.0.0.1:6696/assets/", s.getRemoteCatalogUri().AbsoluteUri); // not an http address
        // Four values in the file are unusable but two warnings are expected, so some of them fall
        // back silently.
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void An_unusable_server_endpoint_falls_back_to_the_default()
    {
        File.WriteAllText(ClientSettings.PathIn(dir), """{ "serverUri": "gopher://old" }""");
        var warnings = new List<string>();
        var s = ClientSettings.Load(dir, warnings.Add);
        Assert.Equal(ClientSettings.DefaultServerUri, s.serverUri);
        // The warning has to name the entry, so that the user can find it in the file.
        Assert.Contains(warnings, w => w.Contains("serverUri", StringComparison.Ordinal));
    }

    /// <summary>
    /// A placement without x and y is accepted and reads as -1, -1, while a width of 50 refuses the
    /// whole placement, not just that number. In the refused rows the zeros are fillers that the
    /// test does not read.
    /// </summary>
    [Theory]
    [InlineData("""{"window":{"x":10,"y":20,"width":500,"height":900}}""", 10, 20, 500, 900, false)]
    [InlineData("""{"window":{"width":500,"height":900}}""", -1, -1, 500, 900, false)]
    [InlineData("""{"window":{"x":10,"y":20,"width":50,"height":900}}""", 0, 0, 0, 0, true)]
    [InlineData("""{"window":"big"}""", 0, 0, 0, 0, true)]
    public void The_window_placement_is_read_checked_and_written_back(string json, int x, int y, int w, int h, bool refused)
    {
        File.WriteAllText(ClientSettings.PathIn(dir), json);
        var warnings = new List<string>();
        var s = ClientSettings.Load(dir, warnings.Add);
        if (refused)
        {
            Assert.Null(s.window);
            Assert.Contains(warnings, l => l.Contains("window"));
            return;
        }
        Assert.Empty(warnings);
        Assert.Equal(new WindowPlacement(x, y, w, h), s.window);
        s.window = new WindowPlacement(30, 40, 600, 1000);
        Assert.True(s.TrySave(dir));
        Assert.Equal(new WindowPlacement(30, 40, 600, 1000), ClientSettings.Load(dir).window);
    }
}
