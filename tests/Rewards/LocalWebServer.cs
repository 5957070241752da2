using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Tests.Rewards;

/// <summary>
/// One answer of the test server: a status, a content type, a body, how long to wait before
/// sending it, where it redirects to and how the body's end is told.
/// </summary>
public sealed record ServedFile(int status, string contentType, byte[] body, TimeSpan delay = default, string? location = null, BodyFraming framing = BodyFraming.Length)
{
    public static ServedFile Redirect(string location, int status = 302) => new(status, "text/plain", [], default, location);
}

/// <summary>How a served body's end is told: by its length, by chunks, or only by the connection closing.</summary>
public enum BodyFraming { Length, Chunked, Closing }

/// <summary>
/// A small HTTP server on 127.0.0.1 and a free port, for the download tests: it answers each
/// path with what was put there (404 otherwise), one request per connection, and stops when disposed.
/// </summary>

public sealed class LocalWebServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, ServedFile> files = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private int requests;
    private int answering;
    private int mostAtOnce;

    public LocalWebServer()
    {
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Requests => Volatile.Read(ref requests);

    /// <summary>The most requests that were being answered at one time.</summary>
    public int MostAtOnce => Volatile.Read(ref mostAtOnce);

    /// <summary>The answer for a path nothing was put at; 404 when null.</summary>
    public ServedFile? fallback { get; set; }

    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    public void Put(string path, ServedFile file)
    {
        lock (files) files[path] = file;
    }

    public void Put(string path, byte[] body, string contentType = "image/png", int status = 200, TimeSpan delay = default) =>
        Put(path, new ServedFile(status, contentType, body, delay));

    public void Put(string path, string text, string contentType = "application/json", int status = 200) =>
        Put(path, Encoding.UTF8.GetBytes(text), contentType, status);

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                string? requestLine = await reader.ReadLineAsync(stop.Token);
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                Interlocked.Increment(ref requests);
                int now = Interlocked.Increment(ref answering);
                int most;
                while (now > (most = Volatile.Read(ref mostAtOnce)) && Interlocked.CompareExchange(ref mostAtOnce, now, most) != most) { }
                try
                {
                    await Send(stream, requestLine);
                }
                finally
                {
                    Interlocked.Decrement(ref answering);
                }
            }
            catch (Exception) { }
        }
    }

    private async Task Send(Stream stream, string? requestLine)
    {
        string path = requestLine?.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
        ServedFile? file;
        lock (files) files.TryGetValue(path, out file);
        file ??= fallback ?? new ServedFile(404, "text/plain", Encoding.ASCII.GetBytes("not found"));
        if (file.delay > TimeSpan.Zero) await Task.Delay(file.delay, stop.Token);
        string location = file.location == null ? "" : $"Location: {file.location}\r\n";
        string framing = file.framing switch
        {
            BodyFraming.Length => $"Content-Length: {file.body.Length}\r\n",
            BodyFraming.Chunked => "Transfer-Encoding: chunked\r\n",
            _ => "",
        };
        var head = $"HTTP/1.1 {file.status} X\r\nContent-Type: {file.contentType}\r\n{location}{framing}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
        if (file.framing != BodyFraming.Chunked)
        {
            await stream.WriteAsync(file.body, stop.Token);
            return;
        }
        for (int at = 0; at < file.body.Length; at += 1000)
        {
            int size = Math.Min(1000, file.body.Length - at);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{size:x}\r\n"), stop.Token);
            await stream.WriteAsync(file.body.AsMemory(at, size), stop.Token);
            await stream.WriteAsync("\r\n"u8.ToArray(), stop.Token);
        }
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop.Token);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}

/// <summary>Writes small PNG files for the tests: one colour all over, RGBA, stored without filtering.</summary>
public static class TestPictures
{
    public static byte[] Png(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(a); }
        }
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, width);
        BigEndian(header, 4, height);
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG of random pixels, which compresses to about its raw size: width x height x 4 bytes.</summary>
    public static byte[] Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        var raw = new byte[height * (width * 4 + 1)];
        random.NextBytes(raw);
        for (int y = 0; y < height; y++) raw[y * (width * 4 + 1)] = 0;
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.NoCompression, leaveOpen: true))
            z.Write(raw);
        return Wrap(width, height, packed.ToArray());
    }

    /// <summary>A PNG whose header declares <paramref name="width"/> x <paramref name="height"/> and whose pixels are one short row.</summary>
    public static byte[] DeclaredPng(int width, int height)
    {
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(new byte[64]);
        return Wrap(width, height, packed.ToArray());
    }

    private static byte[] Wrap(int width, int height, byte[] packed)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, width);
        BigEndian(header, 4, height);
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The start of a baseline JPEG declaring <paramref name="width"/> x <paramref name="height"/>: its frame and scan headers, no image data.</summary>
    public static byte[] DeclaredJpeg(int width, int height) =>
    [
        0xFF, 0xD8,
        0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        0xFF, 0xD9,
    ];

    /// <summary>A GIF header declaring a logical screen of <paramref name="width"/> x <paramref name="height"/>, and nothing more.</summary>
    public static byte[] DeclaredGif(int width, int height) =>
        [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', (byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0, 0, 0, 0x3B];

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BigEndian(length, 0, data.Length);
        png.Write(length);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        png.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(typed));
        png.Write(crc);
    }

    private static void BigEndian(byte[] into, int at, int value)
    {
        into[at] = (byte)(value >> 24); into[at + 1] = (byte)(value >> 16); into[at + 2] = (byte)(value >> 8); into[at + 3] = (byte)value;
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
