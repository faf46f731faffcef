using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Checks addresses that come from outside (banner data, the backend) before the game opens or fetches
/// them. Opening: only https addresses, or the configured store page. Fetching: only https, or an
/// address on the configured local backend. Anything else (file:, a local path, another scheme, a plain
/// http host) is refused with a log line. Addresses are handed to the platform as a value, never to a shell.
/// </summary>
public static class UrlGuard
{
    /// <summary>Whether <paramref name="url"/> may be opened in the store or a browser.</summary>
    public static bool CanOpen(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!string.IsNullOrEmpty(StaticGameConfig.storeLink) && string.Equals(url, StaticGameConfig.storeLink, StringComparison.Ordinal))
            return IsHttpAddress(url);
        return IsHttps(url);
    }

    /// <summary>Opens the address when <see cref="CanOpen"/> allows it; false (with a warning) when refused.</summary>
    public static bool Open(string? url)
    {
        if (!CanOpen(url))
        {
            Debug.LogWarning("Refused to open an address that is not https: " + Printable(url));
            return false;
        }
        Application.OpenURL(url!);
        return true;
    }

    /// <summary>Whether a picture or file may be downloaded from <paramref name="url"/>.</summary>
    public static bool CanFetch(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (IsHttps(url)) return true;
        return IsOnLocalBackend(url);
    }

    static bool IsHttps(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0 && u.UserInfo.Length == 0;

    static bool IsHttpAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && u.Host.Length > 0;

    // The configured local backend (a developer's own machine) serves its pictures over plain http.
    static bool IsOnLocalBackend(string url)
    {
        string local = StaticGameConfig.backendUrl;
        if (string.IsNullOrEmpty(local)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !Uri.TryCreate(local, UriKind.Absolute, out var b)) return false;
        return u.Scheme == b.Scheme && string.Equals(u.Host, b.Host, StringComparison.OrdinalIgnoreCase) && u.Port == b.Port && u.UserInfo.Length == 0;
    }

    /// <summary>A short copy for the log (scheme, host and path; no query).</summary>
    public static string Printable(string? url)
    {
        if (url is null) return "(none)";
        if (Uri.TryCreate(url, UriKind.Absolute, out var u)) return WebRequest.SafeUrl(url);
        return url.Length > 80 ? url[..80] + "..." : url;
    }
}
