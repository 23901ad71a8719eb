using System.Globalization;
using System.Numerics;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Ui;

namespace Quibrel.Level;

/// <summary>
/// Keeps the lose panel's CONTINUE up to date: there while the run may still be continued, showing
/// the coins this continue costs when the wallet holds them, else the advertisement that pays for
/// it; faded while neither can pay.
/// </summary>
public sealed class ContinueButton : Behaviour
{
    public const string AdLine = "WATCH AN AD";

    Menu? _menu;
    UIButton? _button;
    UIText? _price;
    GameObject? _coin;

    public void Set(Menu menu, UIButton button, UIText price, GameObject coin)
    {
        _menu = menu;
        _button = button;
        _price = price;
        _coin = coin;
    }

    protected internal override void OnEnable() => Follow();

    protected internal override void Update() => Follow();

    void Follow()
    {
        if (_menu == null || _button == null) return;
        var shown = _menu.CanContinue;
        if (_button.GameObject.ActiveSelf != shown) _button.GameObject.SetActive(shown);
        if (!shown) return;
        _button.Interactable = _menu.ContinueOffered;
        var coins = _menu.ContinuePaidWithCoins;
        if (_price != null)
        {
            _price.Text = coins ? _menu.ContinuePrice.ToString("n0", CultureInfo.InvariantCulture) : AdLine;
            var at = _price.GameObject.Transform.LocalPosition;
            _price.GameObject.Transform.LocalPosition = new Vector3(coins ? 10f : 0f, at.Y, at.Z);
        }
        _coin?.SetActive(coins);
    }
}
