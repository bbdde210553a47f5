namespace Kestrel.CombatKit;

/// <summary>
/// Damage, magazine and range a weapon gets from its upgrade levels. Null for a level outside 1..5:
/// the weapon then keeps the default it was given in the level scene.
/// </summary>
public interface IWeaponStats
{
    int? Damage(string id, int level);
    int? Magazine(string id, int level);
    float? Range(string id, int level);
}
