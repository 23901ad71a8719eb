using System.Globalization;

namespace Quibrel.Services;

/// <summary>One coin package of the store: its product name, the coins it adds and the price shown on the store sheet.</summary>
public sealed record Product(string Name, int Coins, string Price)
{
    public string SuccessMessage => $"You've successfully purchased {Coins.ToString(CultureInfo.InvariantCulture)} coins";
}

/// <summary>The five coin packages, in shop order. Prices are a setting (services.json); names and coins are the game's.</summary>
public sealed class Catalogue
{
    public const string Package42Coins = "Package42Coins";
    public const string Package88Coins = "Package88Coins";
    public const string Package276Coins = "Package276Coins";
    public const string Package650Coins = "Package650Coins";
    public const string Package5000Coins = "Package5000Coins";

    public static readonly Catalogue Default = new(
    [
        new Product(Package42Coins, 42, "$0.99"),
        new Product(Package88Coins, 88, "$1.99"),
        new Product(Package276Coins, 276, "$4.99"),
        new Product(Package650Coins, 650, "$9.99"),
        new Product(Package5000Coins, 5000, "$49.99"),
    ]);

    public Catalogue(IReadOnlyList<Product> products) => Products = products;

    public IReadOnlyList<Product> Products { get; }

    /// <summary>The product of that name, or null for a name outside the catalogue (or none).</summary>
    public Product? Find(string? name) => name == null ? null : Products.FirstOrDefault(p => p.Name == name);

    /// <summary>The catalogue with the prices of <paramref name="prices"/> (product name → price text); other products keep theirs.</summary>
    public Catalogue WithPrices(IReadOnlyDictionary<string, string> prices) =>
        new(Products.Select(p => prices.TryGetValue(p.Name, out var price) && !string.IsNullOrWhiteSpace(price) ? p with { Price = price.Trim() } : p).ToArray());
}
