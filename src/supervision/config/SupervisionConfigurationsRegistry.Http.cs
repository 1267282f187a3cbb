using System.Net.Http;
using System.Text;

namespace Orvane.Supervisor;

public sealed partial class SupervisionConfigurationsRegistry
{
    private readonly record struct ServiceAnswer(bool Succeeded, string Body, string? Error);

    private HttpClient? _http;

    // No proxy: the configuration service is on the local network, and a proxy taken from the
    // environment would carry the request elsewhere.
    private HttpClient Http => _http ??= new HttpClient(new SocketsHttpHandler { UseProxy = false })
    {
        Timeout = RequestTimeout,
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

    /// <summary>Never faults: a network error, an error status or an oversized answer come back as a failed answer.</summary>
    private async Task<ServiceAnswer> FetchAsync(string url)
    {
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var body = await ReadBoundedAsync(response.Content).ConfigureAwait(false);
            if (body == null) return new ServiceAnswer(false, string.Empty, $"answer larger than {MaxResponseBytes} bytes");
            if (!response.IsSuccessStatusCode)
                return new ServiceAnswer(false, body, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            return new ServiceAnswer(true, body, null);
        }
        catch (Exception e)
        {
            return new ServiceAnswer(false, string.Empty, e.Message);
        }
    }

    internal static async Task<string?> ReadBoundedAsync(HttpContent content)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxResponseBytes) return null;
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxResponseBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
