namespace VorpoBalloon.Game;

/// <summary>
/// What counts as a web address here (the backend's, the more-games page, any address handed to the system
/// to open): an absolute http or https URI, nothing else (no file, no script, no other scheme).
/// </summary>
public static class WebAddress
{
    /// <summary>The address as a URI when it is an absolute http or https one, else none.</summary>
    public static Uri? Parse(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : null;

    public static bool IsWebAddress(string? address) => Parse(address) != null;
}
