/*
 * Downloads named zip packs from a base address into a partial file and resumes from whatever that
 * file already holds. The file's length decides whether a range is requested, and the status of
 * the answer decides whether bytes are appended, the file is restarted or nothing is left to do.
 * The body is then copied chunk by chunk with progress reports. Failures to connect, error
 * statuses, stalls and short bodies surface as PackUnavailableException, while the caller's own
 * cancellation passes through unchanged.
 */
using System.Net;
using System.Net.Http.Headers;
using Nightreel.Engine.Delivery;

namespace Nightreel.Desktop.Delivery;

/// <summary>
/// Packs "&lt;address&gt;/&lt;name&gt;.zip" from any plain web server. A fetch cut short goes on with a range
/// request; a server that ignores ranges sends the whole pack again.
/// </summary>
public sealed class HttpPackSource : IPackSource, IDisposable
{
    private const int ChunkBytes = 1 << 20;
    private readonly HttpClient client;
    private readonly Uri address;

    public HttpPackSource(Uri address, TimeSpan? timeout = null)
    {
        // Resolving a relative name against a base without a final slash replaces its last
        // segment: "packs" plus "a.zip" would lose "packs".
        this.address = address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout ?? TimeSpan.FromSeconds(10) })
        {
            // An overall limit could end a slow but healthy transfer; connecting has its own limit
            // above, and body reads are held to StallTimeout.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Seconds without a byte after which a fetch gives up.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public string Description => address.AbsoluteUri;

    /// <summary>
    /// Sends a HEAD request to the base address and drops the answer without looking at its status;
    /// a connection failure reaches the caller as HttpRequestException.
    /// </summary>
    public async Task WarmUpAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, address);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
    }

    public async Task FetchAsync(string name, string partialPath, Action<long, long> progress, CancellationToken cancel)
    {
        // Escaping keeps the name a single path segment even when it holds a space or a slash.
        var uri = new Uri(address, Uri.EscapeDataString(name) + ".zip");
        // OpenOrCreate leaves earlier bytes in place, which resuming depends on; FileShare.None
        // keeps a second fetch from writing to the same file.
        await using var output = new FileStream(partialPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, ChunkBytes, useAsync: true);
        var held = output.Length;
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (held > 0)
        {
            request.Headers.Range = new RangeHeaderValue(held, null);
        }

        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in, so the body is streamed to disk instead of being
            // buffered in memory.
            response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new PackUnavailableException($"{uri} cannot be reached: {e.Message}", e);
        }

        using (response)
        {
            long total;
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && held > 0)
            {
                // Everything is here already.
                progress(held, held);
                return;
            }

            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                if (response.Content.Headers.ContentRange is not { From: { } from } range || from != held)
                {
                    // Not the part asked for: start again from nothing on the next try.
                    output.SetLength(0);
                    throw new PackUnavailableException($"{uri} sent a part that was not asked for");
                }

                // This is the length of the whole pack, not of the part: with 3 MB held of 5 MB,
                // held counts from 3 to 5 against a total of 5. Zero means the server gave no
                // length.
                total = range.Length ?? 0;
            }
            else if (response.IsSuccessStatusCode)
            {
                // A full answer starts at byte 0, so the old bytes must go; appending to them
                // would corrupt the pack.
                held = 0;
                output.SetLength(0);
                total = response.Content.Headers.ContentLength ?? 0;
            }
            else
            {
                throw new PackUnavailableException($"{uri} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            output.Position = held;
            progress(held, total);
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var chunk = new byte[ChunkBytes];
            while (true)
            {
                // Made anew for each read, so the limit applies to the gap between reads and not
                // to the whole download.
                using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                stall.CancelAfter(StallTimeout);
                int read;
                try
                {
                    read = await body.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new PackUnavailableException($"{uri} stopped sending");
                }
                catch (Exception e) when (e is HttpRequestException or HttpIOException)
                {
                    throw new PackUnavailableException($"{uri} was cut off: {e.Message}", e);
                }

                if (read == 0)
                {
                    break;
                }

                await output.WriteAsync(chunk.AsMemory(0, read), cancel).ConfigureAwait(false);
                held += read;
                progress(held, total);
            }

            await output.FlushAsync(cancel).ConfigureAwait(false);
            // An early end can look like a normal one, so the count is compared when the total is
            // known. The partial file stays, and the next call resumes from it.
            if (total > 0 && held != total)
            {
                throw new PackUnavailableException($"{uri} was cut off after {held} of {total} bytes");
            }
        }
    }

    public void Dispose() => client.Dispose();
}
