/*
 * Lays out the weapon shop and wires it to one WeaponSelectionHandler, which receives the button
 * clicks. Build puts the fixed widgets on the shop canvas, then creates the handler, and only then
 * the buttons, because they bind its methods. BuildWeapon runs once per entry of ShopWeapons.All,
 * making a model from Part and a card from Silhouette and Stat, and its lock overlay goes back
 * into the handler's arrays. Three canvases overlap: the shop, the cards at sort order 1 and the
 * notices at 2. Canvas offsets grow to the right and downwards, so a negative y lies above the
 * anchor.
 */
using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The weapon shop: five turning weapon models, one shown at a time with its card (name, price,
/// a silhouette, a lock while not owned), left and right, select or unlock, the coin balance,
/// and the ways on: back to the menu, play, or select (which goes to level selection).
/// </summary>
internal static class ShopScene
{
    public const string WeaponsName = "Weapons";

    /// <summary>
    /// The order here is the weapon index: entry i supplies coins[i], LockObjs[i] and the i-th
    /// child of the Weapons object, so the three must be filled in the same pass.
    /// </summary>
    private static ReadOnlySpan<ShopWeapons.Look> Looks => ShopWeapons.All;

    public static void Build(SceneBuilder b)
    {
        SceneKit.AddGameManager(b);
        SceneKit.FillClips(b.Create("Audio Clips").AddComponent<AudioClipsSource>());

        var root = MenuKit.Canvas(b, "Shop Canvas");
        MenuKit.NightBackdrop(b, root);
        var screen = MenuKit.ScreenGroup(b, "Shop Screen", root).Owner;
        MenuKit.Text(b, "Shop Title", screen, "WEAPON SHOP", MenuKit.Top, new Vector2(0, 100), new Vector2(800, 60), 44, MenuKit.Bone);
        // Says where the choice counts: the story nights hand out their own weapons.
        MenuKit.Text(b, "Shop Subtitle", screen, ShopWeapons.Subtitle, MenuKit.Top, new Vector2(0, 142), new Vector2(800, 26), 18, MenuKit.Dim);
        // The weapon's window, framed like every panel, thin enough for the street to show through.
        var spot = MenuKit.Image(b, "Spotlight", screen, Theme.Frame.WithAlpha(170), MenuKit.Centre, new Vector2(0, -10), new Vector2(640, 400));
        // The window is only decoration and lies in the middle of the screen, so it must not catch
        // the pointer.
        spot.BlocksInput = false;
        Theme.Border(b, spot.Owner, spot.Size, Theme.FrameEdge, Theme.Edge);

        var coins = screen.AddComponent<UpdateCoins>();
        MenuKit.Image(b, "Coin Icon", screen, MenuKit.Ember, MenuKit.TopRight, new Vector2(-230, 100), new Vector2(34, 34));
        coins.coinText = MenuKit.Text(b, "Coin Text", screen, "0", MenuKit.TopRight, new Vector2(-120, 100), new Vector2(170, 44), 34, MenuKit.Bone);
        // The text box starts 205 units from the right edge (120 + 170 / 2) and the icon ends at
        // 213, so left alignment keeps the number beside the icon however many digits it has.
        coins.coinText.Align = TextAlign.Left;

        var weapons = b.Create(WeaponsName);
        // The weapons get no position of their own and all stand at this point, which is why just
        // one may be shown at a time.
        weapons.Transform.Position = new Vector3(0f, 1.2f, 3f);
        var shop = weapons.AddComponent<WeaponSelectionHandler>();
        shop.coinDisplay = coins;
        // Both arrays take their length from the catalogue, so a weapon added there needs no
        // change here.
        shop.coins = new int[Looks.Length];
        shop.LockObjs = new SceneObject[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            shop.coins[i] = Looks[i].Price;
            shop.LockObjs[i] = BuildWeapon(b, weapons, Looks[i]);
        }

        MenuKit.Button(b, "Back Button", screen, "BACK", MenuKit.TopLeft, new Vector2(110, 100), MenuKit.SmallButton, shop.BackButtonClick);
        // The arrows share the y of -10 with the spotlight, which keeps them level with its
        // middle.
        MenuKit.Button(b, "Left Button", screen, "<", new Vector2(0f, 0.5f), new Vector2(110, -10), new Vector2(90, 120), shop.ToggleLeft, fontSize: 56);
        MenuKit.Button(b, "Right Button", screen, ">", new Vector2(1f, 0.5f), new Vector2(-110, -10), new Vector2(90, 120), shop.ToggleRight, fontSize: 56);
        // Select and unlock take the same place and size, so they must not be active together; the
        // scene starts with select showing and unlock hidden.
        shop.select = MenuKit.Button(b, "Select Button", screen, "SELECT", MenuKit.Bottom, new Vector2(0, -70), MenuKit.WideButton, shop.Confirm, Theme.GoFace, 30);
        shop.unlock = MenuKit.Button(b, "Unlock Button", screen, "UNLOCK", MenuKit.Bottom, new Vector2(0, -70), MenuKit.WideButton, shop.Unlock, Theme.WarmFace, 30);
        shop.unlock.Owner.SetActive(false);
        var next = MenuKit.Button(b, "Next Button", screen, "PLAY", MenuKit.BottomRight, new Vector2(-170, -70), MenuKit.WideButton, shop.NextButtonClick);
        // It goes on with the mode last played: the caption says which.
        var nextCaption = next.Owner.AddComponent<PlayNightCaption>();
        nextCaption.Caption = next.TargetLabel;
        nextCaption.NamesHitMode = true;
        shop.SelectCaption = shop.select.TargetLabel;

        // Above the weapon cards, which have a canvas of their own.
        var notices = MenuKit.Canvas(b, "Shop Notices", sortOrder: 2);
        var (noCoins, frame) = MenuKit.Panel(b, "No Coins", notices, new Vector2(500, 260), "NOT ENOUGH COINS");
        MenuKit.Text(b, "No Coins Text", frame, "Play more nights to earn coins.", MenuKit.Centre, new Vector2(0, -5), new Vector2(440, 40), 22, MenuKit.Dim);
        MenuKit.Button(b, "No Coins OK Button", frame, "OK", MenuKit.Bottom, new Vector2(0, -48), MenuKit.SmallButton, shop.Ok);
        shop.noCoins = noCoins;
    }

    /// <summary>One weapon: a turning model of parts, and its card canvas, which shows only while the weapon is shown. Returns its lock overlay.</summary>
    private static SceneObject BuildWeapon(SceneBuilder b, SceneObject weapons, in ShopWeapons.Look look)
    {
        var weapon = b.Create(look.Key, weapons);
        weapon.AddComponent<WeaponRotation>();
        // The catalogue gives lengths in canvas units, which the silhouette uses as they are; the
        // model takes 400 of them as one world unit, so a body of 200 becomes 0.5 long.
        float barrel = look.Barrel / 400f, body = look.Body / 400f;
        Part(b, weapon, "Body", new Vector3(0f, 0f, 0f), new Vector3(0.08f, 0.12f, body));
        // Half the body plus half the barrel puts the barrel's back end on the body's front: a
        // body of 0.5 and a barrel of 0.25 give a centre of 0.375, spanning 0.25 to 0.5.
        Part(b, weapon, "Barrel", new Vector3(0f, 0.03f, body / 2f + barrel / 2f), new Vector3(0.03f, 0.03f, barrel));
        Part(b, weapon, "Magazine", new Vector3(0f, -0.12f, body * 0.15f), new Vector3(0.05f, 0.14f, 0.06f));
        // The stock is 0.2 long, so moving its centre 0.1 behind the body's back end makes the two
        // meet.
        if (look.Stock) Part(b, weapon, "Stock", new Vector3(0f, -0.02f, -body / 2f - 0.1f), new Vector3(0.06f, 0.1f, 0.2f));
        if (look.Scope) Part(b, weapon, "Scope", new Vector3(0f, 0.11f, 0f), new Vector3(0.04f, 0.04f, 0.2f));

        // As a child of the weapon, the card, with its lock, disappears when the weapon is
        // deactivated.
        var card = b.Create(look.Key + " Card", weapon);
        card.AddComponent<UiCanvas>().SortOrder = 1;
        MenuKit.Text(b, look.Key + " Name", card, look.Title, MenuKit.Centre, new Vector2(0, -130), new Vector2(600, 64), 54, MenuKit.Bone).BlocksInput = false;
        Silhouette(b, card, look);
        Stat(b, card, look.Key, "DAMAGE", look.Damage, 0);
        Stat(b, card, look.Key, "RANGE", look.Range, 1);
        Stat(b, card, look.Key, "FIRE RATE", look.Rate, 2);

        var lockCover = b.Create(look.Key + " Lock", card);
        lockCover.SetActive(false);
        var cover = lockCover.AddComponent<UiImage>();
        cover.Color = new UiColor(0, 0, 0, 150);
        cover.BlocksInput = false;
        // From the card's top edge down to just above the stats, which stay readable.
        cover.Offset = new Vector2(0, -62);
        // With a height of 288 around y -62 the cover runs from -206 to 82, while the first stat
        // row begins at 86.
        cover.Size = new Vector2(640 - Theme.FrameEdge * 2, 288);
        var body2 = MenuKit.Image(b, "Lock Body", lockCover, MenuKit.Ember, MenuKit.Centre, new Vector2(0, 22), new Vector2(70, 54));
        body2.BlocksInput = false;
        var shackle = MenuKit.Image(b, "Lock Shackle", lockCover, MenuKit.Dim, MenuKit.Centre, new Vector2(0, -20), new Vector2(46, 36));
        shackle.BlocksInput = false;
        string price = look.Price.ToString(CultureInfo.InvariantCulture) + " COINS";
        MenuKit.Text(b, "Lock Price", lockCover, "LOCKED - " + price, MenuKit.Centre, new Vector2(0, 82), new Vector2(500, 40), 30, MenuKit.Bone);
        return lockCover;
    }

    /// <summary>
    /// Position and size are relative to the weapon, so the parts follow its turning.
    /// </summary>
    private static void Part(SceneBuilder b, SceneObject weapon, string name, Vector3 position, Vector3 size)
    {
        var part = b.Create(name, weapon);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
    }

    /// <summary>The weapon seen from the side, from blocks: stock, body, barrel, magazine, scope.</summary>
    private static void Silhouette(SceneBuilder b, SceneObject card, in ShopWeapons.Look look)
    {
        var steel = new UiColor(120, 124, 140);
        // The stock adds its 90 units only when there is one, so the whole outline is centred on
        // the card either way. With a stock, a body of 200 and a barrel of 100 the total is 390: x
        // starts at -195, the body spans -105 to 95 and the barrel 95 to 195.
        float total = look.Body + look.Barrel + (look.Stock ? 90 : 0);
        float x = -total / 2f;
        if (look.Stock)
        {
            Block(b, card, "Stock", new UiColor(90, 60, 40), new Vector2(x + 45, -20), new Vector2(90, 44));
            // From here x is the body's back end, with or without a stock.
            x += 90;
        }
        Block(b, card, "Body", steel, new Vector2(x + look.Body / 2f, -30), new Vector2(look.Body, 50));
        // Magazine and grip sit at fractions of the body's length, so they keep their proportions
        // on long and short weapons.
        Block(b, card, "Magazine", new UiColor(70, 72, 84), new Vector2(x + look.Body * 0.6f, 18), new Vector2(30, 60));
        Block(b, card, "Grip", new UiColor(70, 72, 84), new Vector2(x + look.Body * 0.2f, 12), new Vector2(26, 46));
        if (look.Scope) Block(b, card, "Scope", new UiColor(40, 42, 50), new Vector2(x + look.Body / 2f, -68), new Vector2(look.Body * 0.7f, 22));
        // Moves x to the body's front; the barrel is measured from there, so this has to follow
        // the parts placed along the body.
        x += look.Body;
        Block(b, card, "Barrel", steel, new Vector2(x + look.Barrel / 2f, -40), new Vector2(look.Barrel, 14));
    }

    private static void Block(SceneBuilder b, SceneObject card, string name, UiColor color, Vector2 offset, Vector2 size) =>
        MenuKit.Image(b, name, card, color, MenuKit.Centre, offset, size).BlocksInput = false;

    /// <summary>
    /// One stat line: a caption ending 20 units left of a bar. Rows are 34 apart, so 0, 1 and 2 lie
    /// at y 100, 134 and 168; a fourth at 202 would fall outside the spotlight, which ends at 190.
    /// </summary>
    private static void Stat(SceneBuilder b, SceneObject card, string key, string caption, float value, int row)
    {
        float y = 100 + row * 34;
        MenuKit.Text(b, key + " " + caption, card, caption, MenuKit.Centre, new Vector2(-160, y), new Vector2(160, 28), 20, MenuKit.Dim).Align = TextAlign.Right;
        Block(b, card, caption + " Track", new UiColor(40, 40, 52), new Vector2(70, y), new Vector2(260, 14));
        // Same place and size as the track and created after it, so FillAmount alone decides how
        // much of the track stays visible.
        var fill = MenuKit.Image(b, caption + " Fill", card, MenuKit.Ember, MenuKit.Centre, new Vector2(70, y), new Vector2(260, 14));
        fill.BlocksInput = false;
        fill.FillAmount = value;
    }
}
