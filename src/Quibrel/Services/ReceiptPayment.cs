using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>
/// The rule that pays a delivered receipt's coins exactly once. The receipt's id is kept with the
/// coins in the preferences, and the store is told the receipt is done only once both are on disk
/// (flushed): a crash or a full disk at any point neither loses the coins nor pays them twice when
/// the receipt is delivered again. An id is remembered for as long as any copy of the store's
/// records may still hold the receipt unfinished: a damaged ledger falls back to its previous copy,
/// which may hold it open.
/// </summary>
public static class ReceiptPayment
{
    public enum Outcome
    {
        /// <summary>The coins went into the wallet now.</summary>
        Paid,
        /// <summary>The receipt had been paid before; nothing paid.</summary>
        PaidBefore,
        /// <summary>No wallet took the coins; the receipt stays open.</summary>
        NoWallet,
        /// <summary>Not a product of the catalogue; finished without paying.</summary>
        UnknownProduct,
    }

    /// <summary>Pays <paramref name="receipt"/> into the wallet unless it was paid before, and finishes it once the wallet is on disk.</summary>
    public static Outcome Deliver(Receipt receipt, Product? product, IStore store, IPreferenceStore prefs, Func<int, bool> payCoins)
    {
        if (product == null)
        {
            Log.Warn($"Purchase of an unknown product '{receipt.Product}' ignored");
            store.Finish(receipt);
            return Outcome.UnknownProduct;
        }
        var paid = Read(prefs);
        var outcome = paid.Contains(receipt.Id) ? Outcome.PaidBefore : Outcome.Paid;
        if (outcome == Outcome.Paid)
        {
            if (!payCoins(product.Coins))
            {
                Log.Error($"No wallet to pay {receipt.Product} into; the receipt stays open");
                return Outcome.NoWallet;
            }
            paid.Add(receipt.Id);
            Write(prefs, paid);
        }
        if (!prefs.TrySave())
        {
            // Delivered again at the next start: paid then if these coins never reached the disk, else only finished.
            Log.Error($"The wallet holding receipt {receipt.Id} is not on disk; the receipt stays open");
            return outcome;
        }
        if (store.Finish(receipt) && paid.RemoveWhere(id => !store.MayDeliverAgain(id)) > 0) Write(prefs, paid);
        return outcome;
    }

    /// <summary>The ids of the receipts paid into the wallet.</summary>
    public static HashSet<string> Read(IPreferenceStore prefs) =>
        prefs.GetString(PrefKeys.PaidReceipts).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();

    static void Write(IPreferenceStore prefs, HashSet<string> ids)
    {
        if (ids.Count == 0) prefs.DeleteKey(PrefKeys.PaidReceipts);
        else prefs.SetString(PrefKeys.PaidReceipts, string.Join(",", ids));
    }
}
