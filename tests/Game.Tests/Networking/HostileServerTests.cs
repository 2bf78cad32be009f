/*
 * Runs the service layer against loopback servers that redirect elsewhere, stay silent or send too
 * much, and checks that each request ends with a clear failure and leaves nothing behind. A test
 * creates its server first, passes the address to Start through the settings, and then pumps
 * frames until the request is done. Starting the manager sends the pre-configuration request by
 * itself when a host is set, so many tests only wait for ZamuUtils.IsInitialized. Results are read
 * from the request objects, the captured log and a temporary data directory.
 */
using System.IO.Compression;
using System.Text;
using Kovir.Game.Tests.ServiceLayer;
using QVP.Core.Networking;
using QVP.Core.Utils;

namespace Kovir.Game.Tests.Networking;

/// <summary>The service layer's requests against loopback servers that answer badly on purpose.</summary>
public sealed class HostileServerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _data = Directory.CreateTempSubdirectory("kovir-hostile").FullName;
    private HeadlessHost? _host;

    public void Dispose()
    {
        _log.Dispose();
        // The host is disposed before the directory is deleted, because that directory is its
        // persistent data path.
        _host?.Dispose();
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// The watch waits for a probe to end before starting another, so one that stays pending keeps
    /// connectivity traffic out of the test.
    /// </summary>
    private sealed class PendingProbe : InternetConnectivity.IProbe
    {
        public bool IsDone => false;
        public bool Connected => false;
        public void Release() { }
    }

    /// <summary>A game host with the service manager; the connectivity probe goes nowhere unless the settings aim it.</summary>
    private HeadlessHost Start(Dictionary<string, string>? settings = null)
    {
        var s = new Settings();
        foreach (var (k, v) in settings ?? new()) s.Set(k, v);
        _host = new HeadlessHost(null, new HeadlessOptions
        {
            Settings = s,
            Device = new DeviceInfo { Identifier = "com.test.kart", DeviceUniqueIdentifier = "dev-42", PersistentDataPath = _data },
        });
        // The factory is replaced before the manager is added, so the start-up watch already finds
        // it. A test that sets a probe address keeps the real web probe.
        if (!s.Has(InternetConnectivity.ProbeUrlSetting)) InternetConnectivity.ProbeFactory = (_, _) => new PendingProbe();
        var config = DataAsset.CreateInstance<CoreConfig>();
        new SceneObject("QVPManager").AddComponent<QVPManager>(m => m.modules = new List<QVP.Module?> { config });
        return _host;
    }

    private IEnumerable<string> Logged(LogType type) => _log.Entries.Where(e => e.Type == type).Select(e => e.Text);

    /// <summary>
    /// Start must have been called first, since the routine runs on that host's frames. The limit
    /// is in real seconds, not in simulated ones.
    /// </summary>
    private void RunRoutine(System.Collections.IEnumerator routine, double seconds = 10)
    {
        var r = _host!.Runtime.Routines.StartGlobal(routine);
        Assert.True(Pump.Until(_host, () => r.IsDone, seconds), "the routine did not end in time");
    }

    private static Reply Redirect(int status, string location) => new(status) { Headers = { ["Location"] = location } };

    // ---------------------------------------------------------------- redirects

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("data:text/plain,hi")]
    [InlineData("javascript:alert(1)")]
    public void A_redirect_to_another_kind_of_address_ends_every_request_and_the_probe_runs_again(string location)
    {
        using var server = new LoopbackServer(Redirect(302, location));
        // The server address ends in a slash, so adding "probe" gives the path /probe, by which
        // the probe's requests are told apart below.
        var host = Start(new() { [ZamuUtils.HostSetting] = server.Url, [InternetConnectivity.ProbeUrlSetting] = server.Url + "probe" });

        Assert.True(Pump.Until(host, () => ZamuUtils.IsInitialized));
        Assert.Equal(new PreConfigMetadata(), ZamuUtils.PreConfigMetadata);
        Assert.Contains(Logged(LogType.Error), e => e.Contains("address refused"));

        using var get = WebRequest.Get(server.Url + "thing");
        var op = get.SendWebRequest();
        Assert.True(Pump.Until(host, () => op.IsDone));
        // The refused redirect counts as a connection error, yet the response code still shows the
        // 302 that was received.
        Assert.Equal((WebRequestResult.ConnectionError, 302L), (get.Result, get.ResponseCode));

        // a probe that ends is followed by the next one
        Assert.False(InternetConnectivity.IsConnected);
        // Two hits are needed: a second probe can start only once the first has ended, so a probe
        // stuck on the refused redirect would time out here.
        Assert.True(Pump.Until(host, () => server.Seen.Count(r => r.Path == "/probe") >= 2));
        Assert.False(InternetConnectivity.IsConnected);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_to_another_origin_ends_the_request_and_the_form_never_reaches_it(int status)
    {
        using var other = new LoopbackServer(new Reply(200, """{"country":"XX"}"""));
        using var server = new LoopbackServer(Redirect(status, other.Url + "steal"));
        var host = Start(new() { [ZamuUtils.HostSetting] = server.Url });

        Assert.True(Pump.Until(host, () => ZamuUtils.IsInitialized));

        Assert.Empty(other.Seen);
        Assert.Equal("UNKNOWN", ZamuUtils.PreConfigMetadata!.country);
        Assert.Contains(Logged(LogType.Error), e => e.Contains("another origin"));
        // The refusal is logged twice: as an error, and as a warning that also names the request
        // path.
        Assert.Contains(Logged(LogType.Warning), e => e.Contains("another origin") && e.Contains(ZamuUtils.PreConfigPath));
    }

    [Fact]
    public void Same_origin_redirects_are_followed_within_a_small_limit()
    {
        // The 307 on the pre-configuration path should repeat the POST at /moved, the 303 should
        // turn it into a GET, and any other path redirects to /loop without end.
        using var server = new LoopbackServer(r => r.Path switch
        {
            "/default/getPreConfigMetadata" => Redirect(307, "/moved"),
            "/moved" => new Reply(200, """{"country":"DE"}"""),
            "/see-other" => Redirect(303, "/moved"),
            _ => Redirect(307, "/loop"),
        });
        var host = Start(new() { [ZamuUtils.HostSetting] = server.Url });

        Assert.True(Pump.Until(host, () => ZamuUtils.IsInitialized));
        Assert.Equal("DE", ZamuUtils.PreConfigMetadata!.country);
        var moved = server.Seen.First(r => r.Path == "/moved");
        Assert.Equal("POST", moved.Method);
        // The form arrives at the second address intact, since a 307 keeps both the method and the
        // body.
        Assert.Equal("dev-42", WebForm.Decode(moved.Text).Get("device_id"));

        using var seeOther = WebRequest.Post(server.Url + "see-other", "x=1", WebForm.ContentType);
        var op = seeOther.SendWebRequest();
        Assert.True(Pump.Until(host, () => op.IsDone));
        Assert.Equal("""{"country":"DE"}""", seeOther.DownloadedText);
        var last = server.Seen.Last();
        // After the 303 the last request seen is the one to /moved, now a GET with the "x=1" body
        // dropped.
        Assert.Equal(("GET", 0), (last.Method, last.Body.Length));

        using var loop = WebRequest.Get(server.Url + "loop");
        op = loop.SendWebRequest();
        Assert.True(Pump.Until(host, () => op.IsDone));
        Assert.Equal("Redirect limit of 5 exceeded", loop.Error);
        // The limit counts followed redirects, not requests: the first request plus 5 redirects
        // make 6 hits, and the sixth answer ends it.
        Assert.Equal(1 + HttpRedirects.DefaultLimit, server.Seen.Count(r => r.Path == "/loop"));
    }

    // ---------------------------------------------------------------- time-outs

    [Theory]
    [InlineData("preconfig")]
    [InlineData("Network.GET")]
    [InlineData("QVWebRequest")]
    [InlineData("Network.GETAsync")]
    [InlineData("Storage.DownloadFile")]
    public void Every_service_request_ends_within_its_time_out_against_a_silent_server(string entry)
    {
        // The answer would come after 30 s, far beyond the 1 s time-outs set below and the 8 s
        // each wait allows, so only the client's own time-out can end the request.
        using var silent = new LoopbackServer(new Reply(200, "{}", DelayMs: 30_000));
        var host = Start(new()
        {
            [ZamuUtils.HostSetting] = entry == "preconfig" ? silent.Url : "",
            [ServiceRequestLimits.TimeoutSetting] = "1",
            [ServiceRequestLimits.DownloadTimeoutSetting] = "1",
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string? error = null;
        switch (entry)
        {
            case "preconfig":
                Assert.True(Pump.Until(host, () => ZamuUtils.IsInitialized, 8));
                error = Logged(LogType.Error).FirstOrDefault();
                break;
            case "Network.GET":
                var op = Network.GET(silent.Url);
                Assert.True(Pump.Until(host, () => op.IsDone, 8));
                error = op.Request.Error;
                break;
            case "QVWebRequest":
                using (var request = QVWebRequest.Get(new Uri(silent.Url)))
                {
                    Pump.Run(host, request.SendAsync, 8);
                    error = request.Response!.Error;
                }
                break;
            case "Network.GETAsync":
                var task = Network.GETAsync<Dictionary<string, int>>(silent.Url);
                Assert.True(Pump.Until(host, () => task.IsCompleted, 8));
                // The task offers no request object to read an error from, so its state is the
                // check, and the text set next only satisfies the shared assertion after the
                // switch.
                Assert.True(task.IsCanceled || task.IsFaulted);
                error = "Request timeout";
                break;
            case "Storage.DownloadFile":
                RunRoutine(Storage.DownloadFile(silent.Url, "late.bin"), 8);
                error = Logged(LogType.Error).FirstOrDefault();
                // A download that timed out must not leave a file under its final name.
                Assert.False(Storage.FileExists("late.bin"));
                break;
        }
        Assert.Contains("Request timeout", error);
        Assert.True(watch.Elapsed.TotalSeconds < 8);
    }

    // ---------------------------------------------------------------- bounds

    private static byte[] Gzip(long zeros)
    {
        // Compresses the given number of zero bytes, written in pieces of at most 1 MiB. For 1.5
        // MiB the loop writes 1,048,576 bytes, then the remaining 524,288, and stops as left drops
        // below zero.
        using var packed = new MemoryStream();
        // The inner block has to close the gzip stream before ToArray, because closing writes the
        // final data. leaveOpen keeps the memory stream usable afterwards.
        using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var chunk = new byte[1 << 20];
            for (long left = zeros; left > 0; left -= chunk.Length) gz.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
        return packed.ToArray();
    }

    /// <summary>
    /// Each kind passes the 1 MiB limit differently: "big" has a known length of about 2 MiB,
    /// "endless" is chunked and announces no length, and "bomb" is small on the wire but unpacks to
    /// 64 MiB, so the limit must hold for the unpacked bytes.
    /// </summary>
    private static Reply Hostile(string kind) => kind switch
    {
        "big" => new Reply(200, "{\"pad\":\"" + new string('x', 2 * 1024 * 1024) + "\"}", "application/json"),
        "endless" => new Reply(200, ContentType: "application/json")
        {
            // at most 64 MB, or until the client hangs up
            Write = async (stream, token) =>
            {
                var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
                for (int i = 0; i < 1024 && !token.IsCancellationRequested; i++) await stream.WriteAsync(chunk, token);
            },
        },
        "bomb" => new Reply(200, ContentType: "application/json", Bytes: Gzip(64L * 1024 * 1024)) { Headers = { ["Content-Encoding"] = "gzip" } },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData("big")]
    [InlineData("endless")]
    [InlineData("bomb")]
    public void A_service_answer_over_its_bound_ends_as_a_failure(string kind)
    {
        using var server = new LoopbackServer(Hostile(kind));
        var host = Start(new() { [ZamuUtils.HostSetting] = server.Url });

        Assert.True(Pump.Until(host, () => ZamuUtils.IsInitialized, 20));
        Assert.Equal(new PreConfigMetadata(), ZamuUtils.PreConfigMetadata);
        Assert.Contains(Logged(LogType.Error), e => e.Contains("larger than the limit of 1048576 bytes"));
        Assert.Contains(Logged(LogType.Warning), e => e.Contains("larger than the limit"));

        using var request = QVWebRequest.Get(new Uri(server.Url + "again"));
        Pump.Run(host, request.SendAsync, 20);
        Assert.Contains("larger than the limit", request.Response!.Error);
        // The text is empty rather than cut off at the limit, so callers do not get a partial
        // answer.
        Assert.Equal("", request.Response.Text);
    }

    [Fact]
    public void A_file_download_has_a_larger_bound_of_its_own()
    {
        // At 3 MiB the body is above the 1 MiB service limit and below the 4 MiB download limit
        // set here, so success shows that the two are separate. The fixed seed keeps the bytes the
        // same on each run.
        var body = new byte[3 * 1024 * 1024];
        new Random(7).NextBytes(body);
        using var server = new LoopbackServer(new Reply(200, Bytes: body, ContentType: "application/octet-stream"));
        var host = Start(new() { [ServiceRequestLimits.MaxDownloadBytesSetting] = (4 * 1024 * 1024).ToString() });

        RunRoutine(Storage.DownloadFile(server.Url, "big.bin"));
        Assert.Equal(body, File.ReadAllBytes(Storage.GetFullPath("big.bin")));

        // The setting changes while the host runs, and the next download obeys it: 3 MiB now
        // exceeds 2 MiB, which is the 2097152 in the message.
        host.Runtime.Settings.Set(ServiceRequestLimits.MaxDownloadBytesSetting, (2 * 1024 * 1024).ToString());
        RunRoutine(Storage.DownloadFile(server.Url, "bigger.bin"));
        Assert.False(Storage.FileExists("bigger.bin"));
        Assert.Contains(Logged(LogType.Error), e => e.Contains("larger than the limit of 2097152 bytes"));
        // Neither the finished nor the refused download may leave a partial file anywhere under
        // the data directory.
        Assert.Empty(Directory.GetFiles(_data, "*.part", SearchOption.AllDirectories));
    }
}
