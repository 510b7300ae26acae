namespace Platform.Web;

/// <summary>A response body went over <see cref="WebSettings.MaxResponseBytes"/>.</summary>
internal sealed class ResponseTooLargeException(long maxBytes)
    : IOException($"the response body is larger than the limit of {maxBytes} bytes");
