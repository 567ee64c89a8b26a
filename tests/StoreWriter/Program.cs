using Wobblepath.Engine.Storage;

// Usage: StoreWriter DIR
// Continues the counter found in the store and saves every step, each time with a padding string
// derived from the counter so a reader can tell a coherent snapshot from a mixed one.
// Prints "ready" once the first new value is on disk, then loops until killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriter DIR");
    return 2;
}

var store = new KeyValueStore(args[0], message => Console.Error.WriteLine($"warning: {message}"));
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

static string Padding(int counter) => string.Create(32 * 1024, counter, (span, c) =>
{
    string digits = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
    for (int i = 0; i < span.Length; i++) span[i] = digits[i % digits.Length];
});
