namespace Client.Core;

/// <summary>Ids of the events the system sends to the script; the system's own ids are negative.</summary>
public enum BaseEventID
{
    ServerListLoaded = -1000,
    NoticeLoaded = -999,
    MainCityDollyCmp = -998,
    LoginHistory = -997,
}
