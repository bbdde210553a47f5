using Kestrel.Game.Texts;

namespace Kestrel.Game.Level;

public enum ObjectiveKind { Mission, Time, HeadShots, Health }

/// <summary>
/// One objective with the text shown for it and the threshold it is judged by. The time objective's
/// minutes are display only: it is met while the level's countdown has not run out.
/// </summary>
public sealed record MissionObjective(ObjectiveKind Kind, string Text, int Threshold)
{
    /// <summary>The first objective's text in the level.</summary>
    public const string MissionTextInLevel = "任务完成";

    /// <summary>The first objective's text on the briefing screen.</summary>
    public const string MissionTextOnBriefing = "任务成功";

    /// <summary>The objective's text as the player reads it.</summary>
    public Caption Caption => GameTexts.CaptionOfHostText(Text);

    public static Caption MissionCaptionInLevel => GameTexts.CaptionOfHostText(MissionTextInLevel);
    public static Caption MissionCaptionOnBriefing => GameTexts.CaptionOfHostText(MissionTextOnBriefing);

    /// <summary>Whether the objective holds at the moment the level is completed.</summary>
    public bool IsMet(float remainingTime, int headShots, float hitPoints) => Kind switch
    {
        ObjectiveKind.Time => remainingTime >= 0f,
        ObjectiveKind.HeadShots => headShots >= Threshold,
        ObjectiveKind.Health => hitPoints >= Threshold,
        _ => true,
    };
}
