/*
 * Checks that AppLog passes each message to its sinks as a single line with level and time, and
 * that one broken sink cannot silence the others. Tests that look at times or failure notes hand
 * in a fixed clock and a writer for the notes; the rest use the shorter constructor. MemoryLogSink
 * keeps what arrived, and ThrowingSink plays the broken one.
 */
using Vexa.Platform.Logging;

namespace Vexa.Platform.Tests.Logging;

public class AppLogTests
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private sealed class ThrowingSink : ILogSink
    {
        public int Calls;

        public void Write(LogLevel level, DateTimeOffset time, string message)
        {
            // Counted before the throw, so a failed attempt still shows.
            Calls++;
            throw new IOException("disk gone");
        }
    }

    [Fact]
    public void Lines_reach_every_sink_with_level_and_time()
    {
        var a = new MemoryLogSink();
        var b = new MemoryLogSink();
        var log = new AppLog(() => Noon, TextWriter.Null, a, b);

        log.Info("Mic Device = built-in");
        log.Error("services check failed");

        Assert.Equal(new[] { "Mic Device = built-in", "services check failed" }, a.Lines);
        Assert.Equal(a.Entries, b.Entries);
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Error }, a.Entries.Select(e => e.Level));
        Assert.All(a.Entries, e => Assert.Equal(Noon, e.Time));
    }

    [Theory]
    [InlineData("one\ntwo", "one two")]
    [InlineData("one\r\ntwo\rthree", "one two three")]
    [InlineData("", "")]
    public void A_message_is_always_one_line(string message, string expected)
    {
        // A "\r\n" pair becomes one space, not two, and a lone "\r" counts as a line break as
        // well.
        var sink = new MemoryLogSink();
        new AppLog(sink).Info(message);
        Assert.Equal(expected, Assert.Single(sink.Lines));
    }

    [Fact]
    public void A_failing_sink_is_dropped_after_one_note_and_the_others_keep_working()
    {
        var bad = new ThrowingSink();
        var good = new MemoryLogSink();
        var note = new StringWriter();
        // The bad sink stands before the good one, so "first" reaches the good one only if the
        // failure does not end the round.
        var log = new AppLog(() => Noon, note, bad, good);

        log.Info("first");
        log.Info("second");

        Assert.Equal(1, bad.Calls);
        Assert.Equal(new[] { "first", "second" }, good.Lines);
        Assert.Single(note.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("ThrowingSink", note.ToString());
        Assert.DoesNotContain(bad, log.Sinks);
    }

    [Fact]
    public void Writers_on_several_threads_lose_no_line()
    {
        var sink = new MemoryLogSink();
        var log = new AppLog(sink);

        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 500; i++)
            {
                // Each text is unique, so a line lost between threads would bring the distinct
                // count below 4000.
                log.Info($"{t}:{i}");
            }
        });

        Assert.Equal(8 * 500, sink.Lines.Distinct().Count());
    }

    [Fact]
    public void Format_puts_time_level_and_message_on_one_line()
    {
        Assert.Equal("2026-03-01T12:00:00.000+00:00 ERROR boom", AppLog.Format(LogLevel.Error, Noon, "boom"));
        // INFO is padded to the width of ERROR, so messages start in the same column.
        Assert.Equal("2026-03-01T12:00:00.000+00:00 INFO  ok", AppLog.Format(LogLevel.Info, Noon, "ok"));
    }
}
