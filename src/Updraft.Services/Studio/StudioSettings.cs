namespace Updraft.Services.Studio;

/// <summary>
/// The studio's part of app.json: where the game sends its events and the write-only key it carries
/// (public like any phone app's; it lets an install add events, never read them).
/// </summary>
public sealed class StudioSettings : IAppSettingsPart
{
    public const string DefaultUrl = "http://127.0.0.1:5180";
    public const string DefaultIngestKey = "updraft-dev-ingest";

    public string studioUrl = DefaultUrl;
    public string studioIngestKey = DefaultIngestKey;

    public static StudioSettings Current => AppSettings.Current.Part<StudioSettings>();

    /// <summary>
    /// The service's address from a setting or the command line: an absolute http or https URL, nothing
    /// else (no file, no other scheme, no user name or password in it). Null, with the reason, otherwise.
    /// </summary>
    public static Uri? ParseUrl(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "no address was given";
            return null;
        }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"'{text}' is not an http or https address";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            problem = $"'{uri.Host}': an address with a user name or password in it is not taken";
            return null;
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            problem = $"'{text}': the address takes no query or fragment";
            return null;
        }
        return uri;
    }
}
