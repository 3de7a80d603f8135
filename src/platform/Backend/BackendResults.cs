using System.Text.Json;

namespace SmallCity.Platform;

/// <summary>Why a backend call failed.</summary>
public enum BackendErrorKind
{
    /// <summary>The service could not be reached (refused, unreachable network, reset).</summary>
    Connection,
    TimedOut,
    /// <summary>No session: log in first (or the session expired).</summary>
    NotLoggedIn,
    /// <summary>The service answered with a non-2xx status.</summary>
    Refused,
    /// <summary>The answer was not the JSON the call expects.</summary>
    MalformedAnswer,
    /// <summary>The call's own arguments could not be sent.</summary>
    BadRequest,
}

/// <summary>A failed backend call, handed to the error callback.</summary>
public sealed record BackendError(BackendErrorKind Kind, string Message, int HttpStatus = 0)
{
    public override string ToString() => HttpStatus > 0 ? $"{Kind} (HTTP {HttpStatus}): {Message}" : $"{Kind}: {Message}";
}

/// <summary>A successful login. The session token stays inside the client.</summary>
public sealed record LoginResult(string AccountId, bool NewlyCreated, string? DisplayName);

/// <summary>A successful display-name change.</summary>
public sealed record DisplayNameResult(string DisplayName);

/// <summary>A cloud function's answer.</summary>
public sealed class CloudFunctionResult
{
    internal CloudFunctionResult(string functionName, JsonElement? functionResult, bool eventRecorded)
    {
        FunctionName = functionName;
        FunctionResult = functionResult;
        EventRecorded = eventRecorded;
    }

    public string FunctionName { get; }

    /// <summary>The function's result object; null when the answer had none.</summary>
    public JsonElement? FunctionResult { get; }

    public bool EventRecorded { get; }

    /// <summary>The result's "FinalObj" as a flat dictionary of texts; empty when it is missing.</summary>
    public Dictionary<string, string> FinalObj =>
        FunctionResult is { ValueKind: JsonValueKind.Object } r && r.TryGetProperty("FinalObj", out var fin) && fin.ValueKind != JsonValueKind.Null
            ? FlatJson.FromElement(fin)
            : new Dictionary<string, string>(StringComparer.Ordinal);
}
