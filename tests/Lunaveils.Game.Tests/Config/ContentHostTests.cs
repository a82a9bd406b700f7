/*
 * Runs ContentHost on a temporary site folder and checks over real connections what it serves,
 * refuses and records. xUnit creates the class anew for each test, so InitializeAsync gives each
 * one its own folder, links and host, with an empty request record. Tests of hostile paths use
 * Raw, because HttpClient would tidy up a path such as "/../secret.txt" before sending it. They
 * check the answer's text for Secret as well as its status.
 */
using System.Net.Sockets;
using System.Text;
using Lunaveils.Server;

namespace Orvani.Lunaveils.Tests.Config;

public sealed class ContentHostTests : IAsyncLifetime
{
    /// <summary>
    /// Written both beside the site folder and into a dot file inside it, so finding it in an
    /// answer proves a leak whatever the status says.
    /// </summary>
    private const string Secret = "outside the content folder";

    private readonly TempFolder _folder = new();
    private ContentHost _host = null!;

    /// <summary>
    /// A subfolder of the temporary folder, so that ".." has a real file to reach.
    /// </summary>
    private string Root => Path.Combine(_folder.Path, "site");

    public async Task InitializeAsync()
    {
        _folder.Write("secret.txt", Secret);
        _folder.Write("site/config/appConfig.json", "{\"ver\":{}}");
        _folder.Write("site/levels/L-1.json", "{\"LevelName\":\"L-1\"}");
        _folder.Write("site/.env", Secret);
        // This link and "outside" lead out of the site.
        File.CreateSymbolicLink(Path.Combine(Root, "levels", "stolen.json"), Path.Combine(_folder.Path, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "outside"), _folder.Path);
        // This link and "mirror" stay inside. Their targets are relative to the folder that holds
        // the link, so "L-1.json" means the one in levels.
        File.CreateSymbolicLink(Path.Combine(Root, "levels", "alias.json"), "L-1.json");
        Directory.CreateSymbolicLink(Path.Combine(Root, "mirror"), "levels");
        _host = await ContentHost.StartAsync(Root);
    }

    public async Task DisposeAsync()
    {
        // The host stops before the folder it serves from is deleted.
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>Sends the request line exactly as written (no client-side clean-up of the path) and reads the answer.</summary>
    private async Task<(int Status, string Response)> Raw(string method, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(_host.BaseAddress.Host, _host.Port);
        var stream = client.GetStream();
        // "Connection: close" makes the server end the stream after its answer; without it
        // ReadToEndAsync would keep waiting on an open connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{method} {target} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        // The second word of the status line is the code: "HTTP/1.1 404 Not Found" gives 404.
        return (int.Parse(response.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), response);
    }

    [Fact]
    public async Task Files_are_served_by_path_as_utf8_json_and_every_request_is_recorded()
    {
        using var http = new HttpClient();

        using var response = await http.GetAsync(new Uri(_host.BaseAddress, "levels/L-1.json"));

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType.CharSet);
        Assert.Equal("{\"LevelName\":\"L-1\"}", await response.Content.ReadAsStringAsync());
        Assert.Equal(["/levels/L-1.json"], _host.Requests);
    }

    [Fact]
    public async Task The_host_listens_on_this_machine_only_on_the_port_it_was_given_or_a_free_one()
    {
        // Runs beside the first host on the same folder, so the two must get different ports.
        await using var second = await ContentHost.StartAsync(Root);

        Assert.Equal("127.0.0.1", _host.BaseAddress.Host);
        Assert.NotEqual(0, _host.Port);
        Assert.NotEqual(_host.Port, second.Port);
        Assert.Equal("/", _host.BaseAddress.AbsolutePath);
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentHost.StartAsync(Path.Combine(Root, "missing")));
    }

    [Theory]
    [InlineData("GET", "/config/missing.json", 404)]
    [InlineData("GET", "/config", 404)]
    [InlineData("POST", "/config/appConfig.json", 405)]
    [InlineData("GET", "/.env", 400)]
    [InlineData("GET", "/../secret.txt", 0)]
    [InlineData("GET", "/levels/../../secret.txt", 0)]
    [InlineData("GET", "/%2e%2e/secret.txt", 0)]
    [InlineData("GET", "/levels/..%2f..%2fsecret.txt", 0)]
    [InlineData("GET", "/levels/%2e%2e%5c%2e%2e%5csecret.txt", 0)]
    public async Task Anything_but_a_file_inside_the_folder_is_refused(string method, string target, int status)
    {
        var (code, response) = await Raw(method, target);

        // A status of 0 in the cases accepts either 400 or 404, since what matters for those paths
        // is the refusal and not which code it has.
        if (status != 0) Assert.Equal(status, code);
        else Assert.True(code is 400 or 404, $"status {code}");
        Assert.DoesNotContain(Secret, response);
    }

    [Theory]
    [InlineData("/levels/stolen.json")]
    [InlineData("/outside/secret.txt")]
    [InlineData("/mirror/stolen.json")]
    public async Task A_link_that_leads_out_of_the_folder_is_not_followed(string target)
    {
        var (code, response) = await Raw("GET", target);

        // "/mirror/stolen.json" passes two links: mirror stays inside, but stolen.json behind it
        // leads out. Checking only the first link would let it through.
        Assert.Equal(404, code);
        Assert.DoesNotContain(Secret, response);
    }

    [Theory]
    [InlineData("/levels/alias.json")]
    [InlineData("/mirror/L-1.json")]
    public async Task A_link_to_a_file_inside_the_folder_serves_that_file(string target)
    {
        var (code, response) = await Raw("GET", target);

        Assert.Equal(200, code);
        Assert.Contains("{\"LevelName\":\"L-1\"}", response);
    }

    [Fact]
    public async Task Only_regular_files_are_served_so_a_pipe_in_the_folder_cannot_hold_a_request()
    {
        var pipe = Path.Combine(Root, "levels", "pipe.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) await mkfifo.WaitForExitAsync();
        // File.Exists is true for a pipe, so existence alone cannot keep it from being served.
        Assert.True(File.Exists(pipe));

        // Opening a pipe for reading normally blocks until a writer appears. The time limit turns
        // such a hang into a failed test.
        var (code, _) = await Raw("GET", "/levels/pipe.json").WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(404, code);
        Assert.False(ContentHost.IsRegularFile(pipe));
        Assert.True(ContentHost.IsRegularFile(Path.Combine(Root, "levels", "L-1.json")));
    }

    [Fact]
    public async Task Only_the_most_recent_request_paths_are_kept_each_cut_to_a_bounded_length()
    {
        using var http = new HttpClient();
        var total = ContentHost.MaxRecordedRequests + 40;
        for (var i = 0; i < total; i++)
            using (await http.GetAsync(new Uri(_host.BaseAddress, "missing-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))) { }
        using (await http.GetAsync(new Uri(_host.BaseAddress, new string('a', 4000)))) { }

        var kept = _host.Requests;
        Assert.Equal(total + 1, _host.RequestCount);
        Assert.Equal(ContentHost.MaxRecordedRequests, kept.Count);
        // The limit plus 41 requests were sent, counting the long one, so the oldest 41, missing-0
        // to missing-40, have dropped out. RequestCount still counts them.
        Assert.Equal("/missing-41", kept[0]);
        // The last path was a slash and 4000 letters, and is kept only up to the limit.
        Assert.Equal(ContentHost.MaxRecordedPathLength, kept[^1].Length);
    }

    [Theory]
    [InlineData("/levels/L-1.json", "levels/L-1.json")]
    [InlineData("/a/b/c.json", "a/b/c.json")]
    [InlineData("/../secret.txt", null)]
    [InlineData("/levels/../../secret.txt", null)]
    [InlineData("/levels/..\\..\\secret.txt", null)]
    [InlineData("/.git/config", null)]
    [InlineData("//etc/passwd", null)]
    [InlineData("/C:/Windows/win.ini", null)]
    [InlineData("levels/L-1.json", null)]
    [InlineData("", null)]
    public void Request_paths_resolve_only_to_files_inside_the_folder(string path, string? expected)
    {
        var resolved = ContentHost.Resolve(Root, path);

        // Resolve judges the path and not the disk: a/b/c.json is not in the folder, yet it
        // resolves. Null stands for a refused path, including one without a leading slash.
        Assert.Equal(expected is null ? null : Path.Combine(Path.GetFullPath(Root), expected), resolved);
    }
}
