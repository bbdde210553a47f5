namespace Kestrel.CombatKit;

/// <summary>
/// What the combat kit tells the level about the fight. The level's controller implements it and the
/// kit finds it in the running scene; the kit never reaches into level code otherwise.
/// </summary>
public interface ILevelReporter
{
    /// <summary>Set when the last enemy's kill is recorded; a counted head-shot kill then starts slow motion.</summary>
    bool ActivateBulletTime { get; }

    /// <summary>An enemy's hit points went from above 0 to 0 or below (any cause). Called once per enemy.</summary>
    void OnEnemyKilled();

    /// <summary>A counted head shot killed (the player's own shot, under 15 units, that part not counted before).</summary>
    void OnHeadShotKill();

    /// <summary>The player's hit points were lowered to this value.</summary>
    void OnPlayerDamaged(float hitPoints);

    /// <summary>The player's hit points fell below 1; the kit has run its death handling.</summary>
    void OnPlayerDied();

    /// <summary>Every frame while weapon 6 or above is in hand: whether it is zoomed through its scope.</summary>
    void OnScope(bool zoomed);

    /// <summary>A grenade was thrown: the stock goes down by one.</summary>
    void OnGrenadeThrown();
}
