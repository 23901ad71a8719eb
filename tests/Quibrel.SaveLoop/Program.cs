using System.Globalization;
using Quibrel.Platform;
using Quibrel.Platform.Storage;

// Usage: Quibrel.SaveLoop DATA-DIR
// Saves generation after generation: "n" counts them, "check" and a 60 KB "blob" are made from n, so
// a reader can tell a whole generation from a torn one. Alternates the game's two kinds of save.
// Prints "saving" once this process has put its first generation on disk.
Log.ToConsole = false;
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
