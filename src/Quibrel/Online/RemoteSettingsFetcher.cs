
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Objects;

namespace Quibrel.Online;

/// <summary>
/// What the three remote-settings fetchers share: one GET of their document every time their
/// object is enabled, and the answer cleaned, logged and handed to <see cref="Read"/> when it is
/// an accepted one. Nothing is stored from a failed or refused request.
/// </summary>
public abstract class RemoteSettingsFetcher : Behaviour
{
    public string _url = "";
    public string _dataPhp = "";

    /// <summary>The document's name under the remote-settings base URL.</summary>
    protected abstract string DocumentName { get; }

    /// <summary>What the log lines call this setting.</summary>
    protected abstract string SettingName { get; }

    /// <summary>The start of the log line that quotes each answer.</summary>
    protected abstract string LogPrefix { get; }

    protected internal override void OnEnable()
    {
        BeforeFetch();
        getCode();
    }

    /// <summary>Runs at each enabling, before the request goes out.</summary>
    protected virtual void BeforeFetch()
    {
    }

    public void getCode()
    {
        _url = RemoteText.Url(DocumentName).AbsoluteUri;
        RemoteText.Fetch(DocumentName, OnRequestFinished);
    }

    public void OnRequestFinished(RequestState state, WebAnswer? answer)
    {
        var text = RemoteText.Accepted(SettingName, state, answer);
        if (text == null) return;
        _dataPhp = text;
        Log.Info(LogPrefix + RemoteText.Shorten(_dataPhp));
        Read(_dataPhp);
    }

    /// <summary>Parses the cleaned answer and stores what it holds.</summary>
    protected abstract void Read(string answer);

    /// <summary>Parses and stores one piece; false (and a log line) when it is not a count.</summary>
    protected bool Store(string piece, string key) => RemoteText.Store(SettingName, piece, key);
}
