/*
 * Runs the shop's skin list on top of the state that GunSelection leaves in GameManager.
 * UpgradeSkin opens the row of buttons for TempGun, ChangeSkin picks a skin for GunNum and either
 * wears it or shows its price, and BuySkin pays for the skin picked last. Ownership and cash live
 * in Prefs, while the pick lives in skinnum, so ChangeSkin has to run before BuySkin for the
 * purchase to match what the player sees. BacktoGuns returns to the gun list.
 */
using System.Globalization;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// The skin list of the gun shop: the skins of the gun on display, previewed on its model when owned,
/// bought with cash. A skin goes on the gun's shared material, so every model of that gun wears it (the
/// mission's gun too) until another is put on; which skin was chosen is not stored.
/// </summary>
public sealed class GunSkins : Component
{
    /// <summary>The skin shop marks skin 0 of this many guns owned every time it starts.</summary>
    public const int Guns = 7;
    public const int SkinsPerGun = 3;

    /// <summary>One gun's skins; its index in <see cref="_gunSkin"/> is the gun number.</summary>
    public sealed class GunSkin
    {
        public MeshRenderer? GunTexture;
        /// <summary>
        /// These three arrays are parallel, indexed by skin number. They can be replaced by arrays
        /// of another length, so the code that reads them checks the length first.
        /// </summary>
        public Texture2D?[] Skins = new Texture2D?[SkinsPerGun];
        public int[] skinPrice = new int[SkinsPerGun];
        public string[] SkinName = new string[SkinsPerGun];
    }

    public GunSkin[] _gunSkin = Array.Empty<GunSkin>();
    public GameObject[] GunSkinBtns = Array.Empty<GameObject>();
    public GameObject? GunScroll;
    public GameObject? SkinScroll;
    public GameObject? BuyBtn;
    public GameObject? PriceObj;
    public Label? PriceText;
    public Label? Cash;
    public GameObject? NotEnoughCoins;
    public GameObject? GunsParent;
    public GameObject? Successfull;
    /// <summary>
    /// ChangeSkin sets this only after its range check, so it stays within 0 to 2; it is 0 until a
    /// first pick.
    /// </summary>
    int skinnum;

    // The skin list's buttons: for scripts that click them.
    public Button? BuySkinButton, BackButton;

    /// <summary>The skin last chosen, for the list's marker.</summary>
    public int SkinNum => skinnum;

    readonly CashText cashText = new();

    protected override void Start()
    {
        for (int i = 0; i < Guns; i++)
        {
            // Written before the record and row checks, so skin 0 is owned even for a gun that has
            // no entry in the list.
            Prefs.SetInt(Progress.SkinKey(i, 0), 1);
            var record = (uint)i < (uint)_gunSkin.Length ? _gunSkin[i] : null;
            var row = (uint)i < (uint)GunSkinBtns.Length ? GunSkinBtns[i] : null;
            if (record == null || row == null) continue;
            for (int j = 0; j < SkinsPerGun && j < row.Transform.ChildCount; j++)
            {
                var button = row.Transform.GetChild(j);
                // The label is looked for on the button's second child; a button without one is
                // left as it is.
                if (button.ChildCount > 1 && button.GetChild(1).GameObject.GetComponent<Label>() is { } label)
                    label.Text = j < record.SkinName.Length ? record.SkinName[j] : "";
            }
        }
    }

    public void UpgradeSkin()
    {
        if (Record(GameManager.TempGun, nameof(UpgradeSkin)) == null) return;
        Show(GunScroll, false);
        Show(SkinScroll, true);
        // Every row is hidden first, so the row of a gun viewed earlier does not stay up beside
        // the new one.
        foreach (var row in GunSkinBtns) Show(row, false);
        if ((uint)GameManager.TempGun < (uint)GunSkinBtns.Length) Show(GunSkinBtns[GameManager.TempGun], true);
        SoundCall.Play(static b => SoundCall.First(b.ClickSound));
    }

    public void ChangeSkin(int skinNum)
    {
        var gun = Record(GameManager.GunNum, nameof(ChangeSkin));
        if (gun == null || (uint)skinNum >= (uint)SkinsPerGun)
        {
            // A missing gun was already reported by Record, so only a bad skin number is reported
            // here.
            if (gun != null) Refuse($"{nameof(ChangeSkin)}: there is no skin {skinNum}");
            return;
        }
        // Stored before the ownership check, because a skin not yet owned is the one BuySkin must
        // charge for.
        skinnum = skinNum;
        if (Prefs.GetInt(Progress.SkinKey(GameManager.GunNum, skinnum)) == 1)
        {
            PutOn(gun, skinnum);
            Show(PriceObj, false);
            Show(BuyBtn, false);
            SoundCall.Play(static b => b.SlideSound);
        }
        else
        {
            if (PriceText != null) PriceText.Text = Price(gun, skinnum).ToString(CultureInfo.InvariantCulture);
            Show(PriceObj, true);
            Show(BuyBtn, true);
            SoundCall.Play(static b => b.ErrorSound);
        }
    }

    public void BuySkin()
    {
        // GunSelection sets GunNum to the displayed gun once that gun is owned, so passing this
        // check on TempGun ties the purchase below to the same gun.
        if (Prefs.GetInt(Progress.GunKey(GameManager.TempGun)) != 1)
        {
            SoundCall.Play(static b => b.ErrorSound);
            return;
        }
        var gun = Record(GameManager.GunNum, nameof(BuySkin));
        if (gun == null) return;
        int price = Price(gun, skinnum);
        if (Prefs.GetInt(Progress.Cash) < price)
        {
            Show(NotEnoughCoins, true);
            Show(GunsParent, false);
            SoundCall.Play(static b => b.ErrorSound);
            return;
        }
        Prefs.SetInt(Progress.Cash, Prefs.GetInt(Progress.Cash) - price);
        Prefs.SetInt(Progress.SkinKey(GameManager.GunNum, skinnum), 1);
        cashText.Show(Cash, Prefs.GetInt(Progress.Cash));
        PutOn(gun, skinnum);
        // Runs after the skin is marked owned, so it takes the owned branch and hides the price
        // and buy button.
        ChangeSkin(skinnum);
        SoundCall.Play(static b => b.UnlockSound);
        Show(Successfull, true);
    }

    public void BacktoGuns()
    {
        SoundCall.Play(static b => b.BackSound);
        Show(BuyBtn, false);
        Show(PriceObj, false);
        Show(GunScroll, true);
        Show(SkinScroll, false);
    }

    public void StartSound() => SoundCall.Play(static b => b.StartSound);

    // ---------------------------------------------------------------- helpers

    static void PutOn(GunSkin gun, int skin)
    {
        if (gun.GunTexture != null && skin < gun.Skins.Length) gun.GunTexture.Material.MainTexture = gun.Skins[skin];
    }

    /// <summary>
    /// A skin beyond the end of the price list costs 0.
    /// </summary>
    static int Price(GunSkin gun, int skin) => skin < gun.skinPrice.Length ? gun.skinPrice[skin] : 0;

    GunSkin? Record(int gun, string operation)
    {
        // The cast turns a negative number into a huge one, so a single comparison rejects both
        // ends: -1 becomes 4294967295.
        if ((uint)gun < (uint)_gunSkin.Length && _gunSkin[gun] != null) return _gunSkin[gun];
        Refuse($"{operation}: there is no skin record for gun {gun} (the list holds {_gunSkin.Length})");
        return null;
    }

    static void Refuse(string why)
    {
        SoundCall.Play(static b => b.ErrorSound);
        Log.Warning($"{nameof(GunSkins)}.{why}");
    }


    static void Show(GameObject? go, bool shown) => go?.SetActive(shown);
}
