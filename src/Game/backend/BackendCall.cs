using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Backend;

/// <summary>Where and how one backend request is sent: the values of the client (or of a forced-update check).</summary>
public sealed class BackendCallSettings
{
    public BackendStage stage = BackendStage.LIVE;
    public string api_key = "";
    public string credential = "";
    public string credential_secret = "";
    public string backendDomain = "";
    /// <summary>When set, replaces "https://" + key + "." + stage + "." + domain (a local backend).</summary>
    public string backendUrl = "";
    public string backupServerUrl = "";
    public bool isUseBackupServer;
    public TimeSpan timeout = BackendCall.DefaultTimeout;
    public long maxAnswerBytes = BackendCall.DefaultMaxAnswerBytes;

    /// <summary>The deployment values from the static configuration (the settings file and the environment);
    /// the credential keeps <paramref name="credential"/> when none is configured.</summary>
    public static BackendCallSettings FromConfig(string credential) => new()
    {
        api_key = StaticGameConfig.backendApiKeys.Count > 0 ? StaticGameConfig.backendApiKeys[0] : "",
        credential_secret = StaticGameConfig.backendApiSecrets.Count > 0 ? StaticGameConfig.backendApiSecrets[0] : "",
        credential = !string.IsNullOrEmpty(StaticGameConfig.backendCredential) ? StaticGameConfig.backendCredential : credential,
        backendDomain = StaticGameConfig.backendDomain,
        backendUrl = StaticGameConfig.backendUrl,
        backupServerUrl = StaticGameConfig.backupServerUrl,
    };

    /// <summary>One request's settings from a caller's own fields (missing texts count as empty).</summary>
    public static BackendCallSettings For(BackendStage stage, string? api_key, string? credential, string? credential_secret,
        string? backendDomain, string? backendUrl, string? backupServerUrl, bool isUseBackupServer, TimeSpan timeout) => new()
    {
        stage = stage,
        api_key = api_key ?? "",
        credential = credential ?? "",
        credential_secret = credential_secret ?? "",
        backendDomain = backendDomain ?? "",
        backendUrl = backendUrl ?? "",
        backupServerUrl = backupServerUrl ?? "",
        isUseBackupServer = isUseBackupServer,
        timeout = timeout,
    };
}

/// <summary>
/// The request routine the backend client and the forced-update check share: one HTTP exchange with a
/// deadline, then exactly one callback. An answer counts only when it arrived whole with a 2xx status;
/// a refused or failed connection, a time-out, an error status or an oversized body is a failure, told
/// by one warning "Error While Sending: " and the fail callback. The address is never written to the
/// log: it carries the credentials.
/// </summary>
public static class BackendCall
{
    public const string ContentType = "application/json;charset=utf-8";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    /// <summary>Catalogues, charts and banner lists are far smaller; anything bigger is refused unread.</summary>
    public const long DefaultMaxAnswerBytes = 4L * 1024 * 1024;
    public const string ErrorPrefix = "Error While Sending: ";

    /// <summary>The backend callback address: "https://KEY.STAGE.DOMAIN/callback/KEY/CREDENTIAL/SECRET" (or the local base in front of "/callback/").</summary>
    public static string BackendAddress(BackendCallSettings s)
    {
        string front = !string.IsNullOrEmpty(s.backendUrl)
            ? s.backendUrl.TrimEnd('/')
            : "https://" + s.api_key + "." + StageText(s.stage) + "." + s.backendDomain;
        return front + "/callback/" + s.api_key + "/" + s.credential + "/" + s.credential_secret;
    }

    public static string StageText(BackendStage stage) => stage == BackendStage.PREVIEW ? "PREVIEW" : "LIVE";

    /// <summary>Why a request cannot be sent with these settings, or null when it can.</summary>
    public static string? MissingSetting(BackendCallSettings s, bool toBackup)
    {
        if (toBackup) return string.IsNullOrEmpty(s.backupServerUrl) ? "the backup server address is not configured" : null;
        if (string.IsNullOrEmpty(s.backendUrl) && string.IsNullOrEmpty(s.backendDomain)) return "the backend address is not configured";
        if (string.IsNullOrEmpty(s.api_key) || string.IsNullOrEmpty(s.credential_secret)) return "the backend api key or secret is not configured";
        return null;
    }

    /// <summary>
    /// No backend address at all (neither a local base nor a domain): the game plays offline. That is a normal
    /// set-up, not a fault, so its requests fail without a warning each; the backend sync says it once.
    /// </summary>
    public static bool IsOffline(BackendCallSettings s, bool toBackup) =>
        toBackup ? string.IsNullOrEmpty(s.backupServerUrl) && string.IsNullOrEmpty(s.backendUrl) && string.IsNullOrEmpty(s.backendDomain)
                 : string.IsNullOrEmpty(s.backendUrl) && string.IsNullOrEmpty(s.backendDomain);

    /// <summary>
    /// Sends <paramref name="json"/>: a "GET" of the backup server's <paramref name="backupObject"/> when the
    /// settings ask for the backup and the object is named, else a "POST" to the backend. Resumed each frame.
    /// </summary>
    public static IEnumerator Run(BackendCallSettings s, string json, Action<string>? successCallback, Action? failCallback, string backupObject)
    {
        bool toBackup = s.isUseBackupServer && !string.IsNullOrEmpty(backupObject);
        string? missing = MissingSetting(s, toBackup);
        if (missing is not null)
        {
            if (!IsOffline(s, toBackup)) Debug.LogWarning(ErrorPrefix + missing);
            failCallback?.Invoke();
            yield break;
        }
        string address = toBackup ? s.backupServerUrl.TrimEnd('/') + "/" + backupObject : BackendAddress(s);
        var request = WebRequest.WithBody(address, toBackup ? "GET" : "POST", json ?? "", ContentType);
        request.SetRequestHeader("Content-Type", ContentType);
        request.timeout = s.timeout > TimeSpan.Zero ? s.timeout : DefaultTimeout;
        request.maxResponseBytes = s.maxAnswerBytes > 0 ? s.maxAnswerBytes : DefaultMaxAnswerBytes;
        // The backend may move, but only to where a download could go (never off https to another plain http host).
        request.redirectCheck = BackendCache.FetchableHop;
        request.SendWebRequest();
        try
        {
            while (!request.isDone) yield return null;
        }
        finally
        {
            // A routine stopped with its scene leaves nothing running behind it.
            if (!request.isDone) request.Abort();
        }
        if (request.result != WebRequestResult.Success)
        {
            string why = request.result == WebRequestResult.ProtocolError
                ? "HTTP " + request.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : request.error ?? request.result.ToString();
            Debug.LogWarning(ErrorPrefix + Redact(why, s));
            failCallback?.Invoke();
            yield break;
        }
        successCallback?.Invoke(request.text);
    }

    /// <summary>A text fit for the log: the key, the secret and anything after "/callback/" hidden.</summary>
    public static string Redact(string? text, BackendCallSettings s)
    {
        if (string.IsNullOrEmpty(text)) return "";
        const string marker = "/callback/";
        int i = text.IndexOf(marker, StringComparison.Ordinal);
        if (i >= 0)
        {
            int end = i + marker.Length;
            while (end < text.Length && !char.IsWhiteSpace(text[end]) && text[end] != '"' && text[end] != '\'') end++;
            text = text[..(i + marker.Length)] + "(redacted)" + text[end..];
        }
        if (s.credential_secret.Length > 0) text = text.Replace(s.credential_secret, "(redacted)", StringComparison.Ordinal);
        if (s.api_key.Length > 0) text = text.Replace(s.api_key, "(redacted)", StringComparison.Ordinal);
        return text;
    }

    /// <summary>A long answer is cut for the log, so a large catalogue does not flood it.</summary>
    public static string ForLog(string? text, int max = LogText.MaxValueLength) => text is null ? "" : LogText.Cut(text, max);
}
