using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>Latency of committed writes to the key-value store in a real file.</summary>
public static class StoreBenchmark
{
    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("store-bench-").FullName;
        try
        {
            using var store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
            for (int i = 0; i < 200; i++) store.SetInt("warm" + (i % 10), i);

            const int writes = 5000;
            var times = new List<double>(writes);
            string text = new('x', 200);
            for (int i = 0; i < writes; i++)
            {
                string key = "key" + (i % 50);
                long start = Stopwatch.GetTimestamp();
                switch (i % 3)
                {
                    case 0: store.SetInt(key, i); break;
                    case 1: store.SetFloat(key, i * 0.5f); break;
                    default: store.SetString(key, text); break;
                }
                times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
            Console.WriteLine($"committed set: {Stats.Summary(times, "µs")}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
