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
    public static async Task<ReadOnlyMemory<byte>> ReadAsync(HttpRequest request, int limit, CancellationToken cancel)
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
            var body = new MemoryStream((int)Math.Min(request.ContentLength ?? 16 * 1024, limit));
            var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                int read;
                while ((read = await source.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + read > limit)
                        throw new BatchRefusedException(StatusCodes.Status413PayloadTooLarge, $"the body is over {limit} bytes");
                    body.Write(chunk, 0, read);
                }
            }
            catch (InvalidDataException)
            {
                throw new BatchRefusedException(StatusCodes.Status400BadRequest, "the body is not valid gzip");
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            return new ReadOnlyMemory<byte>(body.GetBuffer(), 0, (int)body.Length);
        }
    }
}
