using Kestrel.Game.Texts;

namespace Kestrel.Desktop.Host;

/// <summary>The privacy policy the desktop build shows and hands to the game's privacy-details page.</summary>
public static class PrivacyPolicy
{
    public static Caption Title => Caption.Of("settings.privacy");

    /// <summary>The policy in the player's language.</summary>
    public static string Text => GameTexts.Get("privacy.text");
}
