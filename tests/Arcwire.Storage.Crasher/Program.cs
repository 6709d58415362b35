using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Storage.Crasher;

/// <summary>
/// Usage: Arcwire.Storage.Crasher STORE-FILE
/// Continues the counter found in the store. Round n writes "counter" = n, "slot{n % 7}" = n,
/// "text{n % 5}" = "round n" and "half" = n / 2f, deletes "gone{n % 3}" after writing "gone{(n+1) % 3}",
/// saves, and only then prints n on its own line. Whatever round was printed must survive a kill.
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
        using var store = SqliteKeyValueStore.Open(args[0], log);
        var stdout = Console.Out;
        for (var n = store.GetInt("counter") + 1; ; n++)
        {
            store.SetInt("counter", n);
            store.SetInt($"slot{n % Slots}", n);
            store.SetString($"text{n % Texts}", $"round {n}");
            store.SetFloat("half", n / 2f);
            store.SetInt($"gone{(n + 1) % Gones}", n);
            store.DeleteKey($"gone{n % Gones}");
            store.Save();
            if (store.HasUnsavedChanges) return 1; // the save failed: its warning is on stderr
            stdout.WriteLine(n);
            stdout.Flush();
        }
    }
}
