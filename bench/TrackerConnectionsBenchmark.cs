/*
 * Measures a tracker process while a crowd of silent TLS connections is opened, held and closed.
 * The program plays two roles: Run starts the tracker, opens the crowd and prints the figures,
 * while RunHealthyClient is the body of a child process that keeps sending reports. The two talk
 * in lines over the child's standard input and output. Each Take empties what the child has
 * gathered since the last one, so the place of those calls in MeasureAsync decides which phase a
 * latency counts towards. Inside the child, the sending thread and the command loop share the
 * latency list under a lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;

namespace Bench;

/// <summary>
/// What idle TLS connections cost a tracker process: N connections opened over loopback that finish their
/// handshake and then send nothing, while one healthy client keeps reporting progress on a connection it
/// opened before them. Prints the tracker's resident memory before, while they are held and after they
/// close, and the healthy client's latency meanwhile. Each count gets a fresh tracker process, and the
/// healthy client a process of its own: in this one it would share the pauses of the collector that
/// thousands of client handshakes keep busy, and count them as the tracker's.
/// </summary>
public static class TrackerConnectionsBenchmark
{
    const int GameId = 1;
    const string Secret = "bench-connections-secret";
    static readonly int[] Counts = [2_000, 10_000];
    // Handshakes under way at once; the rest wait their turn, so the tracker is flooded but the benchmark is not.
    const int OpeningAtOnce = 64;
    /// <summary>
    /// Once this has passed, no further connection is begun and those still connecting or shaking
    /// hands are cancelled.
    /// </summary>
    static readonly TimeSpan OpeningAtMost = TimeSpan.FromSeconds(120);
    static readonly TimeSpan Held = TimeSpan.FromSeconds(5);
    static readonly TimeSpan AfterClosing = TimeSpan.FromSeconds(10);
    /// <summary>
    /// A pause after each report, not a fixed rate: 20 ms plus the time of the answer keeps the
    /// client below 50 reports a second.
    /// </summary>
    static readonly TimeSpan HealthyPace = TimeSpan.FromMilliseconds(20);

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        long files = OpenFileLimit();
        Console.WriteLine($"open file limit of this process and the tracker it starts: {files}");
        foreach (int count in Counts)
        {
            // Each idle connection takes a descriptor at both ends, so each process needs one per
            // connection, and the 1000 leaves room for its other files. A limit of 4096 runs the
            // 2,000 connections and skips the 10,000.
            if (files < count + 1000)
            {
                Console.WriteLine($"{count} connections: skipped, the open file limit ({files}) is too low; raise the hard limit (ulimit -Hn)");
                continue;
            }
            await MeasureAsync(count);
        }
    }

    static async Task MeasureAsync(int count)
    {
        string folder = Directory.CreateTempSubdirectory("tracker-connections-").FullName;
        var tracker = TrackerProcess.Start(folder, GameId, Secret);
        try
        {
            long player;
            using (var registering = Client(tracker.AuthorityPath)) player = await RegisterAsync(registering, tracker.BaseUrl);
            // Start returns only after the child has warmed up, so the memory reading below
            // already includes its connection and the tracker's work on its first reports.
            using var healthyRun = HealthyProcess.Start(tracker.BaseUrl, tracker.AuthorityPath, player);
            long before = tracker.ResidentBytes();

            var stop = new CancellationTokenSource();
            long peak = 0;
            // Samples about every 100 ms until the closing phase is over, so a shorter spike can
            // be missed. Only this task writes peak, and it is printed after the task has been
            // awaited, so it needs no lock.
            var sampling = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    peak = Math.Max(peak, tracker.ResidentBytes());
                    await Task.Delay(100);
                }
            });

            var started = Stopwatch.StartNew();
            var idle = await OpenAsync(count, tracker.Port, tracker.AuthorityPath);
            double openingSeconds = started.Elapsed.TotalSeconds;
            // Ends the opening phase. The batch also holds the few reports sent between the
            // child's "ready" and the first connection.
            var (whileOpening, failedWhileOpening) = healthyRun.Take();
            await Task.Delay(Held);
            long with = tracker.ResidentBytes();
            // Has to be counted before the connections are disposed below, since that ends their
            // reads as well. A read that failed counts as closed too.
            int dropped = idle.Connections.Count(c => c.ClosedByTracker.IsCompleted);
            // Runs before the next Take, so whatever it costs the healthy client shows in the
            // figures for the hold.
            string newcomer = await NewClientAsync(tracker);
            var (whileHeld, failedWhileHeld) = healthyRun.Take();

            foreach (var connection in idle.Connections) connection.Dispose();
            // Gives the tracker time to notice the closed connections and release what they held
            // before its memory is read again.
            await Task.Delay(AfterClosing);
            long after = tracker.ResidentBytes();
            var (afterLatencies, failedAfter) = healthyRun.Take();
            stop.Cancel();
            await sampling;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,6} idle connections: {idle.Connections.Count} opened in {openingSeconds:0.0} s, {idle.Refused} refused; {dropped} closed by the tracker during the {Held.TotalSeconds:0} s hold"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"        tracker RSS: {Mib(before)} before, {Mib(peak)} at the peak, {Mib(with)} while held, {Mib(after)} {AfterClosing.TotalSeconds:0} s after they closed"));
            Console.WriteLine($"        healthy client while they opened: {Latency(whileOpening)}, {failedWhileOpening} failed");
            Console.WriteLine($"                       while they were held: {Latency(whileHeld)}, {failedWhileHeld} failed");
            Console.WriteLine($"                       after they closed: {Latency(afterLatencies)}, {failedAfter} failed");
            Console.WriteLine($"        a new client while they were held: {newcomer}");
        }
        finally
        {
            // The healthy client has already ended here, as its using belongs to the try block.
            // The tracker has to stop before its folder is deleted.
            tracker.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Whether a client that arrives on a connection of its own while the crowd is held is answered.</summary>
    static async Task<string> NewClientAsync(TrackerProcess tracker)
    {
        using var client = Client(tracker.AuthorityPath);
        try
        {
            // The returned id is not needed: getting one shows that a new handshake and a request
            // both went through.
            await RegisterAsync(client, tracker.BaseUrl);
            return "answered";
        }
        catch (HttpRequestException e)
        {
            return $"not answered ({e.Message})";
        }
    }

    static string Mib(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0} MiB");

    static string Latency(List<double> latencies)
    {
        // Without this check latencies[^1] would throw on a phase in which nothing was answered.
        if (latencies.Count == 0) return "no request answered";
        latencies.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"p50 {Stats.Percentile(latencies, 50):0.00} ms, p99 {Stats.Percentile(latencies, 99):0.00} ms, max {latencies[^1]:0.00} ms over {latencies.Count} requests");
    }

    sealed record IdleConnections(List<IdleConnection> Connections, int Refused);

    /// <summary>A finished handshake and then silence; a pending read notices when the tracker gives up on it.</summary>
    sealed class IdleConnection(TcpClient tcp, SslStream tls) : IDisposable
    {
        /// <summary>
        /// The read starts as the object is built, so the handshake must be finished by then.
        /// SslStream allows one read at a time, so nothing else may read from this stream.
        /// </summary>
        public Task ClosedByTracker { get; } = tls.ReadAsync(new byte[1]).AsTask();

        public void Dispose()
        {
            tls.Dispose();
            tcp.Dispose();
        }
    }

    /// <summary>
    /// Opens up to count connections and keeps those whose handshake finished. Refused counts
    /// attempts that failed or were cancelled at the deadline. Attempts never begun because the
    /// deadline had passed are in neither number, so the two can add up to less than count.
    /// </summary>
    static async Task<IdleConnections> OpenAsync(int count, int port, string authorityPath)
    {
        var authority = X509Certificate2.CreateFromPem(File.ReadAllText(authorityPath));
        var connections = new List<IdleConnection>(count);
        int refused = 0;
        using var deadline = new CancellationTokenSource(OpeningAtMost);
        using var turns = new SemaphoreSlim(OpeningAtOnce);
        var opening = new List<Task>(count);
        for (int i = 0; i < count && !deadline.IsCancellationRequested; i++)
        {
            // The turn is taken before the task is created and given back in its finally, so the
            // 65th attempt waits until one of the first 64 has finished or failed.
            await turns.WaitAsync();
            opening.Add(Task.Run(async () =>
            {
                try
                {
                    var connection = await OpenOneAsync(port, authority, deadline.Token);
                    // The tasks finish on different threads and List does not allow concurrent
                    // adds.
                    lock (connections) connections.Add(connection);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or AuthenticationException)
                {
                    Interlocked.Increment(ref refused);
                }
                finally
                {
                    turns.Release();
                }
            }));
        }
        // The tasks use the semaphore and the deadline, which are disposed on return, so all of
        // them must be done first. After that the list can be read without the lock.
        await Task.WhenAll(opening);
        return new IdleConnections(connections, refused);
    }

    static async Task<IdleConnection> OpenOneAsync(int port, X509Certificate2 authority, CancellationToken cancellation)
    {
        // On success the socket passes to the IdleConnection, which disposes it. On any failure it
        // is disposed here, so a refused attempt leaves no descriptor open.
        var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(IPAddress.Loopback, port, cancellation);
            var tls = new SslStream(tcp.GetStream());
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(authority);
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = "127.0.0.1",
                CertificateChainPolicy = policy,
                ApplicationProtocols = [SslApplicationProtocol.Http11],
            }, cancellation);
            return new IdleConnection(tcp, tls);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The healthy client's process, this program again (<see cref="RunHealthyClient"/>): it warms up, says
    /// "ready", and answers each "take" with one line of the latencies since the last one and the failures.
    /// </summary>
    sealed class HealthyProcess : IDisposable
    {
        readonly Process _process;

        HealthyProcess(Process process) => _process = process;

        public static HealthyProcess Start(string baseUrl, string authorityPath, long player)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // ArgumentList keeps each value one argument even when a path contains spaces. The
            // order must match what RunHealthyClient reads after the command word.
            foreach (string arg in (string[])[typeof(TrackerConnectionsBenchmark).Assembly.Location, HealthyClientCommand, baseUrl, authorityPath,
                         player.ToString(CultureInfo.InvariantCulture)])
                start.ArgumentList.Add(arg);
            var healthy = new HealthyProcess(Process.Start(start)!);
            // Blocks until the warm-up is over. A child that ends early closes its output,
            // ReadLine returns null, and that throws here as well.
            if (healthy._process.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("the healthy client did not start");
            return healthy;
        }

        /// <summary>
        /// One line out, one line back, so calls must not overlap. The reply "0.41 0.39;0" gives
        /// two latencies and no failures, and ";2" gives an empty list and two failures.
        /// </summary>
        public (List<double> latencies, int failures) Take()
        {
            _process.StandardInput.WriteLine("take");
            string[] parts = (_process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the healthy client ended")).Split(';');
            var latencies = parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
            return (latencies, int.Parse(parts[1], CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // The end of input makes the child's ReadLine return null, which ends its loop. It
                // gets 10 seconds to finish the report under way before it is killed.
                _process.StandardInput.Close();
                if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill();
            }
            _process.Dispose();
        }
    }

    /// <summary>
    /// Start passes this word right after the assembly path. RunHealthyClient expects it already
    /// taken off, since its args[0] is the base URL.
    /// </summary>
    public const string HealthyClientCommand = "tracker-connections-healthy-client";

    /// <summary>The healthy client's process: BASE-URL AUTHORITY-FILE PLAYER-ID, then "take" lines on its input until it closes.</summary>
    public static int RunHealthyClient(IReadOnlyList<string> args)
    {
        using var client = Client(args[1]);
        var healthy = new HealthyClient(client, args[0], long.Parse(args[2], CultureInfo.InvariantCulture));
        // Runs on this thread before the sender starts. A failed report here is not caught, so the
        // process ends without saying "ready" and Start throws.
        healthy.WarmUp(200);
        using var stop = new CancellationTokenSource();
        var sending = healthy.Start(stop.Token);
        Console.WriteLine("ready");
        while (Console.ReadLine() == "take")
        {
            var latencies = healthy.TakeLatencies();
            // Round-trip format and invariant culture keep every digit and a point as the decimal
            // sign, so spaces and the semicolon serve only as separators.
            Console.WriteLine(string.Join(' ', latencies.Select(l => l.ToString("R", CultureInfo.InvariantCulture))) + ";"
                + healthy.TakeFailures().ToString(CultureInfo.InvariantCulture));
        }
        stop.Cancel();
        // The sender may be in the middle of a report, so it has to end before the using disposes
        // the client.
        sending.Join();
        return 0;
    }

    /// <summary>
    /// One client on its own keep-alive connection, sending a progress report at a steady pace, on a thread
    /// of its own in a process of its own.
    /// </summary>
    sealed class HealthyClient(HttpClient client, string baseUrl, long player)
    {
        readonly List<double> _latencies = [];
        int _failures;
        /// <summary>
        /// Needs no lock: WarmUp has finished with it before Start creates the thread that uses it
        /// from then on.
        /// </summary>
        int _step;

        public void WarmUp(int requests)
        {
            for (int i = 0; i < requests; i++) Send();
            TakeLatencies();
        }

        public Thread Start(CancellationToken stop)
        {
            var thread = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        Send();
                    }
                    catch (HttpRequestException)
                    {
                        // A failed report adds to the count but leaves no latency, and the loop
                        // goes on at the same pace.
                        Interlocked.Increment(ref _failures);
                    }
                    // Waits on the token instead of sleeping, so a stop cuts the pause short.
                    stop.WaitHandle.WaitOne(HealthyPace);
                }
            }) { Name = "healthy client" };
            thread.Start();
            return thread;
        }

        void Send()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/updatePlayerProgress")
            {
                Content = new FormUrlEncodedContent(
                [
                    new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", GameId.ToString(CultureInfo.InvariantCulture)),
                    new("playerId", player.ToString(CultureInfo.InvariantCulture)),
                    new("progress", $$"""[{"stepName":"L{{_step++ % 100:000}}","stepCount":1,"stepDuration":3,"status":1}]"""),
                ]),
            };
            // Taken after the request is built, so the latency covers sending, the tracker's work
            // and reading the answer.
            long sent = Stopwatch.GetTimestamp();
            using var response = client.Send(request);
            response.Content.ReadAsStream().CopyTo(Stream.Null);
            // Must be an HttpRequestException, the one type the loop in Start counts as a failure.
            // Any other would go unhandled on that thread and end the process.
            if ((int)response.StatusCode != 200) throw new HttpRequestException($"the tracker answered {(int)response.StatusCode}");
            double milliseconds = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
            lock (_latencies) _latencies.Add(milliseconds);
        }

        public List<double> TakeLatencies()
        {
            // Copying and clearing under one lock means a latency added meanwhile goes to the next
            // batch, neither lost nor counted twice.
            lock (_latencies)
            {
                var taken = _latencies.ToList();
                _latencies.Clear();
                return taken;
            }
        }

        /// <summary>
        /// Reads and resets in one step, so a failure counted at the same moment is kept for the
        /// next call.
        /// </summary>
        public int TakeFailures() => Interlocked.Exchange(ref _failures, 0);
    }

    static async Task<long> RegisterAsync(HttpClient client, string baseUrl)
    {
        using var response = await client.PostAsync(baseUrl + "/initialize", new FormUrlEncodedContent(
        [
            new("clientApiVersion", "1.2"), new("secretKey", Secret), new("gameId", GameId.ToString(CultureInfo.InvariantCulture)),
            new("platform", "0"), new("environment", "1"), new("deviceId", "healthy"), new("userAge", "0"), new("lang", "English"),
            new("deviceModel", "bench"), new("deviceOs", "Linux"), new("clientVersion", "1.0"), new("refSource", "NotIntegrated"),
            new("adjustId", "NotIntegrated"),
        ]));
        return (long)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["playerId"]!;
    }

    static HttpClient Client(string authorityPath) => TrackerBenchmark.Client(authorityPath);

    // The runtime raises the soft limit to the hard one as it starts, so the hard limit is what counts.
    static long OpenFileLimit()
    {
        // The line reads "Max open files", the soft limit, the hard limit and the unit. Split at
        // spaces, the three words of the name take 0 to 2, so index 3 is the soft limit.
        foreach (string line in File.ReadLines("/proc/self/limits"))
            if (line.StartsWith("Max open files", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3], CultureInfo.InvariantCulture);
        // With no such line the limit counts as 0, and RunAsync skips every count.
        return 0;
    }
}
