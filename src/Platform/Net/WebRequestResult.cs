namespace Platform.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent, or still running.</summary>
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the host could not be reached, the certificate was rejected, the transfer broke or was cancelled.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (400 and up); <see cref="WebRequest.ResponseCode"/> holds it.</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but its download handler failed or refused it.</summary>
    DataProcessingError = 4,
}
