using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.Host;
using Kestrel.Game.Profile;

namespace Kestrel.Game.LevelSelection;

/// <summary>
/// The level map: three pages of ten level buttons with their locks and stars, the star-point total and
/// the page locks it opens. Activation turns newly earned star tiers into star points ("BIGSTAR").
/// </summary>
public sealed class LevelSelectionManager : Component
{
    public SceneObject levelSelectionPanel = null!;
    public SceneObject missionSelectionPanel = null!;
    public SceneObject level1_10Panel = null!;
    public SceneObject level11_20Panel = null!;
    public SceneObject level21_30Panel = null!;
    public SceneObject level11_20LockPanel = null!;
    public SceneObject level21_30LockPanel = null!;
    public SceneObject nextButton = null!;
    public SceneObject previousButton = null!;
    public Text totalStarsText = null!;
    public SceneObject[] levels = [];
    public int totalStars;

    /// <summary>Star points that open page two and page three.</summary>
    public const int PageTwoStars = 22;
    public const int PageThreeStars = 44;

    public const string LockImage = "LockImage";
    private static readonly string[] StarNames = ["StarFilled-1", "StarFilled-2", "StarFilled-3"];

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        ShowUnlocked();
        Profile.WriteInt(ProfileKeys.Level(1), 1);
        CountStars();
        totalStarsText.Value = Profile.ReadInt(ProfileKeys.BigStar).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Lock pictures only ever disappear; level 1 has nothing to examine. The keyboard and pad focus starts on
    /// the furthest unlocked level, the one a returning player most likely wants.
    /// </summary>
    private void ShowUnlocked()
    {
        var furthest = 0;
        for (var i = 1; i < levels.Length; i++)
            if (Profile.ReadInt(ProfileKeys.Level(i + 1)) == 1)
            {
                levels[i].Find(LockImage)?.SetActive(false);
                furthest = i;
            }
        for (var i = 0; i < levels.Length; i++)
            if (levels[i].GetComponent<Button>() is { } button) button.FocusFirst = i == furthest;
    }

    /// <summary>Shows each level's stars and pays every star tier once, the first time this screen sees it.</summary>
    private void CountStars()
    {
        for (var n = 1; n <= levels.Length; n++)
        {
            var s = Profile.ReadInt(ProfileKeys.LevelStar(n));
            var button = levels[n - 1];
            if (s != 0)
            {
                button.Find(StarNames[0])?.SetActive(true);
                if (s is 2 or 3) button.Find(StarNames[1])?.SetActive(true);
                if (s == 3) button.Find(StarNames[2])?.SetActive(true);
            }

            totalStars = s;
            var flag = s switch
            {
                1 => ProfileKeys.LevelOneStarAwarded(n),
                2 => ProfileKeys.LevelTwoStarAwarded(n),
                3 => ProfileKeys.LevelThreeStarAwarded(n),
                _ => null,
            };
            if (flag is null || Profile.ReadInt(flag) != 0) continue;
            ProfileBalances.Add(Profile, ProfileKeys.BigStar, totalStars);
            Profile.WriteInt(flag, 1);
        }
    }

    private bool Opens(int threshold) => Profile.ReadInt(ProfileKeys.BigStar) >= threshold;

    private static void Click() => MusicController.Instance?.PlayButtonSound();

    public void _NextButton()
    {
        Click();
        if (level1_10Panel.ActiveSelf)
        {
            level1_10Panel.SetActive(false);
            level11_20Panel.SetActive(true);
            level11_20LockPanel.SetActive(!Opens(PageTwoStars));
            nextButton.SetActive(true);
        }
        else if (level11_20Panel.ActiveSelf)
        {
            level11_20Panel.SetActive(false);
            level11_20LockPanel.SetActive(false);
            level21_30Panel.SetActive(true);
            level21_30LockPanel.SetActive(!Opens(PageThreeStars));
            nextButton.SetActive(false);
        }
        else return;
        previousButton.SetActive(true);
    }

    public void _PreviousButton()
    {
        Click();
        bool showPrevious;
        if (level11_20Panel.ActiveSelf)
        {
            level11_20Panel.SetActive(false);
            level11_20LockPanel.SetActive(false);
            level1_10Panel.SetActive(true);
            showPrevious = false;
        }
        else if (level21_30Panel.ActiveSelf)
        {
            level21_30Panel.SetActive(false);
            level21_30LockPanel.SetActive(false);
            level11_20Panel.SetActive(true);
            level11_20LockPanel.SetActive(!Opens(PageTwoStars));
            showPrevious = true;
        }
        else return;
        nextButton.SetActive(true);
        previousButton.SetActive(showPrevious);
    }

    /// <summary>Remembers the choice even for a locked level; only an unlocked one opens the briefing.</summary>
    public void _LevelButton(int index)
    {
        Click();
        Profile.WriteInt(ProfileKeys.SelectedLevelIndex, index);
        if (Profile.ReadInt(ProfileKeys.Level(index)) != 1) return;
        ClientIdeSystem.Control(ClientIde.Native, "105");
        ShowPanel(missionSelectionPanel);
    }

    public void ShowPanel(SceneObject panel)
    {
        levelSelectionPanel.SetActive(false);
        missionSelectionPanel.SetActive(false);
        panel.SetActive(true);
    }
}
