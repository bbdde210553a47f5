/*
 * Keeps a seven-day sign-in week in the player's profile and turns it into tiles that can be
 * clicked. Start loads or creates the week with localSignInit and then calls Init to make the
 * tiles; the order matters, because Init reads SignDateList by index. SignNum, worked out while
 * loading, decides which tiles are open. A click runs SignIn, which marks the tile and its record,
 * tells the m_Action listeners and writes the week back. The opening and closing animations come
 * from the base class.
 */
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Profile;

namespace Kestrel.Game.SignIn;

/// <summary>Styling of one day's tile; only the background picture and colour are used.</summary>
public sealed class SignInData
{
    public Picture? Bg;
    public Color BgColor;
    public Picture? NowBg;
    public Color NowBgColor;
    public Picture? TextBg;
    public Picture? TigBg;
    public Picture? ComBg;
    public Picture? ComIcon;
}

/// <summary>
/// The seven-day sign-in calendar. The week starts the day it is first built; past unsigned days can be
/// signed late; a fully signed week is replaced once its last day is over. Signing grants nothing by
/// itself: it raises <see cref="m_Action"/>.
/// </summary>
public sealed class SignViewInfo : UIManagerTesk
{
    public const int Days = 7;
    private const string DateFormat = "yyyy-MM-dd";
    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-US");

    public SceneObject? GroupView;
    public Image? MaskBg;
    public SceneObject? ViewBg;
    public Text? Title;
    public SceneObject? CloseBtn;
    public SceneObject? SignInMain;
    public SceneObject? TopSixGroup;
    public SceneObject? FinalGroup;

    /// <summary>Tile templates: each call makes one tile under the given container.</summary>
    public Func<SceneObject, SignInItem>? TopSixItem;
    public Func<SceneObject, SignInItem>? FinalItem;

    public string SetSignTitle = "签到领好礼";
    public string SetSignTitleEN = "Sign in and receive gifts";
    /// <summary>
    /// Styles by position, entry 0 for day 1. The list may be shorter than the week or hold nulls;
    /// those days keep the tile's own look.
    /// </summary>
    public List<SignInData?> customList = [];
    /// <summary>
    /// Passes the day, 1 to 7, and whether that tile's date is today; false means a late sign-in.
    /// </summary>
    public event Action<int, bool>? m_Action;
    public List<SignInDate> SignDateList = [];
    /// <summary>
    /// Index of the last open tile, counted in whole days from the week's first date. A newly
    /// created week returns before setting it, so at start-up it is still 0 and only day 1 opens.
    /// </summary>
    public int SignNum;

    public List<SignInItem> Items { get; } = [];

    protected override void Start()
    {
        if (SceneObject.GetComponentInParent<Canvas>() is { } canvas) canvas.ScaleMode = CanvasScale.Orientation;
        localSignInit();
        Init();
    }

    /// <summary>
    /// Each read parses the stored text again and only an assignment writes it, so changes made in
    /// SignDateList last only once it is assigned here. Missing, empty and unreadable text all give
    /// an empty list, which localSignInit takes as the cue for a new week.
    /// </summary>
    public List<SignInDate> localSignInData
    {
        get
        {
            var text = Profile.ReadString(ProfileKeys.SignInArr);
            if (string.IsNullOrEmpty(text)) return [];
            if (SignInJson.Read(text) is { } list) return list;
            Log.Warning("sign-in week unreadable, starting a new one");
            return [];
        }
        set
        {
            var json = SignInJson.Write(value);
            Log.Info("保存成功？" + json);
            Profile.WriteString(ProfileKeys.SignInArr, json);
        }
    }

    /// <summary>
    /// Loops so that a finished week can be cleared and the next pass, finding nothing stored,
    /// builds a new one through the same branch as a fresh profile.
    /// </summary>
    public void localSignInit()
    {
        while (true)
        {
            SignDateList = localSignInData;
            var now = Services.Clock.Now;
            // A damaged week (wrong length, unreadable first day) is replaced rather than trusted.
            if (SignDateList.Count != 0 && (SignDateList.Count != Days || !TryDay(SignDateList[0].dateVal, out _)))
            {
                Log.Warning("sign-in week damaged, starting a new one");
                SignDateList = [];
            }
            if (SignDateList.Count == 0)
            {
                // All seven dates are fixed now, starting today, so a missed day does not push the
                // later ones back.
                for (var i = 0; i < Days; i++)
                {
                    var date = now.AddDays(i).ToString(DateFormat, DateCulture);
                    if (i > 0) Log.Info(date);
                    SignDateList.Add(new SignInDate { dateVal = date, sign = false });
                }
                localSignInData = SignDateList;
                return;
            }
            var signed = 0;
            foreach (var d in SignDateList) if (d.sign) signed++;
            if (signed == Days && !IsToday(SignDateList[Days - 1].dateVal))
            {
                localSignInData = [];
                continue;
            }
            TryDay(SignDateList[0].dateVal, out var first);
            // The first date parses to midnight, so the floor counts calendar days: at 15:00 on
            // the third day the difference is 2.625 and SignNum is 2, opening tiles 0 to 2. After
            // the seventh day it passes 6 and all tiles are open; a clock set before the first day
            // makes it negative and opens none.
            SignNum = (int)Math.Floor((now - first).TotalDays);
            return;
        }
    }

    private static bool TryDay(string text, out DateTime day) =>
        DateTime.TryParseExact(text, DateFormat, DateCulture, DateTimeStyles.None, out day);

    /// <summary>
    /// Compares dates without the time of day; text that does not parse counts as not today.
    /// </summary>
    public bool IsToday(string text)
    {
        var today = Services.Clock.Now;
        Log.Info(today.ToString(DateFormat, DateCulture));
        if (!DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var date)) return false;
        return date.Date == today.Date;
    }

    /// <summary>
    /// Needs SignDateList to hold seven records already. Tiles from an earlier call are destroyed
    /// first, so calling it again does not double them.
    /// </summary>
    public void Init()
    {
        Init(GroupView, MaskBg);
        foreach (var item in Items) if (item.IsAlive) Destroy(item.SceneObject);
        Items.Clear();
        for (var i = 0; i < Days; i++)
        {
            var final = i == Days - 1;
            var make = final ? FinalItem : TopSixItem;
            var parent = final ? FinalGroup : TopSixGroup;
            // A day without a template or container gets no tile, so positions in Items can shift;
            // item.index still holds the real day.
            if (make is null || parent is null) continue;
            var item = make(parent);
            if (item.SceneObject.Rect is { } r) r.Scale = System.Numerics.Vector2.One;
            Items.Add(item);
            item.index = i + 1;
            if (i < customList.Count && customList[i] is { } style)
            {
                if (style.Bg is not null) item.Bg = style.Bg;
                if (style.BgColor != new Color(0, 0, 0, 0)) item.BgColor = style.BgColor;
            }
            var record = SignDateList[i];
            item.isSignIn = record.sign;
            item.isClick = false;
            item.isRepair = false;
            // Later days show their tile but get no click handler.
            if (i > SignNum) continue;
            Log.Info("当前编号：" + i);
            item.isNow = IsToday(record.dateVal);
            if (!record.sign)
            {
                item.isClick = true;
                // The handler needs its own copy: the loop variable is shared by all the lambdas
                // and would have moved on by the time of a click.
                var day = i + 1;
                if (item.button is not null) item.button.OnClick = () => SignIn(item, day);
            }
        }
    }

    private void SignIn(SignInItem item, int day)
    {
        Log.Info("点击了？？？？？");
        item.isSignIn = true;
        var record = SignDateList[day - 1];
        record.sign = true;
        Log.Info(record.dateVal);
        // Listeners are called one by one so that an exception in one is logged and stops neither
        // the others nor the save below.
        var handlers = m_Action;
        if (handlers is not null)
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<int, bool>)h)(day, item.isNow); }
                catch (Exception e) { Log.Exception(e, "sign-in listener"); }
            }
        localSignInData = SignDateList;
    }

    public void Show() { PanelZoomIn(); MaskBgTweenr(true); }

    public void Hide() { PanelZoomOut(); MaskBgTweenr(false); }
}

/// <summary>The listener made for the sign-in event: it only logs.</summary>
public static class SetSignIn
{
    public static void onShow(DebugLog log, int day, bool onTheDay) =>
        log.Info("第 " + day + " 天" + (onTheDay ? "签到" : "补签") + "成功");
}
