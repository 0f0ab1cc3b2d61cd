/*
 * Rewrites three related values in a FileStore without end, announcing the first completed flush;
 * the process must be stopped from outside.
 */
using Throttle.Engine.Storage;

var store = new FileStore(args[0]);
int n = store.GetInt("counter");
bool first = true;
while (true)
{
    n++;
    store.SetInt("counter", n);
    store.SetString("text", $"value {n}");
    store.SetInt("mirror", n);
    store.Flush();
    if (first)
    {
        Console.WriteLine("started");
        Console.Out.Flush();
        first = false;
    }
}
