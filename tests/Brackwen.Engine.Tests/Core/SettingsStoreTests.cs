/*
 * Checks that the settings file keeps typed values, survives damaged content and failed writes,
 * and finds its path. Each test works in its own temporary folder, opens the file with a clock
 * that moves only on request, and reads the log through a collecting provider. Typical tests write
 * or damage the file, open it, and compare values, log entries and the other files in the folder.
 * The constructor points the static log factory at the collector and Dispose puts a null factory
 * back, so the two must stay paired. The clock and collector classes at the end serve these
 * checks.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Brackwen.Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brackwen-settings-" + Guid.NewGuid().ToString("N"));
    private readonly ListLoggerProvider sink = new();
    /// <summary>
    /// A fixed start makes the time stamp in the names of kept files predictable, and retry delays
    /// pass only through Advance.
    /// </summary>
    private readonly ManualTimeProvider time = new(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
    private string FilePath => Path.Combine(dir, "settings.json");

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(dir);
        Log.Factory = LoggerFactory.Create(b => b.AddProvider(sink));
    }

    public void Dispose()
    {
        Log.Factory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        Directory.Delete(dir, true);
    }

    private SettingsFile Open() => SettingsFile.Open(FilePath, time);

    /// <summary>
    /// Lists folders as well as files, so leftovers of either kind show up; sorting makes the
    /// result comparable with a literal array.
    /// </summary>
    private string[] FilesOtherThanTheSettings() =>
        Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Where(n => n != "settings.json").Order().ToArray()!;

    [Fact]
    public void Values_persist_with_their_types_and_a_wrong_type_reads_as_the_default()
    {
        var s = Open();
        s.SetString("PlayerName", "Mara ✝ Ёж 玩家");
        s.SetInt("LVL", 3);
        s.SetFloat("MouseSensitivity", 2.25f);
        s.Save();

        var again = Open();
        Assert.Equal("Mara ✝ Ёж 玩家", again.GetString("PlayerName"));
        Assert.Equal(3, again.GetInt("LVL"));
        Assert.Equal(2.25f, again.GetFloat("MouseSensitivity"));
        // A stored string does not read as an int, and below a stored int is not widened to a
        // float; both calls return the default passed in.
        Assert.Equal(9, again.GetInt("PlayerName", 9));
        Assert.Equal(1.5f, again.GetFloat("LVL", 1.5f));
        Assert.False(again.HasKey("coins"));
        again.DeleteKey("LVL");
        Assert.Equal(1, again.GetInt("LVL", 1));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_previous_file()
    {
        var s = Open();
        s.SetInt("coins", 100);
        s.Save();

        // A write that died before its rename leaves a half-written temporary file behind.
        File.WriteAllText(Path.Combine(dir, ".settings.json.999.tmp"), "{\"version\":1,\"values\":{\"coi");
        // Opening ignores the stray temporary file and reads the last complete save, without a
        // warning being needed to recover.
        var after = Open();
        Assert.Equal(100, after.GetInt("coins"));

        after.SetInt("coins", 150);
        after.Save();
        Assert.Equal(150, Open().GetInt("coins"));
        // Looks only for temporary files bearing this process's id, so the one with 999 planted
        // above does not matter.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith($".{Environment.ProcessId}.tmp"));
    }

    /// <summary>
    /// Each case makes the whole file unloadable, through its syntax, encoding, shape, depth or
    /// size. The oversized one holds MaxFileBytes filler characters plus the JSON around them, so
    /// it is certain to exceed the cap. A broken escape in a key fails the file, whereas one in a
    /// value costs only that entry, as the test of wrong entries shows.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "not json", "{ \"version\": 1, \"values\": { \"PlayerName\": { \"string\": \"Mara\" "u8.ToArray() },
        { "an array", "[1,2,3]"u8.ToArray() },
        { "empty", [] },
        { "values not an object", "{\"values\": 5}"u8.ToArray() },
        { "not UTF-8", [.. "{\"values\":{\"a\":{\"string\":\""u8, 0xC3, 0x28, .. "\"}}}"u8] },
        { "a key that is no Unicode text", "{\"values\":{\"\\ud800\":{\"int\":1}}}"u8.ToArray() },
        { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 500)) },
        { "over the size cap", Encoding.UTF8.GetBytes("{\"values\":{\"PlayerName\":{\"string\":\"" + new string('x', SettingsFile.MaxFileBytes) + "\"}}}") },
    };

    /// <summary>
    /// The damaged file is moved to a stamped name with its bytes unchanged, and the store starts
    /// empty. Nothing else may remain in the folder, and exactly one warning must name the kept
    /// file.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_does_not_load_is_kept_aside_and_says_so_in_one_warning(string damage, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);

        var s = Open();
        Assert.Equal(1, s.GetInt("LVL", 1));
        Assert.Equal("", s.GetString("PlayerName"));
        var (level, line) = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, level);
        const string kept = "settings.json.bad-20310506-070809";
        Assert.Contains(kept, line);
        Assert.Contains("starting from defaults", line);
        Assert.Equal([kept], FilesOtherThanTheSettings());
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, kept))), damage);

        // A later save writes a new settings file and must leave the kept copy alone.
        s.SetInt("LVL", 2);
        s.Save();
        Assert.Equal(2, Open().GetInt("LVL"));
        Assert.Equal([kept], FilesOtherThanTheSettings());
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_does_not_replace_the_first_kept_one()
    {
        File.WriteAllText(FilePath, "first");
        Open().Save();
        File.WriteAllText(FilePath, "second");
        // The clock has not moved, so the stamp is the same as before and the name needs the
        // suffix "-2" to stay unique.
        Open();
        Assert.Equal(["settings.json.bad-20310506-070809", "settings.json.bad-20310506-070809-2"], FilesOtherThanTheSettings());
        Assert.Equal("first", File.ReadAllText(Path.Combine(dir, "settings.json.bad-20310506-070809")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(dir, "settings.json.bad-20310506-070809-2")));
    }

    [Fact]
    public void A_file_at_the_size_cap_loads()
    {
        var start = "{\"values\":{\"LVL\":{\"int\":4}}}";
        // Padding with spaces keeps the JSON valid and brings the ASCII text to exactly
        // MaxFileBytes, so the cap itself is still allowed.
        File.WriteAllText(FilePath, start + new string(' ', SettingsFile.MaxFileBytes - start.Length));
        Assert.Equal(4, Open().GetInt("LVL"));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void Entries_of_the_wrong_form_read_as_absent_with_one_warning_and_the_rest_loads()
    {
        // Nine of the twelve entries are unusable: a value of another type than its tag says, no
        // tag at all, a number beyond the int range, or half a surrogate pair. Numbers written as
        // strings are not converted.
        File.WriteAllText(FilePath, """
            {"version":1,"values":{
              "LVL":{"int":"5"},
              "MouseSensitivity":{"float":true},
              "coins":{"int":null},
              "PlayerName":{"string":5},
              "bare":7,
              "empty":{},
              "huge":{"int":1e20},
              "listed":{"string":["a"]},
              "halved":{"string":"\ud83d"},
              "Wins":{"int":12},
              "Quality":{"float":0.5},
              "UserId":{"string":"0123456789abcdef"}
            }}
            """);

        var s = Open();
        foreach (var key in new[] { "LVL", "MouseSensitivity", "coins", "PlayerName", "bare", "empty", "huge", "listed", "halved" })
            Assert.False(s.HasKey(key), key);
        Assert.Equal(3, s.GetInt("LVL", 3));
        Assert.Equal(12, s.GetInt("Wins"));
        Assert.Equal(0.5f, s.GetFloat("Quality"));
        Assert.Equal("0123456789abcdef", s.GetString("UserId"));
        // The nine faults share one warning that gives their count, and the file stays in place
        // because the rest of it loaded.
        var (level, line) = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("9 entries", line);
        Assert.Empty(FilesOtherThanTheSettings());
    }

    [Fact]
    public void A_save_bigger_than_the_cap_is_refused_and_the_previous_file_stays()
    {
        var s = Open();
        s.SetString("PlayerName", "Mara");
        s.Save();
        // The value alone fills the cap, so the JSON around it pushes the file over.
        s.SetString("PlayerName", new string('x', SettingsFile.MaxFileBytes));
        s.Save();

        // Reopening reads the earlier value and adds no log entry, so the single warning below
        // comes from the refused save.
        Assert.Equal("Mara", Open().GetString("PlayerName"));
        var (level, line) = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("more than", line);
        Assert.Empty(FilesOtherThanTheSettings());
    }

    [Theory]
    [InlineData("the path is a folder")]
    [InlineData("the folder is a file")]
    public void A_save_that_fails_backs_off_warns_once_leaves_no_temporary_file_and_saves_once_it_can(string obstacle)
    {
        string path;
        Action clear;
        if (obstacle == "the path is a folder")
        {
            path = FilePath;
            Directory.CreateDirectory(path);
            clear = () => Directory.Delete(path);
        }
        else
        {
            var blocker = Path.Combine(dir, "blocker");
            File.WriteAllText(blocker, "");
            // The parent of this path is a file, so no folder can exist there. Once the blocker is
            // deleted there is still no folder, and the later save has to create it.
            path = Path.Combine(blocker, "settings.json");
            clear = () => File.Delete(blocker);
        }
        var s = SettingsFile.Open(path, time);
        s.SetInt("LVL", 7);

        // Ten minutes of frames at 60 a second, each asking for the save as the host does.
        for (int frame = 0; frame < 36_000; frame++)
        {
            if (s.IsDirty) s.Save();
            time.Advance(TimeSpan.FromSeconds(1.0 / 60));
        }
        var (level, line) = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(path, line);
        Assert.True(s.IsDirty);
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories), f => f.EndsWith(".tmp"));

        // Once the way is clear the next attempt of the schedule saves, not the next frame.
        clear();
        // The obstacle is gone but the retry time has not come, so this call must write nothing.
        s.Save();
        Assert.False(File.Exists(path));
        // Allows 7,200 frames, or two minutes, for the next scheduled attempt; a longest delay
        // above that would fail the test.
        for (int frame = 0; frame < 60 * 120 && s.IsDirty; frame++)
        {
            s.Save();
            time.Advance(TimeSpan.FromSeconds(1.0 / 60));
        }
        Assert.False(s.IsDirty);
        Assert.Equal(7, SettingsFile.Open(path, time).GetInt("LVL"));
        // The second entry reports the recovery, so the log shows both the start and the end of
        // the trouble.
        Assert.Equal(2, sink.Entries.Count);
        Assert.Equal(LogLevel.Information, sink.Entries[1].Level);
        Assert.Contains("saved", sink.Entries[1].Text);
    }

    [Fact]
    public void The_save_at_exit_tries_even_while_backing_off_and_says_when_the_changes_are_lost()
    {
        Directory.CreateDirectory(FilePath);
        var s = Open();
        s.SetInt("LVL", 7);
        s.Save();
        // No time has passed since the failed save, so an ordinary save would be skipped here.
        // This one tries regardless, and its failure is logged as an error because no later
        // attempt follows.
        s.SaveBeforeExit();
        Assert.Equal([LogLevel.Warning, LogLevel.Error], sink.Entries.Select(e => e.Level));
        Assert.Contains("lost", sink.Entries[1].Text);

        Directory.Delete(FilePath);
        s.SetInt("LVL", 8);
        s.Save();
        // Still dirty although the folder is gone: the ordinary save keeps to its delay, and only
        // the exit save gets past it.
        Assert.True(s.IsDirty);
        s.SaveBeforeExit();
        Assert.False(s.IsDirty);
        Assert.Equal(8, Open().GetInt("LVL"));
    }

    [Fact]
    public void The_path_comes_from_the_option_then_the_environment_then_the_config_folder()
    {
        Assert.Equal("/x/y.json", SettingsStore.ResolvePath("/x/y.json"));
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable(SettingsStore.PathVariable);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, "/env/s.json");
            Assert.Equal("/env/s.json", SettingsStore.ResolvePath(null));
            // Setting a variable to null removes it, which lets the lookup fall through to the
            // config folder.
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, null);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/cfg");
            Assert.Equal("/cfg/brackwen/settings.json", SettingsStore.ResolvePath(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, old);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldXdg);
        }
    }
}

/// <summary>A clock that moves only when a test says so.</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    public void Advance(TimeSpan by) => now += by;
    public override DateTimeOffset GetUtcNow() => now;
    /// <summary>
    /// Must match the unit of GetTimestamp, which returns ticks: advancing one second adds
    /// 10,000,000 to the timestamp, so elapsed times agree with GetUtcNow.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => now.UtcTicks;
}

/// <summary>Collects log lines for assertions.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    public List<(LogLevel Level, string Text)> Entries { get; } = new();
    /// <summary>
    /// Builds a new list on each read, so a result taken earlier does not grow with later entries.
    /// </summary>
    public List<string> Lines => Entries.Select(e => e.Text).ToList();
    /// <summary>
    /// Loggers of all categories share the one list, which keeps entries in the order they were
    /// written.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new ListLogger(Entries);
    public void Dispose() { }

    private sealed class ListLogger(List<(LogLevel, string)> entries) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The lock is on the shared list itself, so loggers writing from several threads
            // cannot corrupt it.
            lock (entries) entries.Add((logLevel, formatter(state, exception)));
        }
    }
}
