/*
 * Decides which bikes, upgrade levels, liveries and gear the player may use, and carries out the
 * purchases and choices. Buying goes through a matching check that also hands back the price, then
 * takes the money, changes the save data and writes it. Upgrades are held twice, as bought levels
 * and as fitted levels, and the bike is built from the fitted ones. Bike, livery and gear choices
 * live both in the save data and in the static catalogue classes, so each change must set both.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;

namespace Tarnhollow.Progression;

public partial class GameSession
{
    public enum BikeLock { Owned = 0, Money = 1, NeedFourStroke = 2 }

    public static bool TwoStrokeForMoney => Tune.I("bikes.twoStrokeMoney", -1, -1, 1) == 1;

    public bool BikeOwned(BikeCatalog.Entry e)
    {
        if (e.Id == BikeCatalog.StarterId || Data.bikes.Contains(e.Id)) return true;
        int price = BikeCatalog.Price(e);
        if (e.TwoStroke)
        {
            // A two-stroke with a price is not refused here: it can still be owned through its
            // free variant below.
            if (TwoStrokeForMoney && price <= 0) return true;
            var free = BikeCatalog.Find(BikeCatalog.FreeVariant(e.Id));
            // Testing that the variant is not a two-stroke ends the recursion after one step,
            // since a four-stroke is settled by its price.
            return !free.TwoStroke && BikeOwned(free);
        }
        return price <= 0;
    }

    public bool BikeOwned(string? id) => BikeOwned(BikeCatalog.Find(id));
    public bool BikeUnlocked(BikeCatalog.Entry e) => BikeOwned(e);

    public BikeLock LockOf(BikeCatalog.Entry e)
    {
        if (BikeOwned(e)) return BikeLock.Owned;
        // An unowned two-stroke is for sale only when TwoStrokeForMoney is on; otherwise
        // CanBuyBike refuses it however much money there is.
        return !e.TwoStroke || TwoStrokeForMoney ? BikeLock.Money : BikeLock.NeedFourStroke;
    }

    public bool CanBuyBike(BikeCatalog.Entry e, out int price)
    {
        price = Data.settings.freeUpgrades ? 0 : BikeCatalog.Price(e);
        return LockOf(e) == BikeLock.Money && Data.money >= price;
    }

    public bool BuyBike(string id)
    {
        // The id must match exactly, because this same string is stored below as owned and
        // selected.
        if (!BikeCatalog.All.Any(x => x.Id == id)) return false;
        var e = BikeCatalog.Find(id);
        if (!CanBuyBike(e, out int price)) return false;
        Data.money = Money.Pay(Data.money, price);
        SaveData.GrantOwned(Data, id);
        Data.bike = id;
        BikeCatalog.Selected = id;
        Save();
        return true;
    }

    public void SelectBike(string id)
    {
        var e = BikeCatalog.Find(id);
        if (!BikeOwned(e)) return;
        Data.bike = e.Id;
        BikeCatalog.Selected = e.Id;
        Save();
        Changed?.Invoke();
    }

    /// <summary>The fitted levels; never above the bought ones.</summary>
    public BikeUpgrades Active
    {
        get
        {
            // Reading this property can change the save data: a missing fitted set starts as a
            // copy of the bought one, and a fitted 4 over a bought 3 is lowered to 3.
            Data.active ??= Data.upgrades.Clone();
            foreach (var t in Enum.GetValues<UpgradeType>())
                if (Data.active.Get(t) > Data.upgrades.Get(t)) Data.active.Set(t, Data.upgrades.Get(t));
            return Data.active;
        }
    }

    public void SetActive(UpgradeType type, int level)
    {
        // a level of 0 read from the file must still fit level 1, not throw
        Active.Set(type, Math.Clamp(level, 1, Math.Max(1, Data.upgrades.Get(type))));
        Save();
    }

    public bool CanBuy(UpgradeType type, out int cost)
    {
        int bought = Data.upgrades.Get(type);
        cost = Data.settings.freeUpgrades ? 0 : BikeUpgrades.Cost(type, bought);
        return bought < BikeUpgrades.MaxLevel(type) && Data.money >= cost;
    }

    public bool Buy(UpgradeType type)
    {
        if (!CanBuy(type, out int cost)) return false;
        var fitted = Active;
        int bought = Data.upgrades.Get(type);
        Data.money = Money.Pay(Data.money, cost);
        // A part fitted at its top bought level moves up with the purchase; one the player turned
        // down stays. With 3 bought, fitted 3 becomes 4 but fitted 2 remains 2. The fitted set is
        // fetched before the bought level rises, so a fresh copy still holds the old level for
        // this comparison.
        if (fitted.Get(type) == bought) fitted.Set(type, bought + 1);
        Data.upgrades.Set(type, bought + 1);
        Save();
        return true;
    }

    public BikeConfig CurrentBikeConfig() => Active.Apply(BikeCatalog.Stock(Data.bike));

    /// <summary>
    /// The last palette entry is open without any medal points.
    /// </summary>
    public bool LiveryUnlocked(int index) => index == BikeLivery.Palette.Length - 1 || MedalPoints >= BikeLivery.Cost(index);

    public void SelectLivery(int index)
    {
        if (!LiveryUnlocked(index)) return;
        Data.livery = Math.Clamp(index, 0, BikeLivery.Palette.Length - 1);
        BikeLivery.Selected = Data.livery;
        Save();
    }

    public bool GearUnlocked(int slot, int index) => MedalPoints >= RiderGear.Cost(slot, index);

    public void SelectGear(int slot, int index)
    {
        if (!GearUnlocked(slot, index)) return;
        RiderGear.SetSelected(slot, index);
        // All three slots are read back after the change, so the save holds what RiderGear now has
        // selected.
        Data.helmet = RiderGear.SelectedHelmet;
        Data.jacket = RiderGear.SelectedJacket;
        Data.gloves = RiderGear.SelectedGloves;
        Save();
    }
}
