/*
 * Carries the channel settings by value, so each callback that receives one works on its own copy.
 */
namespace Kestrel.Game.Host;

/// <summary>The channel settings handed to a channel callback: a copy, so a callback cannot change the receiver's.</summary>
public record struct ChannelObj
{
    /// <summary>
    /// Nullable because default(ChannelObj) runs no constructor and leaves it null; the mail getter
    /// turns that into "".
    /// </summary>
    private string? _mail;

    public ChannelObj() : this(Channel.Null, Platform.Null, "", false, false, false, false, false, false) { }

    /// <summary>
    /// Six flags of one type follow each other, so a swapped pair still compiles. Here showLogout
    /// comes before showExit, while ChannelReply reads them the other way round.
    /// </summary>
    public ChannelObj(Channel initChannel, Platform platform, string mail, bool moreGames, bool ysclBtn, bool showMail,
        bool showAdIcon, bool showLogout, bool showExit)
    {
        this.initChannel = initChannel;
        _mail = mail;
        this.moreGames = moreGames;
        this.ysclBtn = ysclBtn;
        this.showMail = showMail;
        this.showAdIcon = showAdIcon;
        this.showLogout = showLogout;
        this.showExit = showExit;
        this.platform = platform;
    }

    public Channel initChannel { get; set; }
    public string mail { readonly get => _mail ?? ""; set => _mail = value; }
    public bool moreGames { get; set; }
    public bool ysclBtn { get; set; }
    public bool showMail { get; set; }
    public bool showAdIcon { get; set; }
    public bool showLogout { get; set; }
    public bool showExit { get; set; }
    public Platform platform { get; set; }
}
