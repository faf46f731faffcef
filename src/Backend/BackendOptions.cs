namespace BeatDuel.Backend;

/// <summary>How the local backend is started.</summary>
public sealed class BackendOptions
{
    public const int DefaultPort = 5080;
    public const string ApiKeyVariable = "BEATDUEL_BACKEND_API_KEY";
    public const string CredentialVariable = "BEATDUEL_BACKEND_CREDENTIAL";
    public const string SecretVariable = "BEATDUEL_BACKEND_API_SECRET";

    /// <summary>Port on 127.0.0.1; 0 takes a free one (tests).</summary>
    public int Port { get; set; } = DefaultPort;
    /// <summary>The data folder (catalogue, charts, banners, backup file, pictures, audio).</summary>
    public string DataDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");
    /// <summary>When set, the callback address must carry this api key; otherwise any key is taken.</summary>
    public string? ApiKey { get; set; }
    /// <summary>When set, the callback address must carry this credential name.</summary>
    public string? Credential { get; set; }
    /// <summary>When set, the callback address must carry this secret.</summary>
    public string? Secret { get; set; }
    public BackendFault Fault { get; set; }
    /// <summary>The most connections kept open at once; none: as many as the open-file limit leaves room for, at most 1000.</summary>
    public int? MaxConnections { get; set; }
    /// <summary>Writes one line per request to the console (addresses redacted).</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>Reads the credentials the game uses from the environment (the same variable names).</summary>
    public void ReadCredentialsFromEnvironment()
    {
        ApiKey ??= First(Environment.GetEnvironmentVariable(ApiKeyVariable));
        Credential ??= First(Environment.GetEnvironmentVariable(CredentialVariable));
        Secret ??= First(Environment.GetEnvironmentVariable(SecretVariable));
    }

    /// <summary>
    /// What the callback address is checked for, for the start-up line: each configured part must match,
    /// any other part takes anything.
    /// </summary>
    public string DescribeChecks()
    {
        var parts = new List<string>(3);
        if (!string.IsNullOrEmpty(ApiKey)) parts.Add("api key");
        if (!string.IsNullOrEmpty(Credential)) parts.Add("credential name");
        if (!string.IsNullOrEmpty(Secret)) parts.Add("secret");
        if (parts.Count == 0) return "any credentials taken";
        return (parts.Count == 3 ? "credentials required: " : "credentials checked: ") + string.Join(", ", parts) +
               (parts.Count == 3 ? "" : " (any other part taken)");
    }

    static string? First(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return null;
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            return part;
        return null;
    }
}
