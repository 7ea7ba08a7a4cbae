using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The connectivity probe: a blocking request for a web page; an empty answer means no connection.</summary>
public sealed class ConnectionManager : Component
{
    /// <summary>Characters of the page the probe returns.</summary>
    public const int Characters = 80;

    /// <summary>How long the probe waits for an answer.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private static readonly HttpClient Client = new() { Timeout = Timeout };

    static ConnectionManager() => EngineRuntime.RegisterReset(static () => instance = null);

    public static ConnectionManager? instance;

    public override void Awake() => instance = this;

    /// <summary>
    /// The first 80 characters of the page at <paramref name="resource"/>, padded with zero characters to 80,
    /// for a status from 200 to 298; an empty text for any other status or any failure.
    /// </summary>
    public static string GetHtmlFromUri(string resource)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, resource);
            using var response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            var status = (int)response.StatusCode;
            if (status is < 200 or > 298)
            {
                return "";
            }

            using var reader = new StreamReader(response.Content.ReadAsStream());
            var buffer = new char[Characters];
            _ = reader.Read(buffer, 0, Characters);
            return new string(buffer);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            Log.Info($"No connection to {resource}: {e.Message}");
            return "";
        }
    }

    /// <summary>The probe against the address of the settings.</summary>
    public static string Probe() => GetHtmlFromUri(DeliverySettings.ProbeAddress);
}
