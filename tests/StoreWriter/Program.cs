using Engine;

// Writes numbered values into a key-value store as fast as it can and prints the number of every write
// that the store confirms is in its file, so a test can kill it at any moment and check that none of
// those writes were lost.
Log.SetSinks();
using var store = KeyValueStore.Open(args[0]);
for (int i = 0; ; i++)
{
    if (!store.SetInt("int" + i, i) | !store.SetString("text" + i, "value " + i))
    {
        Console.Error.WriteLine($"write {i} did not reach the file");
        return 1;
    }
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
