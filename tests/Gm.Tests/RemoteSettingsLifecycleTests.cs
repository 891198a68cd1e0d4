/*
 * Follows remote settings from an answer or a stored copy to the moment the provider reports
 * itself ready. An outcome first updates the variables, then raises the received event; readiness
 * follows once a physics step has passed, so the tests call PassPhysicsStep before they expect it.
 * Online tests hand answers in directly, while offline tests that need a stored copy seed the
 * store before StartOffline. Watch logs events in order, together with the variables' values at
 * the time of the received event.
 */
using Engine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>How remote settings are taken, stored and made ready, online and offline.</summary>
public sealed class RemoteSettingsLifecycleTests
{
    const string Settings = """{"count":4,"ratio":0.5,"on":false,"name":"blue"}""";

    /// <summary>Records the provider's events and the values of one variable of each kind as they are raised.</summary>
    sealed class Watch
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// The defaults differ from the values in Settings, so a variable that was not updated
        /// shows at once.
        /// </summary>
        public readonly RemoteInt Count = new("count", 1);
        public readonly RemoteFloat Ratio = new("ratio", 2f);
        public readonly RemoteBool On = new("on", true);
        public readonly RemoteString Name = new("name", "red");

        public Watch(ZorRemoteSettingsProvider provider)
        {
            // Values is read inside the handler, which shows that the variables were updated
            // before the event was raised.
            provider.RemoteSettingsReceived += found => Seen.Add($"received {found} {Values}");
            provider.Initialized += found => Seen.Add($"initialized {found}");
            Count.ValueUpdated += () => Seen.Add("count updated");
        }

        public string Values => $"{(int)Count} {(float)Ratio} {(bool)On} {(string)Name}";
    }

    [Fact]
    public void The_provider_is_one_object_and_the_first_variable_creates_it()
    {
        using var run = new ClientRun();
        // No facade exists yet; making the variable is enough for the provider to be there, and
        // the facade built afterwards must keep using it for the answer to reach the variable.
        var variable = new RemoteInt("count", 1);
        var provider = ZorGm.RemoteSettings;
        Assert.IsType<ZorGmRemoteSettings>(provider);
        Assert.Same(provider, ZorGm.RemoteSettings);

        _ = new ZorGm(new ZorGmGameSettings("store", false, false, true));
        RemoteSettingsClient.Answer(Settings);
        Assert.Equal(4, (int)variable);
    }

    [Fact]
    public void Online_values_arrive_in_the_received_event_and_readiness_follows_a_physics_step_later()
    {
        using var client = new RemoteSettingsClient();
        var watch = new Watch(client.Provider);
        bool ready = false;
        // Registered before any outcome, so the callback has to wait for readiness and must not
        // run with the received event.
        client.Provider.DoAfterInitialized(() => ready = true);
        // A service the facade creates later subscribes after the provider and finds the values taken.
        ZorGm.Initialized += (_, _) => watch.Seen.Add("facade handler " + watch.Values);
        Assert.Equal("1 2 True red", watch.Values);

        RemoteSettingsClient.Answer(Settings);

        // Watch records updates of count alone, hence one update line for four changed variables.
        Assert.Equal(["count updated", "received True 4 0.5 False blue", "facade handler 4 0.5 False blue"], watch.Seen);
        Assert.True(watch.Count.IsUpdated);
        Assert.Equal(1, watch.Count.Default);
        Assert.Equal("4", watch.Count.ToString());
        Assert.Equal(Settings, client.Run.Store.GetString("settings"));
        // The values can be read already, but readiness is still pending because no frame has run
        // since the answer.
        Assert.False(client.Provider.IsInitialized);
        Assert.False(ready);

        client.PassPhysicsStep();
        Assert.True(client.Provider.IsInitialized);
        Assert.True(ready);
        Assert.Equal("initialized True", watch.Seen[^1]);

        int runs = 0;
        // Once the provider is ready, the callback runs inside the call itself, without another
        // frame.
        client.Provider.DoAfterInitialized(() => runs++);
        Assert.Equal(1, runs);

        // Taken already, a new variable reads the value as it is made.
        Assert.Equal("blue", (string)new RemoteString("name", "red"));
    }

    [Fact]
    public void Variables_without_a_key_stay_at_their_default_and_one_whose_key_is_missing_says_so()
    {
        using var client = new RemoteSettingsClient();
        var noKey = new RemoteInt("", 3);
        var missing = new RemoteBool("absent", true);
        int updates = 0;
        noKey.ValueUpdated += () => updates++;
        missing.ValueUpdated += () => updates++;
        // Expected for the variable that has a key; the one without a key stays at its default
        // too, yet no line is expected for it.
        Log.Expect("Key: 'absent' does not exist in ZorRemoteSettings.");

        RemoteSettingsClient.Answer(Settings);

        Assert.Equal((3, true, false, false, 0), ((int)noKey, (bool)missing, noKey.IsUpdated, missing.IsUpdated, updates));
    }

    [Fact]
    public void A_disposed_variable_no_longer_follows_the_settings()
    {
        using var client = new RemoteSettingsClient();
        var count = new RemoteInt("count", 1);
        // Disposed before the answer, so count keeps its default 1 although the settings hold 4.
        count.Dispose();
        RemoteSettingsClient.Answer(Settings);
        Assert.Equal((1, false), ((int)count, count.IsUpdated));
    }

    /// <summary>
    /// The spaces in the second text and the texts that are no object must survive, so storing a
    /// parsed and rewritten form would fail here.
    /// </summary>
    [Theory]
    [InlineData(Settings)]
    [InlineData("""{ "count" : 4 }""")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("")]
    public void The_settings_text_is_stored_exactly_as_received(string text)
    {
        using var client = new RemoteSettingsClient();
        RemoteSettingsClient.Answer(text);
        // The default "absent" tells a missing entry from a stored text that is empty.
        Assert.Equal(text, client.Run.Store.GetString("settings", "absent"));
    }

    [Fact]
    public void Settings_that_are_not_an_object_read_as_empty_and_readiness_still_comes()
    {
        using var client = new RemoteSettingsClient();
        var count = new RemoteInt("count", 1);
        Log.Expect("Key: 'count' does not exist in ZorRemoteSettings.");

        // A JSON array counts as received but holds no keys, so GetInt gives the caller's 6 and
        // the variable stays at 1.
        RemoteSettingsClient.Answer("[1,2]");
        client.PassPhysicsStep();

        Assert.True(client.Provider.IsRemoteSettingsReceived);
        Assert.True(client.Provider.IsInitialized);
        Assert.Equal((1, false, 6), ((int)count, client.Provider.HasKey("count"), client.Provider.GetInt("count", 6)));
    }

    [Fact]
    public void An_answer_without_settings_changes_nothing_and_leaves_the_provider_unready()
    {
        using var client = new RemoteSettingsClient();
        var watch = new Watch(client.Provider);

        RemoteSettingsClient.Answer(null);
        // Gives readiness time to appear if it were pending, so its absence is not a matter of
        // timing.
        client.Run.Host.Run(5);

        Assert.Empty(watch.Seen);
        Assert.False(client.Provider.IsInitialized);
        Assert.False(client.Provider.IsRemoteSettingsReceived);
        Assert.False(client.Run.Store.HasKey("settings"));
    }

    [Fact]
    public void Offline_with_a_stored_copy_it_reads_storage_then_a_later_answer_replaces_it_and_raises_both_again()
    {
        using var client = new RemoteSettingsClient(online: false);
        // Seeded before StartOffline, which reads the copy. It lacks ratio and on, so these two
        // keep their defaults 2 and true and have log lines expected.
        client.Run.Store.SetString("settings", """{"count":9,"name":"stored"}""");
        var watch = new Watch(client.Provider);
        Log.Expect("Key: 'ratio' does not exist in ZorRemoteSettings.");
        Log.Expect("Key: 'on' does not exist in ZorRemoteSettings.");

        client.StartOffline();
        Assert.Equal("9 2 True stored", watch.Values);
        Assert.Equal(9, client.Provider.GetInt("count", 0));
        Assert.False(client.Provider.IsInitialized);
        client.PassPhysicsStep();
        Assert.True(client.Provider.IsInitialized);
        int runs = 0;
        // Registered when the provider is ready, it runs at once; the next answer raises
        // Initialized again but does not run it again, so runs stays 1.
        client.Provider.DoAfterInitialized(() => runs++);

        RemoteSettingsClient.Answer(Settings);
        client.PassPhysicsStep();
        Assert.Equal(1, runs);

        // The count goes from 1 to 9 and then from 9 to 4, and each outcome brings its own
        // received and initialized events.
        Assert.Equal(["count updated", "received True 9 2 True stored", "initialized True",
            "count updated", "received True 4 0.5 False blue", "initialized True"], watch.Seen);
        Assert.Equal(Settings, client.Run.Store.GetString("settings"));
    }

    [Fact]
    public void Offline_without_a_stored_copy_it_becomes_ready_without_settings_and_getters_say_so()
    {
        using var client = new RemoteSettingsClient(online: false);
        var watch = new Watch(client.Provider);
        bool ready = false;
        client.Provider.DoAfterInitialized(() => ready = true);

        client.StartOffline();
        // False means that no settings were found; the event still comes, with the variables at
        // their defaults.
        Assert.Equal(["received False 1 2 True red"], watch.Seen);
        Assert.False(ready);
        client.PassPhysicsStep();

        Assert.True(ready);
        Assert.Equal("initialized False", watch.Seen[^1]);
        Log.Expect("ZorRemoteSettings did NOT received!");
        Assert.Equal((false, 7, "d", 9), (client.Provider.HasKey("count"), client.Provider.GetInt("count", 7),
            client.Provider.GetString("name", "d"), client.Provider.GetArray("count", [9])[0]));
    }

    /// <summary>
    /// Covers valid JSON that is no object, broken JSON and an empty text; all three read as
    /// settings without keys, hence the expected line for name.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{broken")]
    [InlineData("")]
    public void A_corrupt_stored_copy_on_an_offline_start_neither_fails_nor_keeps_readiness_pending(string stored)
    {
        using var client = new RemoteSettingsClient(online: false);
        client.Run.Store.SetString("settings", stored);
        var name = new RemoteString("name", "red");
        Log.Expect("Key: 'name' does not exist in ZorRemoteSettings.");

        client.StartOffline();
        client.PassPhysicsStep();

        Assert.True(client.Provider.IsInitialized);
        Assert.Equal("red", (string)name);
    }

    [Fact]
    public void A_second_outcome_within_one_physics_step_joins_the_pending_readiness()
    {
        using var client = new RemoteSettingsClient(online: false);
        var watch = new Watch(client.Provider);

        client.StartOffline();
        // Arrives while the readiness begun by the offline start is pending. The first outcome
        // found nothing, so the True in the single initialized event comes from this answer.
        RemoteSettingsClient.Answer(Settings);
        client.PassPhysicsStep();
        // Runs on so that a second initialized event, if one were pending, would have time to
        // show.
        client.Run.Host.Run(1);

        Assert.Equal("initialized True", watch.Seen[^1]);
        Assert.Single(watch.Seen, s => s.StartsWith("initialized"));
    }
}
