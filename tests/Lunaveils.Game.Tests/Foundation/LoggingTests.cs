/*
 * Checks the logging layers over the engine logger, which writes to a memory sink that the tests
 * read back. ProjectLogger is a facade with its own switch, AreaLogger adds an area prefix to each
 * line, and LogEnvironment turns the engine logger on or off by environment. The last tests cover
 * ZORException, whose error code is filled into message placeholders.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using LogTempType = Orvani.Lunaveils.Logger.LogTempType;
using ProjectLogger = Orvani.Lunaveils.ProjectLogger;

namespace Lunaveils.Game.Tests.Foundation;

public sealed class LoggingTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the sink starts empty and
    /// line counts need no reset.
    /// </summary>
    private readonly MemoryLogSink _sink = new();

    [Fact]
    public void Facade_is_silent_until_enabled()
    {
        var log = new ProjectLogger(new EngineLogger(_sink));

        log.LogTemp("a");
        log.LogTempWarningFormat("b {0}", 1);
        log.Log(LogTempType.ERROR, "c");

        // The engine logger is not switched off here, so the silence comes from the facade's own
        // flag.
        Assert.False(log.IsEnabled);
        Assert.Empty(_sink.Lines);
        Assert.False(Orvani.Lunaveils.Logger.IsEnabled); // the static facade starts switched off too
    }

    [Fact]
    public void Facade_writes_each_kind_at_its_level_when_enabled()
    {
        var log = new ProjectLogger(new EngineLogger(_sink)) { IsEnabled = true };

        log.LogTemp("info");
        log.LogTempWarning("warning");
        log.LogTempError("error");
        log.LogTempFormat("level {0} of {1}", 3, 10);
        log.LogTempWarningFormat("w{0}", 1);
        log.LogTempErrorFormat("e{0}", 2);
        log.Log(LogTempType.UNKNOWN, "unknown goes to info");
        // Text given to Log is written as it is. Passing it through string formatting without
        // values would throw on the {0}.
        log.Log(LogTempType.LOG, "braces {0} stay without values");

        Assert.Equal(
            [
                (LogLevel.Info, "info"), (LogLevel.Warning, "warning"), (LogLevel.Error, "error"),
                (LogLevel.Info, "level 3 of 10"), (LogLevel.Warning, "w1"), (LogLevel.Error, "e2"),
                (LogLevel.Info, "unknown goes to info"), (LogLevel.Info, "braces {0} stay without values"),
            ],
            _sink.Lines);
    }

    [Fact]
    public void Area_logger_puts_its_prefix_before_every_line()
    {
        var log = new AreaLogger(new EngineLogger(_sink), LogPrefix.LifeSystem);

        log.Info("refill");
        log.Warning("late");
        log.Error("broken");
        log.Exception(new InvalidOperationException("boom"), "tick");

        // Only the first three lines are compared whole. The fourth holds the exception's text,
        // which may go on past its message, so just its start is checked.
        Assert.Equal(
            [(LogLevel.Info, "[ZOR:LifeSystem] refill"), (LogLevel.Warning, "[ZOR:LifeSystem] late"), (LogLevel.Error, "[ZOR:LifeSystem] broken")],
            _sink.Lines.Take(3));
        Assert.StartsWith("[ZOR:LifeSystem] tick: System.InvalidOperationException: boom", _sink.Lines[3].Message);
        Assert.Equal(LogPrefix.Config, LogPrefix.Zor("Config"));
    }

    /// <summary>
    /// Outside production both the info line and the error line arrive, giving 2; in production the
    /// count is 0.
    /// </summary>
    [Theory]
    [InlineData(AppENV.PRODUCTION, false)]
    [InlineData(AppENV.STAGING, true)]
    [InlineData(AppENV.SANDBOX, true)]
    [InlineData(AppENV.DEVELOPMENT, true)]
    public void Engine_log_is_silent_in_production_only_errors_included(AppENV env, bool writes)
    {
        // ErrorsAlwaysOn is set before the environment is applied, so the production case shows
        // that it does not let errors through there.
        var engine = new EngineLogger(_sink) { ErrorsAlwaysOn = true };
        var log = new AreaLogger(engine, LogPrefix.InitLoadError);

        LogEnvironment.Apply(engine, env);
        log.Info("stage");
        log.Error("failed");

        Assert.Equal(writes, engine.Enabled);
        Assert.Equal(writes ? 2 : 0, _sink.Lines.Count);
    }

    /// <summary>
    /// The rows cover a single placeholder, a repeated one, and a text without any. The plain
    /// ZORException has an empty code, and its placeholder stays in the text instead of being
    /// replaced by nothing.
    /// </summary>
    public static TheoryData<ZORException, string, string> ErrorMessages() => new()
    {
        { new ZORException.CorruptedDataException(), "Corrupt data ({[ERROR_CODE]})", "Corrupt data (S-002)" },
        { new ZORException.LoadDataFailedException(), "{[ERROR_CODE]} and {[ERROR_CODE]}", "S-001 and S-001" },
        { new ZORException.CorruptedDataException(), "No placeholder here", "No placeholder here" },
        { new ZORException(), "Code {[ERROR_CODE]}", "Code {[ERROR_CODE]}" },
    };

    [Theory]
    [MemberData(nameof(ErrorMessages))]
    public void ParseErrorMessage_puts_the_code_in_every_placeholder(ZORException error, string message, string expected)
        => Assert.Equal(expected, error.ParseErrorMessage(message));

    [Fact]
    public void Error_codes_name_the_kind_of_failure()
    {
        Assert.Equal("", new ZORException().ErrorCode);
        Assert.Equal("S-001", new ZORException.LoadDataFailedException("x").ErrorCode);
        // Held as the base type on purpose: the code read through ZORException must still be that
        // of the derived kind, and the inner exception must survive.
        ZORException corrupt = new ZORException.CorruptedDataException("x", new FormatException());
        Assert.Equal("S-002", corrupt.ErrorCode);
        Assert.IsType<FormatException>(corrupt.InnerException);
    }
}
