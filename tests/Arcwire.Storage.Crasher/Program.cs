using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Storage.Crasher;

/// <summary>
/// Usage: Arcwire.Storage.Crasher STORE-FILE
/// Continues the counter found in the store. Round n writes "counter" = n, "slot{n % 7}" = n,
/// "text{n % 5}" = "round n" and "half" = n / 2f, deletes "gone{n % 3}" after writing "gone{(n+1) % 3}",
/// and asks for a save, as the game does, without waiting for it. The store's writer commits
/// behind it (many rounds in one commit when it is behind) and says on standard output, on a line
/// "saved "counter" = n", each round once it is on disk: whatever round was said must survive a kill.
/// </summary>
public static class Program
{
    public const int Slots = 7, Texts = 5, Gones = 3;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Arcwire.Storage.Crasher STORE-FILE");
            return 2;
        }
        var log = new ConsoleLog();
        using var store = SqliteKeyValueStore.Open(args[0], log, new StoreOptions { Announce = ["counter"] });
        for (var n = store.GetInt("counter") + 1; ; n++)
        {
            store.SetInt("counter", n);
            store.SetInt($"slot{n % Slots}", n);
            store.SetString($"text{n % Texts}", $"round {n}");
            store.SetFloat("half", n / 2f);
            store.SetInt($"gone{(n + 1) % Gones}", n);
            store.DeleteKey($"gone{n % Gones}");
            store.Save();
            if (store.Trouble != SaveTrouble.None) return 1; // a commit failed: its warning is on stderr
            // Now and then a pause, so that rounds are also committed one by one.
            if (n % 16 == 0) Thread.Yield();
        }
    }
}
