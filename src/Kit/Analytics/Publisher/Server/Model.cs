namespace Norvane.Analytics.Server.Model;

/// <summary>The basic fields every server-log row starts with, in this order.</summary>
[Serializable]
public class BaseData
{
    public string date = "";
    public string install_date = "";
    public string country = "";
    public int cohort;
    public int cohort_play;
    public string user_id = "";
    public string os = "";
    public int session_count;
    public string version = "";
    public int playtime_user;
    public int playtime_device;
    public int lv_current;
    public int lv_max;
    public string ab_status = "";
    public string ab_config = "";
    public int dynamic_tier;
    public string bundle_id = "";
    public string campaign = "";
    public string traffic_source = "";
    public string device_id = "";
    public int api_v;
    public string adjust_id = "";
}

/// <summary>An event row ("_ga").</summary>
[Serializable]
public class GaData : BaseData
{
}

/// <summary>An ad-revenue row ("_iaa"): one paid impression.</summary>
[Serializable]
public class IaaData : BaseData
{
    public string ad_format = "";
    public string placement = "";
    public string ad_unit_id = "";
    public string idfa = "";
    public string idfv = "";
    public string network = "";
    public string ad_placement = "";
    public string? waterfall;
    public float revenue;
}

/// <summary>The collection endpoint's answer (spelled so on the wire's side too).</summary>
[Serializable]
public sealed class LogRespose
{
    public int code;
    public string msg = "";
}
