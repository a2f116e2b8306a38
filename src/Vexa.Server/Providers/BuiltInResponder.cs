using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Vexa.Server.Providers;

/// <summary>The offline answer provider: no language model, and it says so. It handles greetings,
/// help about the app, dates and times, and arithmetic.</summary>
internal sealed partial class BuiltInResponder(TimeProvider clock) : IAnswerProvider
{
    public string Model => "vexa-builtin";

    public Task<string> AnswerAsync(AnswerRequest r, CancellationToken ct) => Task.FromResult(Answer(r));

    internal string Answer(AnswerRequest r)
    {
        var q = (r.Question ?? "").Trim();
        var lower = q.ToLowerInvariant();
        var first = FirstName(r.UserName);

        if (TryArithmetic(lower, out var math)) return math;

        if (Greeting().IsMatch(lower))
            return $"Hello{(first.Length > 0 ? ", " + first : "")}! I'm {r.BotName}. Nice to see you. Ask me about the app, today's date, or a sum like 12 * (3 + 4).";
        if (Thanks().IsMatch(lower))
            return "You're welcome! Anything else I can do for you?";
        if (Bye().IsMatch(lower))
            return $"Goodbye{(first.Length > 0 ? ", " + first : "")}! Come back any time.";
        if (WhoAreYou().IsMatch(lower))
            return $"I'm {r.BotName}, your assistant in the Vexa app. On this server I run without a language model, so I keep to simple things: greetings, help with the app, dates and times, and arithmetic.";

        var now = clock.GetLocalNow();
        if (TimeQuestion().IsMatch(lower))
            return $"It is {now.ToString("HH:mm", CultureInfo.InvariantCulture)} (server time, UTC{now:zzz}).";
        if (DateQuestion().IsMatch(lower))
        {
            if (lower.Contains("tomorrow")) return $"Tomorrow is {now.AddDays(1).ToString("dddd, d MMMM yyyy", CultureInfo.InvariantCulture)}.";
            if (lower.Contains("yesterday")) return $"Yesterday was {now.AddDays(-1).ToString("dddd, d MMMM yyyy", CultureInfo.InvariantCulture)}.";
            return $"Today is {now.ToString("dddd, d MMMM yyyy", CultureInfo.InvariantCulture)}.";
        }

        if (lower.Contains("draw") || lower.Contains("picture") || lower.Contains("image"))
            return "To get a picture, start your message with /draw and describe it, for example: /draw a red house under a blue sky with a sun.";
        if (lower.Contains("wheel") || lower.Contains("prize") || lower.Contains("spin"))
            return "You can turn the prize wheel once a day from the menu. It wins you between 5 and 50 extra questions.";
        if (lower.Contains("question") && (lower.Contains("left") || lower.Contains("more") || lower.Contains("limit")))
            return "Your questions left are shown at the top. They refill every day, and you can win more on the prize wheel or by watching a rewarded advertisement.";
        if (lower.Contains("voice") || lower.Contains("microphone") || lower.Contains("speak") || lower.Contains("record"))
            return "Hold the microphone button to record your question, then send it. I'll turn it into text and answer out loud.";
        if (Help().IsMatch(lower))
            return "Here's what you can do: type or record a question; start a message with /draw to get a picture; turn the prize wheel once a day for extra questions; invite friends with your reference code from the menu. " +
                   "I can answer greetings, dates and times, and arithmetic myself.";

        return Refusal;
    }

    /// <summary>What it says when it cannot answer; such a reply does not cost a question.</summary>
    internal const string Refusal =
        "I'm running without a language model on this server, so I can't really answer that. " +
        "I can greet you, help with the app, tell you the date and time, and work out sums like 15% of 80 or (3 + 4) * 12. " +
        "Ask whoever runs this service to connect a language model for full answers.";

    public static bool IsRefusal(string answer) => answer.Trim() == Refusal;

    private static string FirstName(string name) => (name ?? "").Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";

    // ------------------------------------------------------------------ arithmetic

    internal static bool TryArithmetic(string lower, out string answer)
    {
        answer = "";
        var percent = PercentOf().Match(lower);
        if (percent.Success
            && double.TryParse(percent.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var p)
            && double.TryParse(percent.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var of))
        {
            answer = $"{Format(p)}% of {Format(of)} is {Format(p * of / 100)}.";
            return true;
        }
        var text = lower
            .Replace("multiplied by", "*").Replace("times", "*").Replace("divided by", "/").Replace("over", "/")
            .Replace("plus", "+").Replace("minus", "-").Replace("to the power of", "^").Replace("×", "*").Replace("÷", "/")
            .Replace(" x ", " * ");
        var m = Expression().Match(text);
        if (!m.Success) return false;
        var expr = m.Value.Trim();
        if (!expr.Any(c => "+-*/^%".Contains(c)) || !expr.Any(char.IsDigit)) return false;
        if (expr.All(c => char.IsDigit(c) || c is '-' or '.' or ' ') && !Regex.IsMatch(expr, @"\d\s*-\s*\d")) return false;
        try
        {
            var parser = new Parser(expr);
            var value = parser.Parse();
            if (double.IsNaN(value) || double.IsInfinity(value)) { answer = $"{expr} has no finite value (division by zero?)."; return true; }
            answer = $"{Tidy(expr)} = {Format(value)}";
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static string Tidy(string expr) => Regex.Replace(expr, @"\s+", " ");

    private static string Format(double v) =>
        Math.Abs(v - Math.Round(v)) < 1e-9 && Math.Abs(v) < 1e15 ? Math.Round(v).ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.######", CultureInfo.InvariantCulture);

    private sealed class Parser(string s)
    {
        private int _i;

        public double Parse()
        {
            var v = Sum();
            Skip();
            if (_i != s.Length) throw new FormatException();
            return v;
        }

        private void Skip() { while (_i < s.Length && s[_i] == ' ') _i++; }

        private double Sum()
        {
            var v = Product();
            while (true)
            {
                Skip();
                if (_i < s.Length && s[_i] == '+') { _i++; v += Product(); }
                else if (_i < s.Length && s[_i] == '-') { _i++; v -= Product(); }
                else return v;
            }
        }

        private double Product()
        {
            var v = Power();
            while (true)
            {
                Skip();
                if (_i < s.Length && s[_i] == '*') { _i++; v *= Power(); }
                else if (_i < s.Length && s[_i] == '/') { _i++; v /= Power(); }
                else if (_i < s.Length && s[_i] == '%') { _i++; v %= Power(); }
                else return v;
            }
        }

        private double Power()
        {
            var v = Unary();
            Skip();
            if (_i < s.Length && s[_i] == '^') { _i++; return Math.Pow(v, Power()); }
            return v;
        }

        private double Unary()
        {
            Skip();
            if (_i < s.Length && s[_i] == '-') { _i++; return -Unary(); }
            if (_i < s.Length && s[_i] == '+') { _i++; return Unary(); }
            if (_i < s.Length && s[_i] == '(')
            {
                _i++;
                var v = Sum();
                Skip();
                if (_i >= s.Length || s[_i] != ')') throw new FormatException();
                _i++;
                return v;
            }
            var start = _i;
            while (_i < s.Length && (char.IsDigit(s[_i]) || s[_i] == '.')) _i++;
            if (start == _i) throw new FormatException();
            return double.Parse(s.AsSpan(start, _i - start), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
    }

    [GeneratedRegex(@"^(hi|hello|hey|hiya|howdy|good (morning|afternoon|evening)|merhaba|selam|greetings)\b")]
    private static partial Regex Greeting();
    [GeneratedRegex(@"\b(thanks|thank you|thx|cheers|teşekkür)")]
    private static partial Regex Thanks();
    [GeneratedRegex(@"^(bye|goodbye|see you|good night)\b")]
    private static partial Regex Bye();
    [GeneratedRegex(@"\b(who are you|what are you|your name|are you (a|an) (ai|bot|robot))\b")]
    private static partial Regex WhoAreYou();
    [GeneratedRegex(@"\b(what time|the time|time is it|current time|saat kaç)\b")]
    private static partial Regex TimeQuestion();
    [GeneratedRegex(@"\b(date|today|what day|which day|tomorrow|yesterday|bugün)\b")]
    private static partial Regex DateQuestion();
    [GeneratedRegex(@"\b(help|how do i|how to|what can you do|how does this work|features)\b")]
    private static partial Regex Help();
    [GeneratedRegex(@"(\d+(?:\.\d+)?)\s*(?:%|percent)\s*of\s*(\d+(?:\.\d+)?)")]
    private static partial Regex PercentOf();
    [GeneratedRegex(@"[\d\(\-\+][\d\s\.\+\-\*/\^%\(\)]*")]
    private static partial Regex Expression();
}

internal static class Text
{
    public static string Normalize(string s) => s.Normalize(NormalizationForm.FormC);
}
