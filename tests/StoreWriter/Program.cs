using Wobblepath.Engine.Storage;

// Usage:
//   StoreWriter DIR
//     Continues the counter found in the store and saves every step, each time with a padding string
//     derived from the counter so a reader can tell a coherent snapshot from a mixed one.
//     Prints "ready" once the first new value is on disk, then loops until killed.
//   StoreWriter DIR PREFIX COUNT
//     Opens the store, prints "ready", waits for a line on stdin, then sets PREFIX1..PREFIXCOUNT one
//     save each (and "last" to the latest of them), waits until all are written, prints "done" and exits 0;
//     1 when a save failed.
if (args.Length is not (1 or 3))
{
    Console.Error.WriteLine("usage: StoreWriter DIR [PREFIX COUNT]");
    return 2;
}

var store = new KeyValueStore(args[0], message => Console.Error.WriteLine($"warning: {message}"));
if (args.Length == 3) return WriteKeys(store, args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));

int counter = store.GetInt("counter", 0);
bool announced = false;
while (true)
{
    counter++;
    store.SaveOnEverySet = false;
    store.SetInt("counter", counter);
    store.SetFloat("half", counter * 0.5f);
    store.SetString("pad", Padding(counter));
    if (!store.Save()) return 1;
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}

static int WriteKeys(KeyValueStore store, string prefix, int count)
{
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    Console.In.ReadLine();
    for (int i = 1; i <= count; i++)
    {
        store.SetInt(prefix + i, i);
        store.SetString("last", prefix + i);
    }
    // a save that met the other writer's lock went on in the background
    if (!store.Flush(TimeSpan.FromSeconds(60))) return 1;
    Console.Out.WriteLine("done");
    return 0;
}

static string Padding(int counter) => string.Create(32 * 1024, counter, (span, c) =>
{
    string digits = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
    for (int i = 0; i < span.Length; i++) span[i] = digits[i % digits.Length];
});
