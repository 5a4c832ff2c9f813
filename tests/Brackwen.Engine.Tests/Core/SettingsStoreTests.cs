using Microsoft.Extensions.Logging;
using Xunit;

namespace Brackwen.Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brackwen-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "settings.json");

    public SettingsStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Log.Factory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_persist_with_their_types_and_a_wrong_type_reads_as_the_default()
    {
        var s = SettingsFile.Open(FilePath);
        s.SetString("PlayerName", "Mara ✝ Ёж 玩家");
        s.SetInt("LVL", 3);
        s.SetFloat("MouseSensitivity", 2.25f);
        s.Save();

        var again = SettingsFile.Open(FilePath);
        Assert.Equal("Mara ✝ Ёж 玩家", again.GetString("PlayerName"));
        Assert.Equal(3, again.GetInt("LVL"));
        Assert.Equal(2.25f, again.GetFloat("MouseSensitivity"));
        Assert.Equal(9, again.GetInt("PlayerName", 9));
        Assert.Equal(1.5f, again.GetFloat("LVL", 1.5f));
        Assert.False(again.HasKey("coins"));
        again.DeleteKey("LVL");
        Assert.Equal(1, again.GetInt("LVL", 1));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_previous_file()
    {
        var s = SettingsFile.Open(FilePath);
        s.SetInt("coins", 100);
        s.Save();

        // A write that died before its rename leaves a half-written temporary file behind.
        File.WriteAllText(Path.Combine(dir, ".settings.json.999.tmp"), "{\"version\":1,\"values\":{\"coi");
        var after = SettingsFile.Open(FilePath);
        Assert.Equal(100, after.GetInt("coins"));

        after.SetInt("coins", 150);
        after.Save();
        Assert.Equal(150, SettingsFile.Open(FilePath).GetInt("coins"));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith($".{Environment.ProcessId}.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"values\": 5}")]
    public void A_corrupt_file_starts_from_defaults_with_one_log_line(string content)
    {
        var sink = new ListLoggerProvider();
        Log.Factory = LoggerFactory.Create(b => b.AddProvider(sink));
        File.WriteAllText(FilePath, content);

        var s = SettingsFile.Open(FilePath);
        Assert.Equal(1, s.GetInt("LVL", 1));
        Assert.Single(sink.Lines);
        Assert.Contains("starting from defaults", sink.Lines[0]);

        s.SetInt("LVL", 2);
        s.Save();
        Assert.Equal(2, SettingsFile.Open(FilePath).GetInt("LVL"));
    }

    [Fact]
    public void The_path_comes_from_the_option_then_the_environment_then_the_config_folder()
    {
        Assert.Equal("/x/y.json", SettingsStore.ResolvePath("/x/y.json"));
        var old = Environment.GetEnvironmentVariable(SettingsStore.PathVariable);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, "/env/s.json");
            Assert.Equal("/env/s.json", SettingsStore.ResolvePath(null));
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

/// <summary>Collects log lines for assertions.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    public List<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new ListLogger(Lines);
    public void Dispose() { }

    private sealed class ListLogger(List<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Add(formatter(state, exception));
    }
}
