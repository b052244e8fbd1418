using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Storage;

// Writes one file over and over until it is killed. "prefs PATH" goes through the preferences
// store, "json PATH" through the record writer. Prints "ready" after the first write.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: WriterChild prefs|json PATH");
    return 2;
}

var path = args[1];
IPreferencesStore? store = args[0] == "prefs" ? new FilePreferencesStore(path) : null;
for (var i = 0; ; i++)
{
    // Values of varying length, so that a torn write would show as broken JSON.
    var value = $"limba-română-{i}-" + new string('x', i % 500);
    if (store != null)
    {
        store.SetString("Language", value);
        store.SetString("Counter", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
    else
    {
        JsonFile.Write(path, new WriterRecord { entries = Enumerable.Range(0, 1 + (i % 40)).Select(n => $"{value}-{n}").ToList() });
    }

    if (i == 0)
    {
        Console.WriteLine("ready");
        Console.Out.Flush();
    }
}

internal sealed class WriterRecord
{
    public List<string> entries = new();
}
