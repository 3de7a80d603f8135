/*
 * Puts a failed request into a short reason, which WebFetch returns as the error text of a
 * download.
 */
using System.Net.Http;
using System.Net.Sockets;

namespace SmallCity.Platform;

/// <summary>A failed HTTP exchange in words a log line or a notice can carry.</summary>
internal static class HttpFailure
{
    /// <summary>
    /// The inner socket error is tested first, as it is more exact than the HttpRequestError kinds;
    /// a kind without its own wording falls back to the exception's message.
    /// </summary>
    public static string Describe(HttpRequestException e) =>
        e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused }
            ? "connection refused"
            : e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "the host name could not be resolved",
                HttpRequestError.ResponseEnded => "the connection closed before an answer",
                HttpRequestError.InvalidResponse => "the answer is not valid HTTP",
                HttpRequestError.SecureConnectionError => "the secure connection failed",
                _ => e.Message,
            };
}
