using Updraft.Services.Studio;

namespace Updraft.Game.Tests.Studio;

public sealed class StudioClientTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("studio-client-").FullName;
    readonly FakeStudio studio = new();
    readonly List<string> notices = new();

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    StudioSession Session(string install = "install-1", int outboxCapacity = Outbox.DefaultCapacity) => new(new StudioSessionOptions
    {
        Url = FakeStudio.Url,
        IngestKey = "key",
        OutboxPath = Path.Combine(folder, install + ".db"),
        InstallId = install,
        Http = new HttpClient(studio, disposeHandler: false),
        OutboxCapacity = outboxCapacity,
        Notice = line => { lock (notices) notices.Add(line); },
    });

    static OutboxEntry Entry(string name) => new(Guid.CreateVersion7(), "install-1", "s", DateTimeOffset.UtcNow, name, null);

    [Fact]
    public async Task Events_reach_the_studio_once_each_with_their_fields_and_leave_the_outbox_only_when_answered()
    {
        using var session = Session();
        session.SetConsent(true);
        session.Recorder.LevelStart(3);
        session.Recorder.LevelComplete(3, 41.5, 120, 4);
        session.Recorder.Consent(true, false);
        session.Recorder.Social("time_passed", new Dictionary<string, object> { ["TP"] = 2 });

        // The studio stores the batch but its answer is lost: everything stays and goes again.
        studio.LoseAnswers = true;
        var lost = await session.FlushAsync();
        Assert.Equal(BatchStatus.Unavailable, lost.Failure);
        Assert.Equal(4, session.Outbox.Count);

        studio.LoseAnswers = false;
        var flushed = await session.FlushAsync();
        Assert.Null(flushed.Failure);
        Assert.Equal((0, 4, 0L), (flushed.Stored, flushed.Duplicates, flushed.Remaining));
        Assert.Equal(4, studio.Stored.Count);

        var events = studio.Stored.Values.OrderBy(e => e.Seq).ToList();
        Assert.Equal([1L, 2, 3, 4], events.Select(e => e.Seq));
        Assert.All(events, e => Assert.Equal((7, "install-1", session.SessionId), (e.Id.Version, e.InstallId, e.SessionId)));
        Assert.Equal(["level_start", "level_complete", "consent", "social"], events.Select(e => e.Name));
        Assert.Equal("{\"level\":3,\"seconds\":41.5,\"balls\":120,\"multiplier\":4}", events[1].Params!.ToJsonString());
        Assert.Equal("{\"analytics\":true,\"ads\":false}", events[2].Params!.ToJsonString());
        Assert.Equal("{\"name\":\"time_passed\",\"TP\":2}", events[3].Params!.ToJsonString());
    }

    [Fact]
    public void A_run_ends_within_a_few_seconds_while_another_program_holds_the_outbox_s_store()
    {
        // The game's own store, as the game opens it: another program holding it must not hold the quit.
        var session = Session("updraft");
        session.SetConsent(true);
        session.Start();
        using (Updraft.Tests.SecondProgram.Hold(folder))
        {
            session.Recorder.LevelStart(1);
            Thread.Sleep(300);   // the writer's round is now waiting on the store
            var clock = System.Diagnostics.Stopwatch.StartNew();
            session.Dispose();
            Assert.InRange(clock.Elapsed.TotalSeconds, 0, 4);
        }
    }

    [Fact]
    public async Task While_the_studio_is_away_events_wait_with_one_notice_and_all_go_when_it_is_back()
    {
        using var session = Session();
        session.SetConsent(true);
        studio.Away = true;
        for (var i = 0; i < 3; i++)
        {
            session.Recorder.LevelStart(i + 1);
            var r = await session.FlushAsync();
            Assert.Equal(BatchStatus.Unavailable, r.Failure);
        }
        Assert.Single(notices, n => n.Contains("cannot be reached"));
        Assert.Equal(3, session.Outbox.Count);

        studio.Away = false;
        var back = await session.FlushAsync();
        Assert.Equal((3, 0L), (back.Stored, back.Remaining));
    }

    [Fact]
    public async Task Refused_and_dropped_events_are_counted_reported_with_the_next_batch_and_then_settled()
    {
        using var session = Session(outboxCapacity: 3);
        session.SetConsent(true);
        // Three fit, two do not; of those kept, one the studio refuses.
        Assert.Equal(3, session.Outbox.Append([Entry("level_start"), Entry("bad"), Entry("level_start"), Entry("level_start"), Entry("level_start")]));
        Assert.Equal(2, session.Outbox.Dropped);

        var first = await session.Uploader.SendOnceAsync();
        Assert.Equal((2, 1), (first.Stored, first.Rejected));
        Assert.Equal(2, studio.Batches[0].Dropped);
        Assert.Equal((0L, 0L, 1L), (session.Outbox.Dropped, session.Outbox.Count, session.Outbox.Rejected));

        // The refusal goes with the next contact, even with no event to carry it.
        await session.Uploader.SendOnceAsync();
        Assert.Equal((0L, 1L), (studio.Batches[1].Dropped, studio.Batches[1].Rejected));
        Assert.Equal(0, session.Outbox.Rejected);
        Assert.True((await session.Uploader.SendOnceAsync()).Idle);
        Assert.Equal((2L, 1L), (session.Outbox.DroppedTotal, session.Outbox.RejectedTotal));
    }

    [Fact]
    public async Task A_batch_refused_as_too_large_is_halved_until_it_goes()
    {
        using var session = Session();
        session.SetConsent(true);
        studio.MaxEvents = 2;
        for (var i = 0; i < 7; i++) session.Recorder.LevelStart(i);
        var r = await session.FlushAsync();
        Assert.Equal((7, 0L), (r.Stored, r.Remaining));
        Assert.All(studio.Batches, b => Assert.True(b.Events.Count <= 2));
    }

    [Fact]
    public async Task Without_analytics_consent_nothing_is_kept_and_a_later_consent_sends_only_what_follows()
    {
        using var session = Session();
        session.Recorder.LevelStart(1);
        session.WriteWaiting();
        Assert.Equal(0, session.Outbox.Count);

        session.SetConsent(true);
        session.Recorder.LevelStart(2);
        session.WriteWaiting();
        // Refused again before it went: what waited is forgotten.
        session.SetConsent(false);
        session.Recorder.LevelStart(3);
        session.WriteWaiting();
        Assert.Equal(0, session.Outbox.Count);
        Assert.True((await session.FlushAsync()).Sent == 0);

        session.SetConsent(true);
        session.Recorder.LevelStart(4);
        await session.FlushAsync();
        Assert.Equal([4], studio.Stored.Values.Select(e => (int)e.Params!["level"]!));
    }

    [Fact]
    public async Task The_install_id_goes_with_the_config_request_only_with_consent_and_an_unchanged_config_costs_a_304()
    {
        using var session = Session();
        Assert.True(await session.RefreshConfigAsync());
        session.SetConsent(true);
        Assert.True(await session.RefreshConfigAsync());
        Assert.True(await session.RefreshConfigAsync());
        Assert.Equal([null, "install-1", "install-1"], studio.ConfigInstallIds);
        Assert.Equal(1, studio.ConfigNotModified);
    }

    static ConfigResponse ThreeWay(string seed = "gv-1") => new(
        [new ExperimentConfig("gameplay_variant", seed, true, 1.0, [new Variant("OG", "OG", 1), new Variant("OnlyGate", "OnlyGate", 1), new Variant("NoGate", "NoGate", 1)])],
        new Dictionary<string, string>(), new Dictionary<string, string>());

    [Fact]
    public async Task A_kept_config_assigns_offline_as_the_hash_does_and_an_exposure_goes_once_per_install()
    {
        studio.Config = ThreeWay();
        string value;
        using (var first = Session())
        {
            first.SetConsent(true);
            await first.RefreshConfigAsync();
            Assert.True(first.TakeConfigChange());
            value = first.ValueFor("gameplay_variant")!;
            Assert.Equal(StudioAssignments.ToExperiment(studio.Config.Experiments[0]).Assign("install-1")!.Value, value);

            Assert.False(first.Exposures.Used("gameplay_variant", "not-the-variant"));
            Assert.True(first.Exposures.Used("gameplay_variant", value));
            Assert.False(first.Exposures.Used("gameplay_variant", value));
            await first.FlushAsync();
        }
        // The next run: the studio is away, the kept config still assigns, and no second exposure goes.
        studio.Away = true;
        using var second = Session();
        second.SetConsent(true);
        Assert.Equal(value, second.ValueFor("gameplay_variant"));
        Assert.False(second.Exposures.Used("gameplay_variant", value));
        studio.Away = false;
        await second.FlushAsync();
        var exposure = Assert.Single(studio.Stored.Values);
        Assert.Equal(("exposure", "gameplay_variant", value), (exposure.Name, (string)exposure.Params!["experiment"]!, (string)exposure.Params["variant"]!));
    }

    [Fact]
    public void An_exposure_without_consent_waits_for_a_use_after_consent()
    {
        var recorder = new StudioRecorder();
        var tracker = new ExposureTracker(recorder);
        tracker.Assign([new Assignment("tutorial_hand", "off", "False")]);
        Assert.False(tracker.Used("tutorial_hand", "False"));
        recorder.Recording = true;
        Assert.True(tracker.Used("tutorial_hand", "False"));
        Assert.Equal(1, recorder.Pending);
    }

    [Fact]
    public void Recording_allocates_nothing_and_a_full_ring_counts_what_it_lets_go()
    {
        var recorder = new StudioRecorder(capacity: 8) { Recording = true };
        var tracker = new ExposureTracker(recorder);
        tracker.Assign([new Assignment("gameplay_variant", "NoGate", "NoGate")]);
        var map = new Dictionary<string, object> { ["TP"] = 0 };
        void Burst()
        {
            recorder.LevelStart(1);
            recorder.LevelComplete(1, 30.25, 80, 3);
            recorder.Design("testevent:timepassed:0");
            recorder.AdShown("interstitial", "unit");
            recorder.AdRevenue("rewarded", "unit", 0.01, "USD");
            recorder.Social("time_passed", map);
            tracker.Used("gameplay_variant", "NoGate");
        }
        Burst();
        recorder.Drain(new PendingEvent[16]);
        recorder.TakeDropped();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Burst();
        Burst();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(8, recorder.Pending);
        Assert.Equal(4, recorder.TakeDropped());
    }

    [Theory]
    [InlineData("http://127.0.0.1:5180", true)]
    [InlineData("https://studio.example.org/base", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://host/", false)]
    [InlineData("127.0.0.1:5180", false)]
    [InlineData("http://user:secret@host/", false)]
    [InlineData("http://host/?a=b", false)]
    [InlineData("", false)]
    public void Only_plain_http_and_https_addresses_are_taken(string text, bool taken)
    {
        Assert.Equal(taken, StudioSettings.ParseUrl(text, out var problem) != null);
        Assert.Equal(taken, problem == null);
        if (problem != null) Assert.DoesNotContain("secret", problem);
    }
}
