namespace VorpoBalloon.Server.Http;

/// <summary>The player token of a request's "Authorization: Bearer …" header.</summary>
internal static class BearerToken
{
    private const string Prefix = "Bearer ";

    /// <summary>The token, or null when the header is missing, of another scheme or empty.</summary>
    public static string? Read(HttpRequest request)
    {
        var header = request.Headers.Authorization;
        if (header.Count != 1 || header[0] is not { } value || !value.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = value[Prefix.Length..].Trim();
        return token.Length > 0 ? token : null;
    }
}
