namespace Engine;

/// <summary>A web request's body passed its limit (<see cref="ContentLimits.MaxWebRequestBodyBytes"/>); the request fails with this message.</summary>
internal sealed class WebBodyLimitException(long limit)
    : Exception($"the body is longer than the limit of {limit} bytes");
