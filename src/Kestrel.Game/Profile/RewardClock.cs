using System.Globalization;

namespace Kestrel.Game.Profile;

/// <summary>
/// The one text form of the reward timestamps ("PLAYDATE", "SPINTIME"): fixed and culture-free, so a
/// change of the machine's region never makes a stored time unreadable.
/// </summary>
public static class RewardClock
{
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    public static string Write(DateTime time) => time.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Reads exactly what <see cref="Write"/> produced; anything else is no time at all.</summary>
    public static bool TryRead(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
}
