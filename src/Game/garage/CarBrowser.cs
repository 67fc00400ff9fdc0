/*
 * Builds the car browser's widgets in code and hands the ones that change to a CarSelector through
 * its fields. Build lays out the facts, arrows, purchase controls and select button, then calls
 * Thumbnails, which makes a card per car and stores its marker and lock in that car's entry.
 * Buttons call back into the selector, and its ShownCarChanged event refreshes the facts text. The
 * selector's car array must be filled beforehand, because both methods read it while building.
 */
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Garage;

/// <summary>
/// The car browser's screen: the shown car's facts, the arrows, the purchase panel or the select
/// button, and a strip of thumbnails of all cars (paint, class, lock) to jump to one.
/// </summary>
public static class CarBrowser
{
    public static readonly Color Gold = new(236, 190, 50);
    public static readonly Color Card = new(26, 30, 40, 235);

    public static void Build(GameObject screen, CarSelector s, GarageHub hub)
    {
        // Facts of the shown car.
        var info = Panel(screen, "CarInfo", Anchor.TopLeft, 30, 120, 600, 330, new Color(10, 12, 16, 205));
        Text(info.GameObject, "EngineHeader", "ENGINE", Anchor.TopLeft, 24, 20, 300, 30, 22, color: AccentColor);
        s.engine = Text(info.GameObject, "engine", string.Empty, Anchor.TopLeft, 24, 54, 560, 44, 30);
        // Rich text is off so that the value is drawn as written and not read as markup.
        s.engine.RichText = false;
        Text(info.GameObject, "DriveHeader", "LAYOUT", Anchor.TopLeft, 24, 112, 300, 30, 22, color: AccentColor);
        // The three layout tags share one position and start hidden, so only one should be active
        // at a time.
        s.rwdF = Tag(info.GameObject, "rwdF", "FRONT ENGINE · REAR DRIVE");
        s.rwdM = Tag(info.GameObject, "rwdM", "MID ENGINE · REAR DRIVE");
        s.awdM = Tag(info.GameObject, "awdM", "ALL-WHEEL DRIVE");
        var facts = Text(info.GameObject, "Facts", string.Empty, Anchor.TopLeft, 24, 210, 560, 100, 26, color: new Color(200, 206, 218));
        facts.RichText = false;
        // The event reports only later changes, so the next statement fills in the text for the
        // car selected now.
        s.ShownCarChanged += i => facts.Text = Facts(s.car[i]);
        // The clamp keeps a stale selection inside the array: with 12 cars, 15 gives 11 and -1
        // gives 0. An empty array makes Math.Clamp throw, since its upper bound would be -1.
        facts.Text = Facts(s.car[Math.Clamp(s.CarSelected, 0, s.car.Length - 1)]);
        Text(screen, "KeysHint", "← → to browse", Anchor.TopLeft, 40, 460, 400, 30, 22, color: new Color(160, 168, 184));

        Button(screen, "Previous", "←", Anchor.Left, 660, -60, 90, 140, size: 48).Bind(s, nameof(CarSelector.Previous));
        Button(screen, "Next", "→", Anchor.Right, -40, -60, 90, 140, size: 48).Bind(s, nameof(CarSelector.Next));

        // Purchase controls.
        var prices = Panel(screen, "PricesPanel", Anchor.BottomRight, -40, -200, 620, 300, new Color(10, 12, 16, 225));
        s.PricesPanel = prices.GameObject;
        var lockBadge = Panel(prices.GameObject, "Buy", Anchor.TopLeft, 20, 18, 200, 44, new Color(150, 40, 40));
        Text(lockBadge.GameObject, "Text", "LOCKED", Anchor.Stretch, 0, 0, 0, 0, 26, TextAlign.Center);
        // Despite its name this is the LOCKED badge and takes no purchase; the buttons in the row
        // below do that.
        s.Buy = lockBadge.GameObject;
        var dollar = Panel(prices.GameObject, "dollar", Anchor.TopLeft, 24, 84, 40, 40, AccentColor);
        Text(dollar.GameObject, "Sign", "$", Anchor.Stretch, 0, 0, 0, 0, 28, TextAlign.Center, new Color(20, 20, 20));
        s.dollar = dollar.GameObject;
        s.CarPrice = Text(prices.GameObject, "CarPrice", string.Empty, Anchor.TopLeft, 80, 80, 240, 48, 32);
        var coin = Panel(prices.GameObject, "coin", Anchor.TopLeft, 330, 84, 40, 40, Gold);
        Text(coin.GameObject, "Sign", "T", Anchor.Stretch, 0, 0, 0, 0, 26, TextAlign.Center, new Color(60, 40, 0));
        s.coin = coin.GameObject;
        s.CarPriceGold = Text(prices.GameObject, "CarPriceGold", string.Empty, Anchor.TopLeft, 386, 80, 220, 48, 32, color: Gold);

        // An element stretched over the whole prices panel, so the purchase buttons can be shown
        // or hidden together through s.panel.
        var buyRow = prices.GameObject.CreateChild("panel");
        buyRow.AddComponent<UIElement>().Place(Anchor.Stretch, 0, 0, 0, 0);
        s.panel = buyRow;
        var withMoney = Button(buyRow, "buyinpanel", string.Empty, Anchor.BottomLeft, 20, -24, 280, 110);
        withMoney.Color = AccentColor;
        withMoney.Bind(s, nameof(CarSelector.BuyFunctionMoney));
        Text(withMoney.GameObject, "Caption", "BUY WITH MONEY", Anchor.Top, 0, 10, 260, 36, 22, TextAlign.Center);
        s.carPriceinpanel = Text(withMoney.GameObject, "carPriceinpanel", string.Empty, Anchor.Bottom, 0, -12, 260, 50, 36, TextAlign.Center);
        s.buyinpanel = withMoney.GameObject;
        // Covers the same rectangle as the money button, so it can take that button's place for a
        // car without a money price.
        var grey = Panel(buyRow, "Grey", Anchor.BottomLeft, 20, -24, 280, 110, new Color(50, 54, 62));
        Text(grey.GameObject, "Caption", "NOT FOR SALE\nFOR MONEY", Anchor.Stretch, 0, 0, 0, 0, 22, TextAlign.Center, new Color(150, 156, 168));
        s.Grey = grey.GameObject;
        // In the 620-wide panel this button spans 320 to 600 and the money button 20 to 300, which
        // leaves a gap of 20.
        var withTokens = Button(buyRow, "buyinpanelG", string.Empty, Anchor.BottomRight, -20, -24, 280, 110);
        withTokens.Color = new Color(120, 92, 20);
        withTokens.Bind(s, nameof(CarSelector.BuyFunctionTokens));
        Text(withTokens.GameObject, "Caption", "BUY WITH TOKENS", Anchor.Top, 0, 10, 260, 36, 22, TextAlign.Center);
        s.carPriceinpanelGold = Text(withTokens.GameObject, "carPriceinpanelGold", string.Empty, Anchor.Bottom, 0, -12, 260, 50, 36, TextAlign.Center, Gold);
        s.buyinpanelG = withTokens.GameObject;

        // Sits at the same corner offset as the prices panel, so the two would overlap if both
        // were active.
        var select = Button(screen, "Select", "SELECT", Anchor.BottomRight, -40, -200, 420, 110, size: 44);
        select.Color = AccentColor;
        select.Bind(s, nameof(CarSelector.SelectFunc));
        s.Select = select.GameObject;

        Thumbnails(screen, s);
    }

    private static GameObject Tag(GameObject parent, string name, string caption)
    {
        var tag = Panel(parent, name, Anchor.TopLeft, 24, 146, 420, 46, new Color(44, 52, 68));
        Text(tag.GameObject, "Text", caption, Anchor.Stretch, 14, 0, 14, 0, 24);
        tag.GameObject.SetActive(false);
        return tag.GameObject;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in every locale. Values 300, 400 and 1200 read
    /// as 300 hp, 400 N·m and 1200 kg.
    /// </summary>
    private static string Facts(CarEntry c) => string.Format(CultureInfo.InvariantCulture, "{0} hp   ·   {1} N·m   ·   {2} kg", c.horses, c.Torque, c.Weight);

    /// <summary>One card per car along the bottom: paint, class letter, name, and its lock or the shown mark.</summary>
    private static void Thumbnails(GameObject screen, CarSelector s)
    {
        var strip = Panel(screen, "Thumbnails", Anchor.Bottom, 0, -16, 1888, 168, new Color(8, 10, 14, 200));
        var n = s.car.Length;
        // Shares the width inside the 8-unit margins: 24 cars give 1872 / 24 = 78 units each,
        // drawn as a 74-unit card with 2 units free on either side.
        var w = (1888f - 16f) / n;
        for (var i = 0; i < n; i++)
        {
            // A copy for the click callback. The loop variable is shared by all the lambdas, so
            // without it each card would ask for car n after the loop.
            var index = i;
            // Pairs cards with the list by position, so both must be in the same order. If the
            // selector holds more cars than the list, the extra cards reuse the last spec instead
            // of running past the end.
            var spec = CarList.All[Math.Min(i, CarList.Count - 1)];
            var card = Button(strip.GameObject, "Thumb" + i, string.Empty, Anchor.TopLeft, 8 + (i * w) + 2, 8, w - 4, 152, () => s.SetCarFromList(index));
            card.Color = Card;
            var marker = Panel(card.GameObject, "selected", Anchor.Stretch, 0, 0, 0, 0, AccentColor.WithAlpha(120));
            // Overlays on the card ignore the pointer so that a click on them still reaches the
            // card's button.
            marker.RaycastTarget = false;
            s.car[i].selected = marker.GameObject;
            var paint = Panel(card.GameObject, "Paint", Anchor.Top, 0, 8, w - 16, 34, ToColor(spec.Paint));
            paint.RaycastTarget = false;
            // The letter comes from the list's spec, not from the selector's entry for the car.
            var letter = CarList.StockClass(spec);
            var badge = Panel(card.GameObject, "Class", Anchor.Top, 0, 50, 48, 32, PerformanceClass.ColorOf(letter));
            badge.RaycastTarget = false;
            Text(badge.GameObject, "Letter", letter, Anchor.Stretch, 0, 0, 0, 0, 22, TextAlign.Center, new Color(12, 14, 18));
            var name = Text(card.GameObject, "Name", Short(spec.DisplayName), Anchor.Top, 0, 84, w - 6, 40, 13, TextAlign.Center);
            name.RichText = false;
            var locked = Panel(card.GameObject, "locked", Anchor.Bottom, 0, -5, w - 16, 18, new Color(150, 40, 40));
            locked.RaycastTarget = false;
            Text(locked.GameObject, "Text", "LOCKED", Anchor.Stretch, 0, 0, 0, 0, 13, TextAlign.Center);
            s.car[i].locked = locked.GameObject;
        }
    }

    private static string Short(string name)
    {
        // The make on one line, the model under it.
        var space = name.IndexOf(' ', StringComparison.Ordinal);
        // Splits at the first space only: "Aaa Bbb 200" becomes "Aaa" above "Bbb 200". A name with
        // no space, or with one at the very start, is returned unchanged.
        return space > 0 ? name[..space] + "\n" + name[(space + 1)..] : name;
    }

    /// <summary>
    /// Goes through CarModel's conversion so that the rule for turning paint values into a colour
    /// stays in one place.
    /// </summary>
    private static Color ToColor(System.Numerics.Vector3 v) => CarModel.ToColor(v.X, v.Y, v.Z);
}
