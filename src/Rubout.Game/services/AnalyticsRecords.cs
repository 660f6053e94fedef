/*
 * Declares the analytics events as structs whose property and enum member names are themselves the
 * text sent, so renaming either changes the reported data. FirebaseManager.LogEvent reads the
 * properties through AnalyticsRecordFields in declaration order and takes the first value it keeps
 * as the event's name, so EventName has to stay first. AnalyticsRecordTypes finds the structs by
 * reflection through IAnalyticsRecord, so a new one needs no registration.
 */
namespace Rubout.Services;

/// <summary>
/// An analytics event as a small value: its first property names the event, the others become
/// its parameters in declaration order (see <see cref="FirebaseManager.LogEvent{T}(T)"/>).
/// </summary>
public interface IAnalyticsRecord;

public struct Feature_LEVEL_STATUS : IAnalyticsRecord
{
    /// <summary>
    /// As the zero value, level_pass names the event even when EventName is never assigned.
    /// </summary>
    public enum EVENT_NAME { level_pass = 0 }
    public enum USE_HINT { NONE = 0, _yes = 1, _no = 2 }

    public EVENT_NAME EventName { get; set; }
    /// <summary>
    /// With Level "12", FailCount null and UseHint _no, level_pass is sent with Level=12 and
    /// UseHint=_no.
    /// </summary>
    public string? Level { get; set; }
    public string? FailCount { get; set; }
    public USE_HINT UseHint { get; set; }
}

public struct Feature_SESSION_START : IAnalyticsRecord
{
    public enum EVENT_NAME { session_start = 0 }

    public EVENT_NAME EventName { get; set; }
    public string? Level { get; set; }
    public string? FailCount { get; set; }
}

public struct Feature_SESSION_END : IAnalyticsRecord
{
    public enum EVENT_NAME { session_end = 0 }

    public EVENT_NAME EventName { get; set; }
    public string? Level { get; set; }
    public string? FailCount { get; set; }
}

public struct STATUS_ADS_INTER_LOAD : IAnalyticsRecord
{
    public enum EVENT_NAME { status_ads_inter_load = 0 }
    public enum STATUS_RESULT { NONE = 0, _fail = 1, _success = 2 }

    public EVENT_NAME EventName { get; set; }
    /// <summary>
    /// Left at NONE, this is dropped and the event goes out with no parameters.
    /// </summary>
    public STATUS_RESULT AdsStatus { get; set; }
}

public struct STATUS_ADS_REWARD_LOAD : IAnalyticsRecord
{
    public enum EVENT_NAME { status_ads_reward_load = 0 }
    public enum STATUS_RESULT { NONE = 0, _fail = 1, _success = 2 }

    public EVENT_NAME EventName { get; set; }
    public STATUS_RESULT AdsStatus { get; set; }
}

public struct Feature_ADS_REWARD : IAnalyticsRecord
{
    public enum EVENT_NAME { ads_reward = 0 }
    public enum STATUS_RESULT { NONE = 0, _fail = 1, _success = 2 }

    public EVENT_NAME EventName { get; set; }
    public STATUS_RESULT AdsStatus { get; set; }
    public string? AdsPosition { get; set; }
}

public struct Feature_ADS_INTER : IAnalyticsRecord
{
    public enum EVENT_NAME { ads_inter = 0 }
    public enum STATUS_RESULT { NONE = 0, _fail = 1, _success = 2 }

    public EVENT_NAME EventName { get; set; }
    public STATUS_RESULT AdsStatus { get; set; }
    public string? AdsPosition { get; set; }
}

public struct Feature_ADS_OPEN_APP : IAnalyticsRecord
{
    public enum EVENT_NAME { ads_open_app = 0 }
    /// <summary>
    /// NONE matches the manager's default _null text and is skipped; _success is sent as
    /// "_success", underscore included.
    /// </summary>
    public enum STATUS_RESULT { NONE = 0, _fail = 1, _success = 2 }

    public EVENT_NAME EventName { get; set; }
    public STATUS_RESULT AdsStatus { get; set; }
    public string? AdsPosition { get; set; }
}
