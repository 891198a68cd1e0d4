using System.Net;

namespace GreenWave.Tracker.OperatorConsole.Access;

/// <summary>
/// Slows down guessing of the admin token, per client address (an IPv6 address by its /64, which one
/// machine usually holds whole). Every attempt counts as a failure until it succeeds, so attempts sent
/// side by side are all counted; past <see cref="FreeAttempts"/> failures the address must wait before its
/// next attempt is even looked at, one second and twice as long after each further failure, up to a
/// quarter of an hour. An address is forgotten an hour after its last failure, and at most
/// <see cref="MostAddresses"/> are kept, the longest quiet going first, so a flood of addresses cannot
/// grow the table.
/// </summary>
sealed class LoginThrottle(TimeProvider time)
{
    public const int FreeAttempts = 3;
    public const int MostAddresses = 4096;
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan Forgotten = TimeSpan.FromHours(1);

    sealed class Record
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset WaitUntil;
    }

    readonly Lock _lock = new();
    readonly Dictionary<IPAddress, Record> _records = [];

    /// <summary>
    /// True when the address may try now, and the attempt is counted as failed until <see cref="Succeeded"/>;
    /// false with the time left to wait otherwise.
    /// </summary>
    public bool TryAttempt(IPAddress? address, out TimeSpan wait)
    {
        var key = Key(address);
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_records.TryGetValue(key, out var record) || now - record.LastFailure >= Forgotten)
            {
                MakeRoom(now);
                _records[key] = record = new Record();
            }
            if (record.WaitUntil > now)
            {
                wait = record.WaitUntil - now;
                return false;
            }
            record.Failures++;
            record.LastFailure = now;
            if (record.Failures > FreeAttempts)
            {
                double seconds = FirstWait.TotalSeconds * Math.Pow(2, Math.Min(30, record.Failures - FreeAttempts - 1));
                record.WaitUntil = now + TimeSpan.FromSeconds(Math.Min(seconds, LongestWait.TotalSeconds));
            }
            wait = TimeSpan.Zero;
            return true;
        }
    }

    public void Succeeded(IPAddress? address)
    {
        lock (_lock) _records.Remove(Key(address));
    }

    void MakeRoom(DateTimeOffset now)
    {
        if (_records.Count < MostAddresses) return;
        foreach (var quiet in _records.Where(pair => now - pair.Value.LastFailure >= Forgotten).Select(pair => pair.Key).ToList()) _records.Remove(quiet);
        if (_records.Count >= MostAddresses) _records.Remove(_records.MinBy(pair => pair.Value.LastFailure).Key);
    }

    static IPAddress Key(IPAddress? address)
    {
        if (address is null) return IPAddress.None;
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
