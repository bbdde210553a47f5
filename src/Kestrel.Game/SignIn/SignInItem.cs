/*
 * Shows one calendar day by turning parts of a tile on and off from its property setters, with no
 * per-frame work. The view fields must be assigned before the properties, because a setter skips a
 * null view and nothing replays the stored value later. isClick and isSignIn both drive
 * ItemTigGroup and ItemNumText, so whichever is set last decides whether those two show.
 */
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.SignIn;

/// <summary>One day tile of the sign-in calendar; each property updates the view as it is set.</summary>
public sealed class SignInItem : Component
{
    public Image? ItemBg;
    public Image? ItemNowBg;
    public Image? ItemIcon;
    public SceneObject? ItemTigGroup;
    public Text? ItemTigText;
    public SceneObject? ItemTextGroup;
    public Text? ItemText;
    public SceneObject? ItemComGroup;
    public Image? ItemComIcon;
    public Text? ItemNumText;
    public Button? button;

    private int _index, _num;
    private bool _isClick, _isNow, _isSignIn;
    private Picture? _bg;
    private Color _bgColor;

    protected override bool WantsUpdate => false;

    public int index
    {
        get => _index;
        set { _index = value; ItemText?.SetKey("signin.day", value); }
    }

    public int num
    {
        get => _num;
        // The invariant culture keeps the number's text the same whatever the system's regional
        // settings.
        set { _num = value; if (ItemNumText is not null) ItemNumText.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture); }
    }

    public bool isRepair { get; set; }

    public bool isClick
    {
        get => _isClick;
        set
        {
            _isClick = value;
            Log.Info("isClick:" + value);
            ItemTigGroup?.SetActive(value);
            ItemNumText?.SceneObject.SetActive(value);
            // Only this setter changes whether the button responds; isSignIn leaves it as it was.
            if (button is not null) button.Interactable = value;
        }
    }

    public bool isNow
    {
        get => _isNow;
        set
        {
            _isNow = value;
            Log.Info("isNow:" + value);
            ItemNowBg?.SceneObject.SetActive(value);
            ItemBg?.SceneObject.SetActive(!value);
            ItemTigText?.SetKey(value ? "signin.tapToSign" : "signin.tapToCatchUp");
            // Overwrites any isRepair value set earlier, so a caller wanting a different one must
            // assign it after isNow.
            isRepair = !value;
        }
    }

    public bool isSignIn
    {
        get => _isSignIn;
        set
        {
            _isSignIn = value;
            Log.Info("isSignIn:" + value);
            ItemComGroup?.SetActive(value);
            // Setting false shows the prompt and number again, even on a tile whose isClick is
            // false.
            ItemTigGroup?.SetActive(!value);
            ItemNumText?.SceneObject.SetActive(!value);
        }
    }

    public Picture? Bg
    {
        get => _bg;
        set { _bg = value; if (ItemBg is not null) { ItemBg.Picture = value; ItemBg.PreserveAspect = true; } }
    }

    public Color BgColor
    {
        get => _bgColor;
        set { _bgColor = value; if (ItemBg is not null) ItemBg.Color = value; }
    }

    public void openSingIn() => isSignIn = true;
}
