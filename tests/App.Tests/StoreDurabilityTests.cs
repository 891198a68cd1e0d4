namespace App.Tests;

/// <summary>A run whose key-value store cannot keep what is written says so once, and still plays.</summary>
public sealed class StoreDurabilityTests : IDisposable
{
    const string NotDurable = "is not durable";

    readonly string _data = Directory.CreateTempSubdirectory("greenwave-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("blocked", 1)] // a file stands where the store's folder would be
    [InlineData("fine", 0)]
    public void A_store_that_cannot_be_written_is_reported_once(string place, int reports)
    {
        string store = Path.Combine(_data, "stores", "store.db");
        if (place == "blocked") File.WriteAllText(Path.Combine(_data, "stores"), "");

        var (code, output, errors) = GameProcess.Run("--headless", "--level", "0", "--seconds", "1", "--store", store, "--data-dir", _data);

        Assert.True(code == 0, errors);
        Assert.Equal("outcome: playing", output.Split('\n')[0]);
        Assert.Equal(reports, errors.Split('\n').Count(l => l.Contains(NotDurable)));
        Assert.Equal(reports, File.ReadAllLines(Path.Combine(_data, "greenwave.log")).Count(l => l.Contains(NotDurable)));
    }
}
