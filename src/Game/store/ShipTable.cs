using System.Reflection;
using System.Reflection.Emit;

namespace NovaRaid.Game;

/// <summary>A per-ship field of a component, looked up by its name in <see cref="ShipRow"/>.</summary>
public enum ShipField { Owned, Upgrade, BuyButton, UpgradeText, StepButtons, LevelLabels, Avatar, LevelSelectButtons }

/// <summary>One ship: its number, the field and key names it is kept under, its price and its upgrade track.</summary>
public sealed class ShipRow
{
    public int Number { get; init; }
    /// <summary>Ownership field and key; null for ship 1, which is always owned. The numbers skip 11.</summary>
    public string? OwnedField { get; init; }
    public string? OwnedKey { get; init; }
    public string UpgradeField { get; init; } = "";
    public string UpgradeKey { get; init; } = "";
    /// <summary>Ship-store price; null for ships the store does not sell (1 and 13).</summary>
    public (int price, ShipCurrency currency)? Price { get; init; }
    /// <summary>Coins for each upgrade step; its length is the top level.</summary>
    public int[] UpgradePrices { get; init; } = Array.Empty<int>();
    public int TopLevel => UpgradePrices.Length;
    /// <summary>Upgrade actions are named this plus the step ("UpgradeShipB4").</summary>
    public string UpgradeAction { get; init; } = "";
    public string Sprite { get; init; } = "";

    public string? Name(ShipField f) => f switch
    {
        ShipField.Owned => OwnedField,
        ShipField.Upgrade => UpgradeField,
        // The store's buy buttons follow the ownership numbers (ShipBuy1 is ship 2's, no ShipBuy11).
        ShipField.BuyButton => OwnedField == null ? null : "ShipBuy" + (Number <= 11 ? Number - 1 : Number),
        ShipField.UpgradeText => Number == 1 ? null : "UpgradeText" + Number,
        ShipField.StepButtons => "UpgradeBuy" + Number,
        ShipField.LevelLabels => "TextUpgradeShip" + Number,
        ShipField.Avatar => "avatar" + Number,
        ShipField.LevelSelectButtons => Number is >= 2 and <= 12 ? "Button_Ship" + Number : null,
        _ => null,
    };
}

/// <summary>
/// The thirteen ships in one table, and one accessor for the per-ship fields the screens keep under the ships'
/// own names (ship2Purchased…, LevelUpgrade…): the scenes and the store set those fields by name, so they stay.
/// </summary>
public static class ShipTable
{
    public const int Count = 13;

    private static readonly (int, ShipCurrency)?[] Prices =
    {
        null, (50000, ShipCurrency.Coins), (40, ShipCurrency.Diamonds), (80, ShipCurrency.Diamonds), (80, ShipCurrency.Diamonds),
        (60, ShipCurrency.Diamonds), (80, ShipCurrency.Diamonds), (20, ShipCurrency.PantheonPoints), (320, ShipCurrency.Diamonds),
        (750000, ShipCurrency.Coins), (540, ShipCurrency.Diamonds), (750, ShipCurrency.Diamonds), null,
    };

    private static readonly int[][] Steps =
    {
        new[] { 1200, 2500, 3800, 5200, 6800, 8600, 11200, 14300, 17200, 21300 },
        new[] { 5100, 10200, 14700, 19700, 25100 },
        new[] { 3300, 5800, 7800, 9700, 12700, 13800, 15700, 17800, 19900, 23100 },
        new[] { 3300, 5700, 7800, 9600, 12100, 13700, 15800, 17900, 19700, 22600 },
        new[] { 4100, 6200, 7900, 9600, 13000, 13900, 16100, 17900, 21000, 22800 },
        new[] { 4800, 6200, 8200, 11000, 13400, 15200, 17000, 19200, 22400, 25000 },
        new[] { 3300, 5700, 7800, 9600, 12100, 13700, 15800, 17900, 19700, 22600 },
        new[] { 5100, 6700, 8200, 9600, 13200, 14200, 16100, 18100, 21400, 24100 },
        new[] { 6100, 8200, 10100, 12500, 15300, 17200, 19200, 22500, 24600, 26700 },
        new[] { 5100, 7800, 11000, 13400, 15700, 17200, 21000, 23600, 26800, 29400 },
        new[] { 6800, 9300, 12100, 14000, 16100, 18200, 21000, 23400, 25100, 27500 },
        new[] { 2100, 3400, 6300, 8100, 10600, 12100, 13500, 15100, 16000, 20000 },
        new[] { 50000, 60000, 70000, 80000, 100000 },
    };

    /// <summary>Ships 1..13, index ship − 1.</summary>
    public static readonly ShipRow[] Rows = Enumerable.Range(1, Count).Select(n =>
    {
        string? owned = n switch { 1 => null, <= 11 => n == 2 ? "ship2Purchased" : "ship2Purchased" + (n - 1), _ => "ship2Purchased" + n };
        string upgrade = n == 1 ? "LevelUpgrade" : "LevelUpgrade" + n;
        return new ShipRow
        {
            Number = n,
            OwnedField = owned,
            // Ship 2's key alone is capitalised.
            OwnedKey = n == 2 ? "Ship2Purchased" : owned,
            UpgradeField = upgrade,
            UpgradeKey = upgrade,
            Price = Prices[n - 1],
            UpgradePrices = Steps[n - 1],
            UpgradeAction = "UpgradeShip" + (n == 1 ? "" : ((char)('A' + n - 2)).ToString()),
            Sprite = "ship" + n.ToString("00"),
        };
    }).ToArray();

    public static ShipRow Of(int ship) =>
        ship is >= 1 and <= Count ? Rows[ship - 1] : throw new ArgumentOutOfRangeException(nameof(ship), $"no ship {ship}");

    public static bool Has(int ship, ShipField f) => ship is >= 1 and <= Count && Rows[ship - 1].Name(f) != null;

    /// <summary>The instance field <paramref name="f"/> of ship <paramref name="ship"/> on <paramref name="owner"/>.</summary>
    public static ref V Field<T, V>(T owner, ShipField f, int ship) where T : class => ref Refs<T, V>.Get(f, ship)(owner);

    /// <summary>The static field <paramref name="f"/> of ship <paramref name="ship"/> declared by <typeparamref name="T"/>.</summary>
    public static ref V Static<T, V>(ShipField f, int ship) => ref StaticRefs<T, V>.Get(f, ship)();

    public delegate ref V InstanceRef<in T, V>(T owner);
    public delegate ref V StaticRef<V>();

    private static int Slot(ShipField f, int ship)
    {
        if (!Has(ship, f)) throw new ArgumentOutOfRangeException(nameof(ship), $"ship {ship} has no {f} field");
        return (int)f * Count + ship - 1;
    }

    private static FieldInfo FieldOf(Type t, ShipField f, int ship, BindingFlags kind)
    {
        string name = Rows[ship - 1].Name(f)!;
        return t.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | kind)
            ?? throw new InvalidOperationException($"{t.Name} has no field {name} (ship {ship}'s {f})");
    }

    // Built once per field: a two-instruction method handing out the field's address, so reads and writes
    // through the table neither box nor allocate.
    private static class Refs<T, V> where T : class
    {
        private static readonly InstanceRef<T, V>?[] Cache = new InstanceRef<T, V>?[Enum.GetValues<ShipField>().Length * Count];

        public static InstanceRef<T, V> Get(ShipField f, int ship)
        {
            int i = Slot(f, ship);
            if (Cache[i] is { } r) return r;
            var field = FieldOf(typeof(T), f, ship, BindingFlags.Instance);
            var dm = new DynamicMethod(field.Name, typeof(V).MakeByRefType(), new[] { typeof(T) }, typeof(ShipTable).Module, true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldflda, field);
            il.Emit(OpCodes.Ret);
            return Cache[i] = dm.CreateDelegate<InstanceRef<T, V>>();
        }
    }

    private static class StaticRefs<T, V>
    {
        private static readonly StaticRef<V>?[] Cache = new StaticRef<V>?[Enum.GetValues<ShipField>().Length * Count];

        public static StaticRef<V> Get(ShipField f, int ship)
        {
            int i = Slot(f, ship);
            if (Cache[i] is { } r) return r;
            var field = FieldOf(typeof(T), f, ship, BindingFlags.Static);
            var dm = new DynamicMethod(field.Name, typeof(V).MakeByRefType(), Type.EmptyTypes, typeof(ShipTable).Module, true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldsflda, field);
            il.Emit(OpCodes.Ret);
            return Cache[i] = dm.CreateDelegate<StaticRef<V>>();
        }
    }
}
