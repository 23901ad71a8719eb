using System.Globalization;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Services;

// Usage: Quibrel.SaveLoop DATA-DIR [buy]
// Saves generation after generation: "n" counts them, "check" and a 60 KB "blob" are made from n, so
// a reader can tell a whole generation from a torn one. Alternates the game's two kinds of save.
// Prints "saving" once this process has put its first generation on disk.
// With "buy": buys the 42-coin package over and over through the sandbox store and the game's own
// payment rule, coins into "CoinInGame"; prints "buying" once the first purchase is paid.
Log.ToConsole = false;
if (args.Length > 1 && args[1] == "buy")
{
    Purchases.Loop(args[0]);
    return;
}
var store = new FilePreferenceStore(args[0]);
var first = store.GetInt("n") + 1;
for (var n = first; ; n++)
{
    store.SetInt("n", n);
    store.SetString("check", Generation.Check(n));
    store.SetString("blob", Generation.Blob(n));
    if (n % 2 == 0 && n != first) store.SaveInBackground();
    else store.Save();
    if (n == first) Console.WriteLine("saving");
}

static class Generation
{
    public static string Check(int n) => (n * 2654435761u).ToString(CultureInfo.InvariantCulture);
    public static string Blob(int n) => string.Concat(Enumerable.Repeat(n.ToString("D8", CultureInfo.InvariantCulture) + "<Map Level=\"1\"/>\n", 2500));
}

static class Purchases
{
    public const string Wallet = "CoinInGame";

    public static void Loop(string dir)
    {
        var prefs = new FilePreferenceStore(dir);
        var store = Open(dir, prefs);
        var package = Catalogue.Default.Find(Catalogue.Package42Coins)!;
        for (var n = 0; ; n++)
        {
            store.Confirm(package);
            store.Tick();
            if (n == 0) Console.WriteLine("buying");
        }
    }

    /// <summary>The store as the game opens it: every receipt it delivers is paid by the game's rule.</summary>
    public static SandboxStore Open(string dir, IPreferenceStore prefs)
    {
        var store = new SandboxStore(Catalogue.Default, new ReceiptLedger(dir));
        store.PurchaseCompleted += receipt => ReceiptPayment.Deliver(receipt, Catalogue.Default.Find(receipt.Product), store, prefs, coins =>
        {
            prefs.SetInt(Wallet, prefs.GetInt(Wallet) + coins);
            return true;
        });
        store.DeliverOpenReceipts();
        store.Tick();
        return store;
    }
}
