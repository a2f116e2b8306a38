using System.Globalization;
using System.Text;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.Desktop.Tools.Tour;

/// <summary>
/// Scripted input for tests: a user's taps, keys and typing read from a file as another program
/// writes it, one command a line, each answered in FILE.out with "N ok [what it saw]" or
/// "N fail why" (N the command's line number). Waits are on what the screen or the log shows, so
/// a test never depends on how fast this machine is.
/// </summary>
/// <remarks>
/// Commands (SEL is "Name", "#scene tag" or "text:Words", as <see cref="UserHands.Find"/> takes it):
/// tap SEL · hold SECONDS SEL · press SEL · release · scroll LINES SEL · clear FIELD · type TEXT · key [Shift+|Ctrl+]Enter|Tab|Escape|Backspace|… · wait SECONDS SEL ·
/// gone SECONDS SEL · scene SECONDS N · mark · log SECONDS WORDS (a line written since the last mark) ·
/// spoken SECONDS (an answer's voice plays) · has SEL · read SEL · shot FILE (a PNG of the next frame) · quit.
/// </remarks>
internal sealed class InputScript(UserHands hands, string file, LogWatch log)
{
    private readonly string _replies = file + ".out";
    private long _read;
    private readonly StringBuilder _partial = new();
    private int _line;
    private int _mark;

    public int Run()
    {
        File.WriteAllText(_replies, "");
        hands.Host.Log.Info($"Input script: reading {file}");
        while (!hands.Stopped)
        {
            var commands = ReadNew();
            if (commands.Count == 0)
            {
                hands.Frame();
                continue;
            }
            foreach (var c in commands)
            {
                _line++;
                string reply;
                try
                {
                    reply = Execute(c.Trim());
                }
                catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
                {
                    reply = "fail cannot read \"" + c + "\": " + e.Message;
                }
                File.AppendAllText(_replies, $"{_line} {reply}\n");
                if (hands.Stopped) break;
            }
        }
        return 0;
    }

    private List<string> ReadNew()
    {
        var lines = new List<string>();
        if (!File.Exists(file)) return lines;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= _read) return lines;
        stream.Seek(_read, SeekOrigin.Begin);
        var bytes = new byte[stream.Length - _read];
        stream.ReadExactly(bytes);
        // Only whole lines: a line still being written waits for its end.
        int end = Array.LastIndexOf(bytes, (byte)'\n');
        if (end < 0) return lines;
        _read += end + 1;
        _partial.Append(Encoding.UTF8.GetString(bytes, 0, end + 1));
        var text = _partial.ToString();
        _partial.Clear();
        lines.AddRange(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        return lines;
    }

    private string Execute(string command)
    {
        var (verb, rest) = Split(command);
        switch (verb)
        {
            case "tap":
                return hands.Tap(rest) ? "ok" : NotShown(rest);
            case "hold":
            {
                var (seconds, sel) = Timed(rest);
                if (hands.Find(sel) is not { } e) return NotShown(sel);
                hands.Hold(e, seconds);
                return "ok";
            }
            case "scroll":
            {
                // The mouse wheel over a list: positive lines go up the list, negative down it.
                var (lines, sel) = Timed(rest);
                if (hands.Find(sel) is not { } list) return NotShown(sel);
                hands.Scroll(list, (float)lines);
                return "ok";
            }
            case "press":
            {
                // The finger stays down until "release": what a hold looks like can be photographed.
                if (hands.Find(rest) is not { } pressed) return NotShown(rest);
                hands.Press(pressed);
                return "ok";
            }
            case "release":
                hands.Release();
                return "ok";
            case "shot":
            {
                var file = rest.Trim();
                if (file.Length == 0) return "fail shot needs a file";
                hands.Frames(2);
                hands.Frame(() => Screenshot.Save(file));
                return "ok " + file;
            }
            case "clear":
            {
                if (hands.Find(rest) is not InputField field) return NotShown(rest);
                hands.Tap(field);
                hands.Press(Key.A, KeyModifiers.Control);
                hands.Press(Key.Backspace);
                return field.Text.Length == 0 ? "ok" : $"fail \"{rest}\" still reads \"{field.Text}\"";
            }
            case "type":
                if (hands.Host.Input.Focused is null) return "fail nothing has the keyboard: tap a field first";
                hands.Type(rest);
                return "ok";
            case "key":
            {
                // "key Shift+Tab", "key Ctrl+Z": modifiers before the key, joined by "+".
                var parts = rest.Split('+', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                var mods = KeyModifiers.None;
                foreach (var m in parts[..^1])
                    mods |= m.ToLowerInvariant() switch { "shift" => KeyModifiers.Shift, "ctrl" or "control" => KeyModifiers.Control, "alt" => KeyModifiers.Alt, _ => KeyModifiers.None };
                hands.Press(Enum.Parse<Key>(parts[^1], ignoreCase: true), mods);
                return "ok";
            }
            case "wait":
            {
                var (seconds, sel) = Timed(rest);
                return hands.WaitFor(sel, seconds) ? "ok " + UserHands.TextOf(hands.Find(sel)!) : NotShown(sel, seconds);
            }
            case "gone":
            {
                var (seconds, sel) = Timed(rest);
                return hands.WaitUntil(() => hands.Find(sel) is null, seconds) ? "ok" : $"fail \"{sel}\" is still shown after {seconds:0.#} s";
            }
            case "scene":
            {
                var (seconds, n) = Timed(rest);
                int index = int.Parse(n, CultureInfo.InvariantCulture);
                return hands.WaitForScene(index, seconds) ? "ok" : $"fail the scene is {hands.Scene?.Index} ({hands.Scene?.Name}), not {index}, after {seconds:0.#} s";
            }
            case "mark":
                _mark = log.Count;
                return "ok";
            case "log":
            {
                var (seconds, words) = Timed(rest);
                int from = _mark;
                return hands.WaitUntil(() => log.Saw(words, from), seconds) ? "ok" : $"fail the log did not say \"{words}\" within {seconds:0.#} s";
            }
            case "spoken":
            {
                double seconds = double.Parse(rest, CultureInfo.InvariantCulture);
                return hands.WaitUntil(Speaking, seconds) ? "ok" : $"fail no answer was heard within {seconds:0.#} s";
            }
            case "has":
                return hands.Find(rest) is null ? "ok no" : "ok yes";
            case "read":
                return hands.Find(rest) is { } shown ? "ok " + UserHands.TextOf(shown).ReplaceLineEndings(" ") : NotShown(rest);
            case "quit":
                hands.Host.Quit();
                return "ok";
            default:
                return $"fail there is no command \"{verb}\"";
        }
    }

    /// <summary>Vexa's voice: the answer source plays a clip that is not silence.</summary>
    private bool Speaking() =>
        hands.Host.Audio.Sources.Any(s => s.name == "Reply" && s.isPlaying && s.clip is { length: > 0.2f } && s.CurrentLoudness > 0);

    private static string NotShown(string sel, double? seconds = null) =>
        seconds is { } s ? $"fail \"{sel}\" was not shown within {s:0.#} s" : $"fail \"{sel}\" is not on the screen";

    private static (string Verb, string Tail) Split(string s)
    {
        int space = s.IndexOf(' ');
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..]);
    }

    private static (double Seconds, string Tail) Timed(string s)
    {
        var (n, rest) = Split(s);
        return (double.Parse(n, CultureInfo.InvariantCulture), rest);
    }
}
