using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using SkiaSharp;

namespace Felt.DemoServer.Photos;

/// <summary>
/// Player photos over HTTP: "/photos/{file}" serves the folder of <see cref="PlayerPhotos"/> with
/// ETag and Last-Modified (answering 304 to a request that already has the file), and
/// "/photo-faults/" answers the ways a photo download goes wrong, for trying a client:
/// "stall" never answers, "not-an-image" is text, "huge.png" is a PNG of 8000 × 6250 pixels (only
/// its header is real), "redirect/{file}" sends to the photo, "slow/{file}?ms=N" sends it after N ms.
/// </summary>
public sealed class PhotoHost(string folder)
{
    public const string Prefix = "/photos/";
    public const string FaultPrefix = "/photo-faults/";

    readonly ConcurrentDictionary<string, int> _requests = new();

    /// <summary>The folder served.</summary>
    public string Folder { get; } = PlayerPhotos.Ensure(folder);

    /// <summary>How many requests reached <paramref name="path"/> (such as "/photos/player01.jpg").</summary>
    public int RequestsFor(string path) => _requests.GetValueOrDefault(path);

    /// <summary>The address of player <paramref name="number"/>'s photo on the server at <paramref name="baseAddress"/>.</summary>
    public static Uri PhotoUrl(Uri baseAddress, int number) => new(baseAddress, Prefix + PlayerPhotos.FileName(number));

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            if (path.StartsWith(Prefix, StringComparison.Ordinal) || path.StartsWith(FaultPrefix, StringComparison.Ordinal))
                _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
            await next(context).ConfigureAwait(false);
        });
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Folder), RequestPath = Prefix.TrimEnd('/') });

        app.MapGet(FaultPrefix + "stall", async context =>
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        });
        app.MapGet(FaultPrefix + "not-an-image", context =>
        {
            context.Response.ContentType = "image/png";
            return context.Response.WriteAsync("this is not a picture");
        });
        var huge = HugePng();
        app.MapGet(FaultPrefix + "huge.png", context =>
        {
            context.Response.ContentType = "image/png";
            return context.Response.Body.WriteAsync(huge).AsTask();
        });
        app.MapGet(FaultPrefix + "redirect/{file}", context =>
        {
            context.Response.Redirect(Prefix + (string)context.Request.RouteValues["file"]!);
            return Task.CompletedTask;
        });
        app.MapGet(FaultPrefix + "slow/{file}", async context =>
        {
            var ms = int.TryParse(context.Request.Query["ms"], CultureInfo.InvariantCulture, out var value) ? value : 1000;
            var path = Path.Combine(Folder, Path.GetFileName((string)context.Request.RouteValues["file"]!));
            try
            {
                await Task.Delay(ms, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (!File.Exists(path))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.ContentType = path.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg";
            await context.Response.SendFileAsync(path).ConfigureAwait(false);
        });
    }

    /// <summary>A small real PNG whose header says 8000 × 6250: decoders see 50 megapixels before reading any pixel.</summary>
    static byte[] HugePng()
    {
        using var bitmap = new SKBitmap(8, 8);
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(SKEncodedImageFormat.Png, 100);
        var png = encoded.ToArray();
        // The IHDR chunk follows the 8-byte signature: length, type, width, height, …, CRC over type and data.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 8000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 6250);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>The CRC-32 of PNG chunks (ISO 3309, reflected, polynomial 0xEDB88320).</summary>
    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
