using System.Buffers;
using System.IO.Compression;
using Updraft.Studio.Ingest;

namespace Updraft.Studio.Api;

/// <summary>
/// Reads a request body, gzip undone, and stops at the limit: the limit is on what the JSON reader
/// would get, so a small gzip body that swells past it is refused like a big plain one.
/// </summary>
public static class BodyReader
{
    public static async Task<PooledBody> ReadAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        var encoding = request.Headers.ContentEncoding.ToString().Trim();
        var source = encoding.ToLowerInvariant() switch
        {
            "" or "identity" => request.Body,
            "gzip" => new GZipStream(request.Body, CompressionMode.Decompress, leaveOpen: true),
            _ => throw new BatchRefusedException(StatusCodes.Status415UnsupportedMediaType, "Content-Encoding: gzip or none"),
        };
        await using (source.ConfigureAwait(false))
        {
            var body = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(request.ContentLength ?? 0, 16 * 1024, limit + 1L));
            var length = 0;
            try
            {
                int read;
                while ((read = await source.ReadAsync(body.AsMemory(length), cancel).ConfigureAwait(false)) > 0)
                {
                    length += read;
                    if (length > limit)
                        throw new BatchRefusedException(StatusCodes.Status413PayloadTooLarge, $"the body is over {limit} bytes");
                    if (length == body.Length) body = Grow(body, Math.Min(body.Length * 2, limit + 1));
                }
                return new PooledBody(body, length);
            }
            catch (InvalidDataException)
            {
                ArrayPool<byte>.Shared.Return(body);
                throw new BatchRefusedException(StatusCodes.Status400BadRequest, "the body is not valid gzip");
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(body);
                throw;
            }
        }
    }

    static byte[] Grow(byte[] full, int size)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(size);
        full.CopyTo(bigger, 0);
        ArrayPool<byte>.Shared.Return(full);
        return bigger;
    }
}

/// <summary>A body in a pooled buffer (a batch is read once and let go), given back on dispose.</summary>
public sealed class PooledBody(byte[] buffer, int length) : IDisposable
{
    byte[]? _buffer = buffer;

    public ReadOnlyMemory<byte> Bytes => _buffer.AsMemory(0, length);

    public void Dispose()
    {
        if (_buffer is { } buffer) ArrayPool<byte>.Shared.Return(buffer);
        _buffer = null;
    }
}
