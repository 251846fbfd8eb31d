using System.Security.Cryptography;
using System.Text;

namespace Updraft.Studio.Access;

/// <summary>
/// The two secrets. The ingestion key only lets a client add events (the game carries it, like any
/// phone app's write key, so it may be public); the admin token reads data. The token is made on first
/// start into a file only its owner can read, and is never printed: the service says where it lives.
/// </summary>
public sealed class StudioKeys
{
    public const string DevelopmentIngestKey = "updraft-dev-ingest";
    public const string AdminTokenFile = "admin-token";
    public const string AdminCookie = "updraft_admin";

    readonly byte[] _ingestKey;
    readonly byte[] _adminToken;

    public string IngestKeySource { get; }
    public string AdminTokenPath { get; }
    volatile bool _adminTokenRequired;

    public bool AdminTokenRequired => _adminTokenRequired;
    public bool DevelopmentKey { get; }

    public StudioKeys(StudioOptions options)
    {
        DevelopmentKey = options.IngestKey is null;
        _ingestKey = Encoding.UTF8.GetBytes(options.IngestKey ?? DevelopmentIngestKey);
        IngestKeySource = DevelopmentKey
            ? $"the development default (set {StudioOptions.IngestKeyVariable} to choose one)"
            : $"set by {StudioOptions.IngestKeyVariable} or Studio:IngestKey";
        AdminTokenPath = Path.Combine(options.DataDir, AdminTokenFile);
        _adminToken = Encoding.UTF8.GetBytes(LoadOrMakeToken(AdminTokenPath));
        _adminTokenRequired = options.AdminTokenRequired;
    }

    /// <summary>From now on every read needs the token (the server found it listens beyond this machine).</summary>
    public void RequireAdminToken() => _adminTokenRequired = true;

    public bool IsIngestKey(string? presented) => Matches(_ingestKey, presented);

    public bool IsAdminToken(string? presented) => Matches(_adminToken, presented);

    static bool Matches(byte[] secret, string? presented) =>
        presented is not null && CryptographicOperations.FixedTimeEquals(secret, Encoding.UTF8.GetBytes(presented));

    static string LoadOrMakeToken(string path)
    {
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (kept.Length >= 32)
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                return kept;
            }
        }
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(path, Encoding.ASCII, options)) writer.WriteLine(token);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return token;
    }
}
