using Engine;

// Writes numbered values into a key-value store as fast as it can and prints the number of every write
// that has returned, so a test can kill it at any moment and check that none of those writes were lost.
Log.SetSinks();
using var store = KeyValueStore.Open(args[0]);
for (int i = 0; ; i++)
{
    store.SetInt("int" + i, i);
    store.SetString("text" + i, "value " + i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
