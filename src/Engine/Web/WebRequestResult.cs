namespace Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the host could not be reached, the connection broke, or the time-out passed.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status other than 2xx.</summary>
    ProtocolError = 3,
    /// <summary>The answer arrived but its body could not be used (not an image, too large).</summary>
    DataProcessingError = 4,
}

/// <summary>A web request that ended in a connection, protocol or data-processing error.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string url, WebRequestResult result, long responseCode, string error)
        : base(error + " (" + result + ", " + url + ")")
    {
        Url = url;
        Result = result;
        ResponseCode = responseCode;
        Error = error;
    }

    public string Url { get; }
    public WebRequestResult Result { get; }
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public long ResponseCode { get; }
    public string Error { get; }
}
