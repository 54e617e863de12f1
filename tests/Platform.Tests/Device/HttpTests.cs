/*
 * Checks how Http requests end: at which moment, on which thread, and with what text, image or
 * error. Each test puts a fake delegate in Http.Transport, starts a request and then calls
 * Engine.Frame, because a finished reply reaches the request and its callbacks only in a frame.
 * The transport is static state, so the constructor and Dispose reset the engine around each test
 * case.
 */
using System.Collections;
using System.Net.Sockets;

namespace Rollcourse.Platform.Tests.Device;

[Collection("Engine")]
public sealed class HttpTests : IDisposable
{
    public HttpTests() => Engine.ResetAll();
    public void Dispose() => Engine.ResetAll();

    /// <summary>
    /// Replies with an already completed task, so a test that uses it needs just one Engine.Frame
    /// to see the result.
    /// </summary>
    static void Answer(int status, byte[] body) => Http.Transport = (_, _) => Task.FromResult(new HttpReply(status, body));

    [Fact]
    public void TextArrivesAtTheNextFrameWithTheCallbackOnTheMainThread()
    {
        int testThread = Environment.CurrentManagedThreadId;
        var started = new ManualResetEventSlim();
        var release = new TaskCompletionSource<HttpReply>();
        Http.Transport = (url, _) => { started.Set(); return release.Task; };
        int calls = 0, callbackThread = -1;
        var req = Http.GetText("https://example.com/data.json", r => { calls++; callbackThread = Environment.CurrentManagedThreadId; });
        // Goes on only once the transport has been called, so the request is known to be waiting
        // for its reply.
        started.Wait();
        // The answer comes in on a worker thread.
        var worker = new Thread(() => release.SetResult(new HttpReply(200, "héllo"u8.ToArray())));
        worker.Start();
        // After the join the reply has surely been set, so isDone being false below shows that
        // completion waits for the frame and not for the network.
        worker.Join();
        Assert.False(req.isDone);
        Assert.True(req.keepWaiting);

        Engine.Frame(1f / 60);
        Assert.True(req.isDone);
        Assert.Null(req.error);
        Assert.Equal(200, req.responseCode);
        Assert.Equal("héllo", req.text);
        Assert.Equal(1, calls);
        Assert.Equal(testThread, callbackThread);

        int late = 0;
        req.OnComplete(_ => late++); // registered after the end: runs at once
        Assert.Equal(1, late);
    }

    /// <summary>
    /// Each row holds the key that picks a transport, the expected response code and the exact
    /// error text. The code is 0 where no HTTP reply was received.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "404", 404, "HTTP 404 Not Found" },
        { "503", 503, "HTTP 503 Service Unavailable" },
        { "dns", 0, "cannot resolve host" },
        { "timeout", 0, "request timed out" },
        { "other", 0, "boom" },
        { "badurl", 0, "bad address 'ftp://x/y'" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void FailuresEndWithAnErrorText(string what, int code, string error)
    {
        // The dns case throws inside the delegate itself, while timeout and other return a failed
        // task, so both ways of failing are covered. The badurl case shares the last arm, yet
        // expects its own text instead of "boom": the address check must win over the transport.
        Http.Transport = what switch
        {
            "404" => (_, _) => Task.FromResult(new HttpReply(404, "gone"u8.ToArray())),
            "503" => (_, _) => Task.FromResult(new HttpReply(503, Array.Empty<byte>())),
            "dns" => (_, _) => throw new HttpRequestException("Name or service not known", new SocketException((int)SocketError.HostNotFound)),
            "timeout" => (_, _) => Task.FromException<HttpReply>(new TaskCanceledException()),
            _ => (_, _) => Task.FromException<HttpReply>(new InvalidOperationException("boom")),
        };
        bool called = false;
        var req = Http.GetBytes(what == "badurl" ? "ftp://x/y" : "https://example.com/x", _ => called = true);
        Engine.Frame(1f / 60);
        Assert.True(req.isDone);
        Assert.Equal(error, req.error);
        Assert.Equal(code, req.responseCode);
        Assert.False(req.isSuccess);
        Assert.True(called);
    }

    // 2x1 24-bit BMP: left pixel red, right pixel blue (rows are BGR, padded to 4 bytes).
    static byte[] TinyBmp()
    {
        // 54 bytes of headers (14 + 40), then one row: 2 pixels x 3 bytes = 6, padded to 8.
        var b = new byte[54 + 8];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BitConverter.GetBytes(b.Length).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(2).CopyTo(b, 18);
        BitConverter.GetBytes(1).CopyTo(b, 22);
        BitConverter.GetBytes((short)1).CopyTo(b, 26);
        BitConverter.GetBytes((short)24).CopyTo(b, 28);
        BitConverter.GetBytes(8).CopyTo(b, 34);
        byte[] px = { 0, 0, 255, 255, 0, 0, 0, 0 };
        px.CopyTo(b, 54);
        return b;
    }

    [Fact]
    public void ImagesAreDecodedToRgbaAndNonImagesFail()
    {
        Answer(200, TinyBmp());
        var ok = Http.GetImage("https://example.com/icon.bmp");
        Engine.Frame(1f / 60);
        Assert.Null(ok.error);
        Assert.Equal(2, ok.image!.width);
        Assert.Equal(1, ok.image.height);
        // Blue and red swap places, each pixel gains an alpha of 255 and the padding is dropped: 2
        // x 1 x 4 = 8 bytes.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, ok.image.rgba);

        // The status is 200 here, so the failure must come from the content of the body.
        Answer(200, "<html>"u8.ToArray());
        var bad = Http.GetImage("https://example.com/icon.png");
        Engine.Frame(1f / 60);
        Assert.Equal("not an image", bad.error);
        Assert.Null(bad.image);
    }

    sealed class Waiter : Component
    {
        public HttpRequest? Request;
        public string? Seen;
        public IEnumerator Fetch()
        {
            Request = Http.GetText("https://example.com/t");
            yield return Request;
            Seen = Request.text;
        }
    }

    [Fact]
    public void AWaitingRoutineResumesWhenTheRequestIsDone()
    {
        Answer(200, "ready"u8.ToArray());
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Fetch());
        // The reply is ready from the start, yet the routine must not get past its yield before a
        // frame has run.
        Assert.Null(w.Seen);
        Engine.Frame(1f / 60);
        Assert.Equal("ready", w.Seen);
    }

    [Fact]
    public void ARequestFromBeforeAResetNeverCompletes()
    {
        var release = new TaskCompletionSource<HttpReply>();
        Http.Transport = (_, _) => release.Task;
        var old = Http.GetText("https://example.com/slow");
        Engine.ResetAll();
        // The reply is set only after the reset, and the frame that follows is the one that would
        // otherwise deliver it.
        release.SetResult(new HttpReply(200, "late"u8.ToArray()));
        Engine.Frame(1f / 60);
        Assert.False(old.isDone);
    }
}
