/*
 * Formats a time span as its two leading units, days with hours down to minutes with seconds, and
 * cuts off the rest.
 */
namespace Norvane.Util;

/// <summary>Remaining-time texts for timers and offers.</summary>
public static class TimeUtil
{
    public static string GetRemainTimeText_mmss(TimeSpan span)
    {
        if (span.TotalSeconds <= 0) return "00:00";
        long seconds = (long)span.TotalSeconds;
        // Minutes come from the total seconds and do not roll into hours: 90 minutes read 90:00.
        return string.Format("{0:00}:{1:00}", seconds / 60, seconds % 60);
    }

    public static string GetRemainTimeText(TimeSpan span)
    {
        int days = (int)span.TotalDays;
        int hours = span.Hours;
        if (days > 0) return string.Format("{0}d {1}h", days, hours);
        if (hours > 0) return string.Format("{0}h {1}m", hours, span.Minutes);
        return GetRemainTimeText_mmss(span);
    }
}
