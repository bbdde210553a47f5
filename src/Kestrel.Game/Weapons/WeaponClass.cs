namespace Kestrel.Game.Weapons;

/// <summary>Assault weapons go in the primary slot, sniper weapons in the secondary.</summary>
public enum WeaponClass { Assault, Sniper }

/// <summary>What a price is paid in.</summary>
public enum Currency { Cash, Gold }

/// <summary>An amount in one currency.</summary>
public readonly record struct Price(int Amount, Currency Currency);
