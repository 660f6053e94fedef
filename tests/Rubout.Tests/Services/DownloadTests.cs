/*
 * Checks the FileExtend tasks that download JSON, textures and sprites or load shipped resources,
 * each reporting through a callback. A TaskRunnerComponent on a new object runs them while the
 * host steps frames. Some tests use a real local server and step until the callback has come.
 * Those about stalls, progress and interruption put a HandDownload into FileExtend.pictureRequest
 * and move it by hand against game time. Callbacks add to lists, so a missing or a repeated report
 * shows up in the count.
 */
using Rubout.Data;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;

namespace Rubout.Tests.Services;

[Collection(HostCollection.Name)]
public sealed class DownloadTests
{
    /// <summary>
    /// Target of the JSON download; its public fields have the same lower-case names as the keys in
    /// the test body.
    /// </summary>
    public sealed class LevelPack
    {
        public string name = "";
        public int[] levels = [];
    }

    /// <summary>
    /// A 404 is a Fail even though its body would parse. An empty body and the text null also give
    /// Fail, as neither yields an object. Text that cannot be parsed gives Exception, the one
    /// outcome here that logs a DODownloadJson error.
    /// </summary>
    [Theory]
    [InlineData(200, """{"name":"spring","levels":[3,4]}""", FileStatus.Success)]
    [InlineData(404, """{"name":"spring"}""", FileStatus.Fail)]
    [InlineData(200, "", FileStatus.Fail)]
    [InlineData(200, "null", FileStatus.Fail)]
    [InlineData(200, "{ not json", FileStatus.Exception)]
    [InlineData(0, "", FileStatus.Fail)] // nobody listens
    public void A_json_download_reports_its_outcome_once(int status, string body, FileStatus expected)
    {
        using var host = new HeadlessHost();
        using var server = new TestHttpServer(_ => TestResponse.Json(body, status));
        // Status 0 is never sent by the server. It selects a closed port, so the connection itself
        // fails.
        var url = status == 0 ? ClosedPort.Url() : server.Url("/pack.json");
        var results = new List<(LevelPack? pack, FileStatus status)>();

        new GameObject("runner").AddComponent<TaskRunnerComponent>()
            .Run(FileExtend.DODownloadJson<LevelPack>((pack, s) => results.Add((pack, s)), url));
        Assert.True(host.StepUntilOutside(() => results.Count > 0));
        // Three more frames after the first report, so that a second one would be caught by
        // Assert.Single.
        host.StepFrames(3);

        var (pack, reported) = Assert.Single(results);
        Assert.Equal(expected, reported);
        if (expected == FileStatus.Success)
        {
            Assert.Equal("spring", pack!.name);
            Assert.Equal([3, 4], pack.levels);
        }
        else Assert.Null(pack);
        Assert.Equal(expected == FileStatus.Exception, host.LogCapture.Lines(LogLevel.Error).Any(l => l.StartsWith("[FileHelper] DODownloadJson: ")));
    }

    /// <summary>A picture download whose progress the test moves by hand.</summary>
    private sealed class HandDownload(string url) : WebRequest(url)
    {
        public float Progress;
        public bool Aborted;
        public bool Disposed;
        public bool Finished;
        public byte[]? Bytes;
        /// <summary>
        /// IsDone, Result and Data all follow Finished, so they cannot contradict each other:
        /// either in progress without data, or successful with Bytes. This class cannot play a
        /// failed request.
        /// </summary>
        public override bool IsDone => Finished;
        public override WebRequestResult Result => Finished ? WebRequestResult.Success : WebRequestResult.InProgress;
        public override string? Error => null;
        public override long ResponseCode => 200;
        public override float DownloadProgress => Progress;
        public override byte[]? Data => Finished ? Bytes : null;
        /// <summary>
        /// Only records the call. The request stays unfinished afterwards, so a test can tell an
        /// abort from a normal end.
        /// </summary>
        public override void Abort() => Aborted = true;
        public override void Dispose() { Disposed = true; base.Dispose(); }
    }

    private static (HandDownload download, List<FileStatus> results) StartPicture(HeadlessHost host) =>
        StartPicture(host, out _);

    /// <summary>
    /// Returns the request the test moves and the list the callback fills; the list stays empty
    /// until something is reported. The task is handed out for tests that stop it or need its
    /// Owner.
    /// </summary>
    private static (HandDownload download, List<FileStatus> results) StartPicture(HeadlessHost host, out Rubout.Platform.Tasks.FrameTask task)
    {
        var download = new HandDownload("https://cdn.example/pic.png");
        // Set before the task runs, so that it gets this object instead of making a real request
        // to the address.
        FileExtend.pictureRequest = _ => download;
        var results = new List<FileStatus>();
        task = new GameObject("runner").AddComponent<TaskRunnerComponent>()
            .Run(FileExtend.DOLoadTexture((_, s) => results.Add(s), download.Url));
        return (download, results);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("its object destroyed")]
    [InlineData("its object deactivated")]
    public void A_picture_download_that_is_cut_short_releases_its_request_and_reports_nothing(string how)
    {
        using var host = new HeadlessHost();
        var (download, results) = StartPicture(host, out var task);
        download.Progress = 0.4f;
        host.Step();
        // The request is still open after a frame, so the release checked below comes from the
        // interruption.
        Assert.False(download.Disposed);

        var runner = task.Owner;
        // Each way ends the task from outside, in the middle of the download. Releasing the
        // request therefore cannot depend on the task reaching its last step.
        switch (how)
        {
            case "stopped": runner.StopTask(task); break;
            case "its object destroyed": runner.GameObject.Destroy(); break;
            case "its object deactivated": runner.GameObject.SetActive(false); break;
        }
        host.StepFrames(2);

        Assert.True(task.IsDone);
        Assert.True(download.Disposed);
        Assert.True(download.Aborted);
        Assert.Empty(results);
    }

    [Fact]
    public void A_picture_download_that_stands_still_for_five_seconds_times_out()
    {
        using var host = new HeadlessHost();
        var (download, results) = StartPicture(host);
        download.Progress = 0.3f;
        host.Step(0.5f); // progress moved: the stall clock starts from here

        // Progress stays at 0.3 for nine steps of 0.5 s, just short of the limit. The single step
        // after the check brings the standstill to 5 s and the TimeOut.
        host.StepSeconds(4.5f, 0.5f);
        Assert.Empty(results);
        host.Step(0.5f);

        Assert.Equal([FileStatus.TimeOut], results);
        Assert.True(download.Aborted);
        Assert.Contains("[FileHelper] DOLoadTexture: https://cdn.example/pic.png TimeOut", host.LogCapture.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_slow_picture_download_that_keeps_moving_is_never_cut_off_and_reports_its_progress()
    {
        using var host = new HeadlessHost();
        var seen = new List<float>();
        // Subscribed before the download starts, or the first report of 0 would be missed.
        FileExtend.OnProcessChanged += p => seen.Add(p);
        var (download, results) = StartPicture(host);

        // Each wait stays under the five-second limit while the total goes far beyond it, so this
        // passes only if progress restarts the stall clock.
        for (int i = 1; i <= 20; i++) // 30 s in all, a step of progress every 1.5 s
        {
            // Dividing by 21 ends at 20/21, so progress stays below 1 until Finished is set.
            download.Progress = i / 21f;
            host.StepSeconds(1.5f, 0.5f);
        }
        Assert.Empty(results);
        download.Bytes = TinyPng(3, 2);
        download.Finished = true;
        host.Step();

        Assert.Equal([FileStatus.Success], results);
        // Each value lasts for three steps of 0.5 s and may be reported more than once, hence
        // Distinct. The range gives 0/21 up to 20/21.
        Assert.Equal(Enumerable.Range(0, 21).Select(i => i / 21f), seen.Distinct()); // from 0, every step once
        Assert.True(host.LogCapture.Contains("[FileHelper] DOLoadTexture:  https://cdn.example/pic.png"));
    }

    [Fact]
    public void A_downloaded_picture_becomes_a_sprite_of_the_whole_picture()
    {
        using var host = new HeadlessHost();
        using var server = new TestHttpServer(r => r.Path == "/pic.png"
            ? new TestResponse(200, TinyPng(4, 3), "image/png")
            : TestResponse.Json("no", 404));
        var sprites = new List<Sprite?>();
        var runner = new GameObject("runner").AddComponent<TaskRunnerComponent>();

        // Both downloads run side by side and may end in either order, so the checks look for the
        // sprite and the null instead of using an index.
        runner.Run(FileExtend.DOLoadSprite(server.Url("/pic.png"), sprites.Add));
        runner.Run(FileExtend.DOLoadSprite(server.Url("/missing.png"), sprites.Add));
        Assert.True(host.StepUntilOutside(() => sprites.Count == 2));

        var sprite = Assert.Single(sprites, s => s is not null)!;
        Assert.Equal((4, 3), (sprite.Image.Width, sprite.Image.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
        Assert.Single(sprites, s => s is null);
    }

    [Fact]
    public void A_shipped_resource_loads_by_kind_and_a_missing_one_reports_not_found()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<TaskRunnerComponent>();
        var results = new List<(object? asset, FileStatus status)>();

        // One resource name is asked for as several types: bytes and text succeed, while List<int>
        // is not a kind that can be loaded and gives Fail. A name that does not exist gives
        // NotFound instead.
        runner.Run(FileExtend.DOLoadRes<byte[]>((a, s) => results.Add((a, s)), "remote_config"));
        runner.Run(FileExtend.DOLoadRes<Rubout.Platform.Resources.TextAsset>((a, s) => results.Add((a, s)), "remote_config"));
        runner.Run(FileExtend.DOLoadRes<Rubout.Platform.Resources.TextAsset>((a, s) => results.Add((a, s)), "no/such/file"));
        runner.Run(FileExtend.DOLoadRes<List<int>>((a, s) => results.Add((a, s)), "remote_config"));
        runner.Run(FileExtend.DOLoadRes<Rubout.Platform.Audio.AudioClip>((a, s) => results.Add((a, s)), "Sounds/Button"));
        host.StepFrames(2);

        // The resource name has no extension, yet it leads to this .json file, read directly here
        // for comparison.
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "remote_config.json"));
        Assert.Equal(5, results.Count);
        // Results are read by index, so the tasks have to report in the order they were started.
        Assert.Equal(FileStatus.Success, results[0].status);
        Assert.Equal(file, (byte[])results[0].asset!);
        Assert.Contains("type_map", ((Rubout.Platform.Resources.TextAsset)results[1].asset!).Text);
        Assert.Equal((null, FileStatus.NotFound), results[2]);
        Assert.Equal((null, FileStatus.Fail), results[3]);
        Assert.Equal(("Button", FileStatus.Success), ((results[4].asset as Rubout.Platform.Audio.AudioClip)?.Name, results[4].status));
    }

    /// <summary>
    /// Makes only the start of a PNG: the signature and the IHDR header with the width at byte 16
    /// and the height at byte 20, big-endian as the format demands. There is no pixel data, so it
    /// serves code that takes the size from the header, not a full decoder.
    /// </summary>
    private static byte[] TinyPng(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
