using Kestrel.Engine.Services;

namespace Kestrel.Game.Profile;

/// <summary>
/// Every change of a stored count (cash, gold, energy, grenades, kits, stars, counters) goes through here: the
/// sum saturates at the ends of the 32-bit range instead of wrapping, so a rich profile never turns poor.
/// </summary>
public static class ProfileBalances
{
    /// <summary>Adds <paramref name="amount"/> (negative to spend) to the value under <paramref name="key"/>.</summary>
    public static void Add(IProfile profile, string key, int amount) =>
        profile.WriteInt(key, Sum(profile.ReadInt(key), amount));

    /// <summary>a + b, held at <see cref="int.MinValue"/> / <see cref="int.MaxValue"/>.</summary>
    public static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
