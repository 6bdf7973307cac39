using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.StoreWriter;

/// <summary>
/// Saves the key/value store over and over, each save a new generation, until it is killed (or has
/// written the number of saves asked for). The kill test runs it and kills it at random moments.
/// Prints each generation once it is saved.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Dusklight.StoreWriter <store file> [saves]");
            return 2;
        }
        int saves = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000;
        var store = new FileKeyValueStore(args[0], new Log(new ConsoleLogSink()));
        int generation = store.GetInt(SavePayload.GenerationKey);
        Console.Out.WriteLine("ready " + generation.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        for (int i = 0; i < saves; i++)
        {
            generation++;
            SavePayload.Write(store, generation);
            store.Flush();
            Console.Out.WriteLine("saved " + generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        return 0;
    }
}

/// <summary>What one generation of the save holds; every value is derived from the generation, so a mix shows.</summary>
public static class SavePayload
{
    public const string GenerationKey = "generation";
    public const int Entries = 64;

    public static void Write(IKeyValueStore store, int generation)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(GenerationKey, generation);
        for (int k = 0; k < Entries; k++)
        {
            store.SetInt("int" + k.ToString(CultureInfo.InvariantCulture), generation * 31 + k);
            store.SetString("text" + k.ToString(CultureInfo.InvariantCulture), Text(generation, k));
        }
    }

    /// <summary>Null when the store holds one whole generation; else what is wrong.</summary>
    public static string? Check(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        int generation = store.GetInt(GenerationKey);
        for (int k = 0; k < Entries; k++)
        {
            string ks = k.ToString(CultureInfo.InvariantCulture);
            if (store.GetInt("int" + ks) != generation * 31 + k) return $"int{ks} does not belong to generation {generation}";
            if (store.GetString("text" + ks) != Text(generation, k)) return $"text{ks} does not belong to generation {generation}";
        }
        return null;
    }

    // About 1 KiB per entry, so a save is ~70 KiB and takes a while to write.
    private static string Text(int generation, int k) =>
        string.Create(CultureInfo.InvariantCulture, $"g{generation}-k{k}-") + new string((char)('a' + (generation + k) % 26), 1000);
}
