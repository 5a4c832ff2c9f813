using System.Net.Http;

namespace Brackwen.Game;

/// <summary>Fetches a document or picture from a web address; the task fails on any error.</summary>
public interface IWebDownloads
{
    Task<byte[]> Get(string url);
}

/// <summary>Downloads over HTTP with a time-out and a size limit, so a slow or huge answer cannot hang or flood the game.</summary>
public sealed class HttpWebDownloads : IWebDownloads
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    public const int MaxBytes = 4 << 20;

    private static readonly HttpClient Http = new() { Timeout = Timeout, MaxResponseContentBufferSize = MaxBytes };

    public async Task<byte[]> Get(string url)
    {
        if (!Links.IsWebAddress(url)) throw new ArgumentException($"\"{url}\" is not an http or https address", nameof(url));
        return await Http.GetByteArrayAsync(url).ConfigureAwait(false);
    }
}
