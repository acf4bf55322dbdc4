/*
 * Feeds extreme and malformed values through the same components that a scene would use, then
 * checks three things: the log lines, the state that must stay as it was, and the engine's
 * exception count. Tests note the number of log lines just before the action and pass it to
 * NewLines, so set-up messages do not count. The fixture stands in for preferences, the opening of
 * addresses, the ad service and its scheduler, which lets a test read or advance each of them
 * directly.
 */
using Duzidi.Game.Events;
using Duzidi.Game.Flow;
using Duzidi.Game.Menu;
using Duzidi.Game.Tests.Menu;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Hosting;

/// <summary>
/// What reaches the game from outside its code: scene names and web addresses from scene data, saved preferences
/// at their limits, and ad notices from another thread. Each is refused or brought into range with one clear log
/// line, and nothing else happens: no scene change, no process, no file outside the store, no saved value lost.
/// </summary>
public sealed class OutsideInputTests : IDisposable
{
    private readonly MenuFixture _f = new();

    /// <summary>
    /// Copies the lines added since the given count. The lock is needed because log lines may
    /// arrive from another thread while the list is being read.
    /// </summary>
    private List<string> NewLines(int from)
    {
        lock (_f.Lines)
        {
            return _f.Lines.Skip(from).ToList();
        }
    }

    /// <summary>
    /// Pairs each name with the way it must appear in the log: control characters escaped,
    /// backslashes unchanged, a long name cut with the dots after the closing quote, and null
    /// without quotes. The entries "duzidi" and "Duzidi " show that names match by exact case and
    /// are not trimmed.
    /// </summary>
    public static TheoryData<string?, string> NotScenes => new()
    {
        { "../x", "\"../x\"" },
        { "/etc/passwd", "\"/etc/passwd\"" },
        { "C:\\x", "\"C:\\x\"" },
        { "", "\"\"" },
        { "Duzidi\0", "\"Duzidi\\u0000\"" },
        { "Main\u001b[2JMenu", "\"Main\\u001b[2JMenu\"" },
        { "MainMenu/../Duzidi", "\"MainMenu/../Duzidi\"" },
        { "duzidi", "\"duzidi\"" },
        { "Duzidi ", "\"Duzidi \"" },
        { new string('x', 5000), "\"" + new string('x', LogText.ShownLength) + "\"..." },
        { null, "null" },
    };

    [Theory]
    [MemberData(nameof(NotScenes))]
    public void LoadLevel_NameThatIsNoScene_LogsOneErrorAndChangesNothing(string? name, string quoted)
    {
        var scene = _f.Scene;
        var events = _f.Obj("Events");
        var loader = events.AddComponent<LevelLoader>();
        // Kept far below the second that runs later, so a load wrongly accepted would have time to
        // show itself.
        loader.loadTime = 0.1f;
        var action = events.AddComponent<BaseEvent>();
        _f.Frames(2);
        // An unusual value that any reset of the time scale would overwrite, which makes such a
        // side effect visible.
        _f.Engine.Time.TimeScale = 0.5f;
        var before = _f.Lines.Count;

        action.LoadLevel(name!);
        _f.Seconds(1f);

        Assert.Same(scene, _f.Engine.Scene);
        Assert.Equal(0, _f.Engine.GetModule<SceneLoader>().PendingCount);
        Assert.Null(loader.CurrentLoad);
        Assert.Equal(0.5f, _f.Engine.Time.TimeScale);
        // Comparing the whole list proves that there is one line and nothing besides it; the scene
        // named in it is the fixture's own.
        Assert.Equal([$"Level {quoted} is not a registered scene; 'Test' keeps running."], NewLines(before));
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    /// <summary>
    /// The reasons fall into four groups. A network share path parses as a file address, and a
    /// leading space does not hide a scheme. Shell text and a quoted address have no scheme at all.
    /// The address with a line break is otherwise valid https, so it needs the check for control
    /// characters. An empty string has its own message.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "the scheme 'file' is not http or https")]
    [InlineData("FILE:///C:/Windows/win.ini", "the scheme 'file' is not http or https")]
    [InlineData("\\\\server\\share\\run.exe", "the scheme 'file' is not http or https")]
    [InlineData("javascript:alert(document.cookie)", "the scheme 'javascript' is not http or https")]
    [InlineData(" javascript:alert(1)", "the scheme 'javascript' is not http or https")]
    [InlineData("data:text/html,<script>alert(1)</script>", "the scheme 'data' is not http or https")]
    [InlineData("; rm -rf ~", "the address is not an absolute URI")]
    [InlineData("| cat /etc/passwd", "the address is not an absolute URI")]
    [InlineData("`reboot`", "the address is not an absolute URI")]
    [InlineData("$(reboot)", "the address is not an absolute URI")]
    [InlineData("\"https://example.com/\"", "the address is not an absolute URI")]
    [InlineData("https://example.com/\nrm -rf ~", "the address contains a control character")]
    [InlineData("", "the address is empty")]
    public void OpenUrl_AddressThatIsNoWebPage_OpensNothingWithOneWarning(string url, string reason)
    {
        var consent = _f.Obj("Consent").AddComponent<GdprCompliance>();
        var action = _f.Obj("Events").AddComponent<BaseEvent>();
        consent.privacyPolicyUrl = url;
        _f.Frames(1);
        var before = _f.Lines.Count;

        // The address goes in through both entry points, the consent screen and the event action,
        // and both must refuse it in the same way.
        consent.OpenPolicyUrl();
        action.LoadUrl(url);

        Assert.Empty(_f.Opened.Started);
        // Two equal lines are expected, one for each of the two calls.
        Assert.Equal([$"Not opening the address: {reason}.", $"Not opening the address: {reason}."], NewLines(before));
    }

    [Theory]
    [InlineData("https://example.com/a;b|c&d`id`$(reboot)")]
    [InlineData("https://example.com/search?q=a b 'c' \"d\"")]
    [InlineData("http://example.com/ --help -x")]
    public void OpenUrl_WebAddressWithShellCharacters_IsOneArgumentOfTheOpenerWithoutShell(string url)
    {
        var action = _f.Obj("Events").AddComponent<BaseEvent>();
        _f.Frames(1);
        var before = _f.Lines.Count;

        action.LoadUrl(url);

        var started = Assert.Single(_f.Opened.Started);
        Assert.Equal("xdg-open", started.FileName);
        Assert.False(started.UseShellExecute);
        // The address travels only in ArgumentList, which passes it as one argument without
        // parsing; the Arguments string would be split at spaces.
        Assert.Empty(started.Arguments);
        var argument = Assert.Single(started.ArgumentList);
        // AbsoluteUri percent-encodes spaces and double quotes, so " --help -x" stays part of the
        // path and cannot become separate options. Characters such as ; and | may remain, but no
        // shell reads them.
        Assert.Equal(new Uri(url).AbsoluteUri, argument);
        Assert.DoesNotContain(' ', argument);
        Assert.DoesNotContain('"', argument);
        Assert.Empty(NewLines(before));
    }

    [Fact]
    public void PreferenceKeys_AtTheirLimits_AreKeptOrRefusedWithoutTouchingOtherValuesOrFiles()
    {
        var root = Directory.CreateTempSubdirectory("duzidi-outside-");
        try
        {
            // The store gets a subfolder of the temporary root, so a file written beside it can be
            // told from one written inside it.
            var folder = Path.Combine(root.FullName, "store");
            var log = _f.Engine.Log;
            var saved = new PreferenceStore(new FilePreferenceStorage(folder, log), log);
            // Two ordinary values are saved first, to show later that odd keys leave them alone.
            saved.SetInt(PrefKeys.Coins, 123);
            saved.SetFloat(PrefKeys.Volume, 0.25f);
            // The game now uses a second store over the same folder, opened after those values
            // were written. It must be registered before the component that uses it has run.
            _f.Engine.SetService(new PreferenceStore(new FilePreferenceStorage(folder, log), log));
            var action = _f.Obj("Events").AddComponent<BaseEvent>();
            _f.Frames(1);
            // Allowed keys include the empty string, the exact maximum length, control characters,
            // a complete surrogate pair and names that look like paths. A key is data and never
            // becomes a file location.
            string[] kept = ["", new string('k', PreferenceKeyRules.MaxKeyLength), "\u0001\t\n\u007f", "Ключ 🔑 ключ", "../../outside", "C:\\x", "/etc/passwd"];
            // One character over the limit, and half of a surrogate pair. "lone " is five
            // characters long, so the half sits at index 5, as the message below says.
            string[] refused = [new string('k', PreferenceKeyRules.MaxKeyLength + 1), "lone \ud800 half"];
            var before = _f.Lines.Count;

            // The refused keys come last, so their two messages are the only new lines and appear
            // in this order.
            foreach (var key in kept.Concat(refused))
            {
                action.SetPrefBool(key);
            }

            Assert.Equal(
                [
                    $"Preference {LogText.Quote(refused[0])} not stored: the key is {PreferenceKeyRules.MaxKeyLength + 1} characters long (at most {PreferenceKeyRules.MaxKeyLength}).",
                    $"Preference {LogText.Quote(refused[1])} not stored: the key has an unpaired surrogate at index 5.",
                ],
                NewLines(before));
            // A fresh store reads back what really reached the disk, with no explicit save in
            // between.
            var reopened = new PreferenceStore(new FilePreferenceStorage(folder, log), log);
            Assert.All(kept, key => Assert.Equal(1, reopened.GetInt(key)));
            Assert.All(refused, key => Assert.False(reopened.HasKey(key)));
            Assert.Equal(123, reopened.GetInt(PrefKeys.Coins));
            Assert.Equal(0.25f, reopened.GetFloat(PrefKeys.Volume));
            // Seven kept keys plus coins and volume make nine entries, so nothing was lost, merged
            // or added.
            Assert.Equal(kept.Length + 2, reopened.Count);
            // Searches the whole temporary root: each file found must lie directly in the store
            // folder.
            Assert.All(
                Directory.EnumerateFiles(root.FullName, "*", SearchOption.AllDirectories),
                file => Assert.Equal(folder, Path.GetDirectoryName(file)));
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Shows two rules. A value that is not finite is replaced by the default, so minus infinity
    /// gives volume 1, not 0, and infinite subtitle size gives 1, not 2. A finite value outside the
    /// range moves to the nearest limit, so -1 becomes 0 and 1E+30 becomes 110.
    /// </summary>
    public static TheoryData<string, float, string> OutOfRangeFloats => new()
    {
        { PrefKeys.Volume, float.NaN, "Preference \"Volume\" holds NaN, outside 0..1; 1 is used instead." },
        { PrefKeys.Volume, float.PositiveInfinity, "Preference \"Volume\" holds Infinity, outside 0..1; 1 is used instead." },
        { PrefKeys.Volume, float.NegativeInfinity, "Preference \"Volume\" holds -Infinity, outside 0..1; 1 is used instead." },
        { PrefKeys.Volume, -1f, "Preference \"Volume\" holds -1, outside 0..1; 0 is used instead." },
        { PrefKeys.Volume, float.MaxValue, "Preference \"Volume\" holds 3.4028235E+38, outside 0..1; 1 is used instead." },
        { SettingsKeys.FieldOfView, float.NaN, "Preference \"FieldOfView\" holds NaN, outside 40..110; 60 is used instead." },
        { SettingsKeys.FieldOfView, 1e30f, "Preference \"FieldOfView\" holds 1E+30, outside 40..110; 110 is used instead." },
        { SettingsKeys.Brightness, float.NaN, "Preference \"Brightness\" holds NaN, outside 0.3..1; 1 is used instead." },
        { SettingsKeys.SubtitleSize, float.PositiveInfinity, "Preference \"SubtitleSize\" holds Infinity, outside 0.5..2; 1 is used instead." },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeFloats))]
    public void StoredFloat_OutOfRange_IsUsedWithinRangeWithOneWarning_AndStaysStored(string key, float stored, string warning)
    {
        _f.Prefs.SetFloat(key, stored);
        // Taken before the menu is built, because the warnings appear while the components start
        // and read their preferences.
        var before = _f.Lines.Count;
        var menu = new MenuScene(_f);
        var camera = _f.Obj("Camera");
        camera.Tag = "MainCamera";
        var lens = camera.AddComponent<Camera>();
        menu.Menu.SceneObject.AddComponent<GameSettings>();
        menu.Menu.SceneObject.AddComponent<CinematicAudioController>();
        // Leaves time for the audio controller and settings to act on the volume, so the checks
        // see the final values.
        _f.Seconds(3f);

        Assert.Equal(0, _f.Engine.ExceptionCount);
        var volume = AudioModule.Of(_f.Engine).MasterVolume;
        Assert.InRange(volume, 0f, 1f);
        Assert.InRange(lens.FieldOfView, GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView);
        Assert.InRange(GameSettings.SubtitleScale(_f.Prefs), GameSettings.MinSubtitleScale, GameSettings.MaxSubtitleScale);
        Assert.Contains(warning, NewLines(before));
        // No other preference may be reported; the remaining settings are at values that need no
        // correction.
        Assert.DoesNotContain(NewLines(before), l => l.StartsWith("Preference", StringComparison.Ordinal) && l != warning);
        // Comparing bits works for NaN too and proves that the stored value was not replaced by
        // the corrected one.
        Assert.Equal(BitConverter.SingleToInt32Bits(stored), BitConverter.SingleToInt32Bits(_f.Prefs.GetFloat(key)));
    }

    /// <summary>
    /// Sensitivity has no range, only the demand to be finite. The last case is a usable number: it
    /// replaces the scene's 1.5 and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1.5f, "Preference \"Sens\" holds NaN, not a finite number; 1.5 is used instead.")]
    [InlineData(float.NegativeInfinity, 1.5f, "Preference \"Sens\" holds -Infinity, not a finite number; 1.5 is used instead.")]
    [InlineData(0.25f, 0.25f, null)]
    public void StoredLookSensitivity_ThatIsNoFiniteNumber_KeepsTheSceneValue(float stored, float used, string? warning)
    {
        _f.Prefs.SetFloat(PrefKeys.Sens, stored);
        var before = _f.Lines.Count;
        var input = _f.Obj("Input").AddComponent<Duzidi.Game.Player.InputManager>();
        // Set before the first frame, so this is the scene's value when the component reads the
        // preference.
        input.mobileSens = 1.5f;
        _f.Frames(2);

        Assert.Equal(used, input.mobileSens);
        // Only lines about preferences are compared, so other start-up messages do not matter.
        Assert.Equal(warning is null ? [] : [warning], NewLines(before).Where(l => l.StartsWith("Preference", StringComparison.Ordinal)));
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Fact]
    public void Coins_AtTheIntegerLimits_NeverWrapAndAFailedPurchaseTakesNothing()
    {
        var menu = new MenuScene(_f).Menu;
        _f.Frames(1);

        // The sum is 15 above the largest int. Plain int addition would wrap to a large negative
        // balance; the balance stops at the maximum instead, and the log gives the true sum.
        _f.Prefs.SetInt(PrefKeys.Coins, int.MaxValue - 5);
        menu.AddCoin(20);
        Assert.Equal(int.MaxValue, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.Contains($"Coin sum {(long)int.MaxValue + 15} is beyond the balance's range; {int.MaxValue} is kept.", _f.Lines);

        _f.Prefs.SetInt(PrefKeys.Coins, 0);
        // Reward and money are both at the maximum, so adding them as ints would overflow. The
        // balance must end at the maximum and the reward must be used up.
        _f.Prefs.SetInt(PrefKeys.EscapeReward, int.MaxValue);
        _f.Prefs.SetInt(PrefKeys.MoneyInGame, int.MaxValue);
        menu.AdDoubleCoin();
        Assert.Equal(int.MaxValue, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.EscapeReward));

        // The half surrogate at index 4 makes this key impossible to store. The player has plenty
        // of coins, so the purchase fails only because of the key, and must fail before coins are
        // taken.
        var lonely = "Item\ud800";
        var before = _f.Lines.Count;
        menu.BuyObject(lonely, 10, null);
        Assert.Equal(int.MaxValue, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal([$"Purchase of {LogText.Quote(lonely)} refused, no coins taken: the key has an unpaired surrogate at index 4."], NewLines(before));

        // With the lowest balance even a price of 0 is too much. Subtracting int.MaxValue from it
        // would wrap around to 1, so a balance still at the minimum shows that no subtraction took
        // place.
        _f.Prefs.SetInt(PrefKeys.Coins, int.MinValue);
        menu.BuyObject("Item1", 0, null);
        menu.BuyObject("Item1", int.MaxValue, null);
        Assert.Equal(int.MinValue, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.False(_f.Prefs.HasKey("Item1"));
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void StoredInts_AtTheirLimits_StartTheMenuAndTheLevelSetupWithoutFault(int value)
    {
        // All four numbers are set before the menu and spawner exist, since they are read at
        // start-up.
        _f.Prefs.SetInt(PrefKeys.Quality, value);
        _f.Prefs.SetInt(PrefKeys.GameMode, value);
        _f.Prefs.SetInt(SettingsKeys.FrameRateCap, value);
        _f.Prefs.SetInt(PrefKeys.Item2, value);
        var menu = new MenuScene(_f);
        menu.Menu.SceneObject.AddComponent<GameSettings>();
        _f.Obj("Setup").AddComponent<ObjectsSpawner>();
        _f.Seconds(2f);

        Assert.Equal(0, _f.Engine.ExceptionCount);
        var quality = _f.Engine.GetModule<GraphicsModule>().Quality;
        // Whatever number was stored, the quality in use must be a valid index into the list of
        // levels.
        Assert.InRange(quality.CurrentIndex, 0, quality.Levels.Count - 1);
        // The odd game mode is tolerated and left in the preferences, not rewritten.
        Assert.Equal(value, _f.Prefs.GetInt(PrefKeys.GameMode));
    }

    [Fact]
    public void AdNotices_ArrivingAfterTheirSceneUnloaded_RunNoRewardAndRequestNothing()
    {
        var rewards = 0;
        var admob = _f.Obj("Ads").AddComponent<AdmobRewarded>();
        admob.rewardEvent.AddListener(() => rewards++);
        _f.Frames(1);
        // Moves the scheduler, not the game, far enough for the ad to be ready to show.
        _f.Scheduler.AdvanceSeconds(0.5);
        admob.ShowAd();
        // Two seconds into the ad, before its reward is due. The request count is taken here, so
        // any later rise comes from after the scene change.
        _f.Scheduler.AdvanceSeconds(2);
        var requests = _f.Ads.RequestCount;
        var before = _f.Lines.Count;

        // Replaces the scene while the ad is still running; its component goes with the old scene.
        _f.NewScene("Next");
        _f.Frames(1);
        // Ten more seconds take the ad past its reward and its close, and the frames that follow
        // give any notice queued for the game thread its chance to run.
        _f.Scheduler.AdvanceSeconds(10);
        _f.Frames(3);

        Assert.Equal(0, rewards);
        Assert.Equal(requests, _f.Ads.RequestCount);
        var lines = NewLines(before);
        Assert.Contains("Rewarded ad released with the scene 'Test'; its later notices are ignored", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Handle", StringComparison.Ordinal) || l is "Premio Ricevuto" or "Annuncio chiuso dal giocatore");
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Fact]
    public void AdNotices_RacingTheSceneUnload_RewardOnlyTheLiveSceneOnTheGameThread()
    {
        // The constructor's thread steps the engine here, so its id identifies the game thread.
        var gameThread = Environment.CurrentManagedThreadId;
        var faults = new List<string>();
        for (var round = 0; round < 40; round++)
        {
            var admob = _f.Obj("Ads").AddComponent<AdmobRewarded>();
            // Captured anew in each round, so the listener compares the current scene with the one
            // its own ad belongs to.
            var scene = _f.Scene;
            admob.rewardEvent.AddListener(() =>
            {
                if (!ReferenceEquals(_f.Engine.Scene, scene) || Environment.CurrentManagedThreadId != gameThread)
                {
                    // Faults are collected and checked after the loop, because the listener might
                    // be running on another thread, where a failed assertion would not reach the
                    // test.
                    faults.Add($"round {round}: reward outside its scene or thread");
                }
            });
            _f.Frames(1);
            _f.Scheduler.AdvanceSeconds(0.5);
            admob.ShowAd();
            // Stops four seconds into the ad, shortly before its end, so that the final notices
            // are left for the other thread.
            _f.Scheduler.AdvanceSeconds(4);

            // The countdown's last second, with its reward and close notices, runs on another thread during the unload.
            var notices = new Thread(() => _f.Scheduler.AdvanceSeconds(2));
            notices.Start();
            // Runs 0, 1 or 2 frames in turn, so the unload meets the notices at different moments
            // over the 40 rounds.
            _f.Frames(round % 3);
            _f.NewScene("Round" + round);
            _f.Frames(2);
            // Joining first guarantees that all notices of this round have been sent; the two
            // frames then let queued ones run before the next round begins.
            notices.Join();
            _f.Frames(2);
        }

        // A round may end with or without a reward, depending on timing; what counts is that none
        // ran outside its scene or thread.
        Assert.Empty(faults);
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    public void Dispose() => _f.Dispose();
}
