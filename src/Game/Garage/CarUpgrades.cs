using Truckline.Engine.Storage;

namespace Truckline.Game.Garage;

/// <summary>
/// One truck of the catalogue: its price, the parts it can wear in each kind with their
/// prices, and which of them the player owns and has fitted. Kinds: 1 wheels, 2 bumper,
/// 3 cage, 4 winch, 5 snorkel, any other number nitro. Ownership: 0 not owned, 1 owned,
/// 2 owned and fitted.
/// </summary>
public sealed class CarUpgrades
{
    public int price;
    public int owned;
    public int traction;
    public int priceTraction;
    public int[] wheels;
    public int[] wheelsOwned;
    public int[] priceWheels;
    public int[] bumper;
    public int[] bumperOwned;
    public int[] priceBumpers;
    public int[] cage;
    public int[] cageOwned;
    public int[] priceCage;
    public int[] winch;
    public int[] winchOwned;
    public int[] priceWinch;
    public int[] snorkel;
    public int[] snorkelOwned;
    public int[] priceSnorkel;
    public int[] nitro;
    public int[] nitroOwned;
    public int[] priceNitro;

    public CarUpgrades(int price, int owned, int traction, int priceTraction,
        int[] wheels, int[] priceWheels, int[] bumper, int[] priceBumpers, int[] cage, int[] priceCage,
        int[] winch, int[] priceWinch, int[] snorkel, int[] priceSnorkel, int[] nitro, int[] priceNitro)
    {
        this.price = price;
        this.owned = owned;
        this.traction = traction;
        this.priceTraction = priceTraction;
        this.wheels = wheels;
        this.priceWheels = priceWheels;
        this.bumper = bumper;
        this.priceBumpers = priceBumpers;
        this.cage = cage;
        this.priceCage = priceCage;
        this.winch = winch;
        this.priceWinch = priceWinch;
        this.snorkel = snorkel;
        this.priceSnorkel = priceSnorkel;
        this.nitro = nitro;
        this.priceNitro = priceNitro;
        wheelsOwned = StandardFitting(wheels.Length);
        bumperOwned = StandardFitting(bumper.Length);
        cageOwned = StandardFitting(cage.Length);
        winchOwned = StandardFitting(winch.Length);
        snorkelOwned = StandardFitting(snorkel.Length);
        nitroOwned = StandardFitting(nitro.Length);
    }

    /// <summary>The five trucks in truck order, each with arrays of its own.</summary>
    public static List<CarUpgrades> Catalogue() =>
    [
        new(0, 1, 1, 1000,
            [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], [0, 100, 1200, 1400, 1600, 1800, 2000, 2200, 2400, 2600],
            [0, 2, 3, 9, 10, 11, 15, 16, 17], [0, 400, 600, 800, 1000, 1200, 1400, 1600, 1800],
            [0], [0],
            [0, 1, 2, 3, 4], [0, 1000, 1200, 1400, 1600],
            [0, 2, 3, 4, 6], [0, 1000, 1100, 1200, 1300],
            [1, 2, 3, 4, 0], [0, 2900, 4400, 5900, 0]),
        new(3000, 0, 1, 1200,
            [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], [0, 2500, 2900, 3300, 3700, 4100, 4600, 5100, 5600, 6100],
            [0, 1, 2, 3, 4, 5, 9, 10, 14, 16], [0, 800, 1200, 1600, 2000, 2400, 2800, 3200, 3600, 4000],
            [0, 4], [0, 4000],
            [0, 1, 2, 3, 4], [0, 3000, 3600, 4200, 4800],
            [0, 1, 2, 4, 5, 6], [0, 3600, 3900, 4200, 4500, 4800],
            [0, 1, 2, 3, 4], [0, 2800, 5800, 8800, 11800]),
        new(6000, 0, 1, 1400,
            [1, 2, 3, 4, 5, 6, 7], [0, 100, 1200, 1400, 1600, 1800, 2000],
            [0, 1, 3, 6, 17], [0, 400, 600, 800, 1000],
            [0], [0],
            [0, 1, 2, 3, 4], [0, 3000, 3600, 4200, 4800],
            [0, 2, 3, 4, 5, 6], [0, 3600, 3900, 4200, 4500, 4800],
            [0, 1, 2, 3, 4], [0, 2800, 5800, 8800, 11800]),
        new(15000, 0, 1, 1600,
            [1, 2, 3, 4, 5, 6, 7], [0, 100, 1200, 1400, 1600, 1800, 2000],
            [0, 1, 2, 3, 5, 10, 11, 12, 13, 14, 16], [0, 400, 600, 800, 1000, 1200, 1400, 1600, 1800, 2000, 2200],
            [0, 1], [0, 2000],
            [0, 1, 2, 3, 4], [0, 1000, 1200, 1400, 1600],
            [0, 1, 2, 4, 6], [0, 1000, 1100, 1200, 1300],
            [1, 2, 3, 4, 0], [0, 2900, 4400, 5900, 0]),
        new(30000, 0, 1, 0,
            [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], [0, 5000, 6000, 7000, 8000, 9000, 10000, 11000, 12000, 13000],
            [0, 1, 2, 3, 5, 6, 7, 8, 10, 12, 13, 14, 16, 18], [0, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 9000, 10000, 11000, 12000, 13000, 14000],
            [0, 5], [0, 20000],
            [0, 1, 2, 3, 4], [0, 5000, 6000, 7000, 8000],
            [0, 1, 2, 5, 6], [0, 7500, 8000, 8500, 9000],
            [0, 1, 2, 3, 4], [0, 4200, 8700, 13200, 17700]),
    ];

    /// <summary>The model ids offered in a kind.</summary>
    public int[] Ids(int val) => val switch
    {
        1 => wheels,
        2 => bumper,
        3 => cage,
        4 => winch,
        5 => snorkel,
        _ => nitro,
    };

    /// <summary>The ownership states of a kind, parallel to <see cref="Ids"/>.</summary>
    public int[] Owned(int val) => val switch
    {
        1 => wheelsOwned,
        2 => bumperOwned,
        3 => cageOwned,
        4 => winchOwned,
        5 => snorkelOwned,
        _ => nitroOwned,
    };

    /// <summary>The prices of a kind, parallel to <see cref="Ids"/>.</summary>
    public int[] Prices(int val) => val switch
    {
        1 => priceWheels,
        2 => priceBumpers,
        3 => priceCage,
        4 => priceWinch,
        5 => priceSnorkel,
        _ => priceNitro,
    };

    /// <summary>The entry index of the fitted part of a kind; 0 when none is fitted.</summary>
    public int GetCurrentPart(int val)
    {
        var states = Owned(val);
        for (int i = 0; i < states.Length; i++)
            if (states[i] == 2) return i;
        return 0;
    }

    /// <summary>The model id of the fitted part of a kind.</summary>
    public int GetCurrentPartId(int val)
    {
        var ids = Ids(val);
        int i = GetCurrentPart(val);
        return i < ids.Length ? ids[i] : 0;
    }

    /// <summary>Fits entry <paramref name="part"/>; the part it replaces stays owned.</summary>
    public void SetCurrentPart(int val, int part)
    {
        var states = Owned(val);
        if ((uint)part >= (uint)states.Length) return;
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i] != 2) continue;
            states[i] = 1;
            states[part] = 2;
            return;
        }
    }

    /// <summary>Writes this truck's keys with suffix <paramref name="val"/>; the caller commits the store.</summary>
    public void Save(int val)
    {
        Prefs.SetInt("owned" + val, owned);
        Prefs.SetInt("traction" + val, traction);
        Prefs.SetBytes("wheelsOwned" + val, IntArrayCodec.ToBytes(wheelsOwned)!);
        Prefs.SetBytes("bumperOwned" + val, IntArrayCodec.ToBytes(bumperOwned)!);
        Prefs.SetBytes("cageOwned" + val, IntArrayCodec.ToBytes(cageOwned)!);
        Prefs.SetBytes("winchOwned" + val, IntArrayCodec.ToBytes(winchOwned)!);
        Prefs.SetBytes("snorkelOwned" + val, IntArrayCodec.ToBytes(snorkelOwned)!);
        Prefs.SetBytes("nitroOwned" + val, IntArrayCodec.ToBytes(nitroOwned)!);
    }

    public void Load(int val)
    {
        owned = Prefs.GetInt("owned" + val, val == 0 ? 1 : 0);
        traction = Prefs.GetInt("traction" + val, 1);
        LoadStates("wheelsOwned" + val, wheelsOwned);
        LoadStates("bumperOwned" + val, bumperOwned);
        LoadStates("cageOwned" + val, cageOwned);
        LoadStates("winchOwned" + val, winchOwned);
        LoadStates("snorkelOwned" + val, snorkelOwned);
        LoadStates("nitroOwned" + val, nitroOwned);
    }

    private static void LoadStates(string key, int[] states)
    {
        if (!Prefs.HasKey(key)) return;
        var stored = IntArrayCodec.ToInts(Prefs.GetBytes(key)) ?? [];
        for (int i = 0; i < states.Length; i++) states[i] = i < stored.Length ? stored[i] : 0;
    }

    private static int[] StandardFitting(int length)
    {
        var states = new int[length];
        if (length > 0) states[0] = 2;
        return states;
    }

    /// <summary>
    /// Puts a row read from a damaged or hand-edited store back inside the catalogue's rules:
    /// ownership is 0 or 1, every state is 0, 1 or 2, and each kind has exactly one fitted entry
    /// (the first one marked, else the free standard entry 0). Without a fitted entry a kind could
    /// never be fitted again, and a part bought for it would be paid for and lost.
    /// </summary>
    public void Repair(bool alwaysOwned)
    {
        owned = alwaysOwned || owned == 1 ? 1 : 0;
        for (int kind = 1; kind <= 6; kind++)
        {
            var states = Owned(kind);
            bool fitted = false;
            for (int i = 0; i < states.Length; i++)
            {
                int st = states[i];
                if (st < 0 || st > 2) st = 0;
                if (st == 2)
                {
                    if (fitted) st = 1;
                    fitted = true;
                }
                states[i] = st;
            }
            if (!fitted && states.Length > 0) states[0] = 2;
        }
    }
}
