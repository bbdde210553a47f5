namespace Kestrel.Game.Ui;

/// <summary>
/// A screen held by one of the main menu's panels (weapon shop, upgrade screen, mission selection).
/// A currency shop opened over it suspends it (the component is disabled: no per-frame work and no
/// re-initialisation) and closing the shop resumes it, which re-initialises it at once if its panel shows.
/// The screen component implementing this must sit on its panel or below it.
/// </summary>
public interface IMenuScreen
{
}
